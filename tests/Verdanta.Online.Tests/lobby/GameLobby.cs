using Verdanta.Lobby;
using Verdanta.Match;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests.Lobby;

/// <summary>
/// The game itself as one client: the class-wide cloud services signed in through the development
/// provider and the real lobby scene on the pump's headless host. The other side of a test is a
/// plain cloud client (a <see cref="Player"/> bot) doing what the other lobby would write.
/// </summary>
public sealed class GameLobby : IAsyncDisposable
{
    /// <summary>The lobby of a game already signed in on the pump's host (see <see cref="OpenAsync"/>).</summary>
    public GameLobby(Pump pump, CloudUser user)
    {
        Pump = pump;
        User = user;
    }

    public Pump Pump { get; }

    public CloudUser User { get; }

    public string Uid => User.UserId;

    public HeadlessHost Host => Pump.Host;

    public FindPlayers Script => Scene.Current!.Find("FindPlayers")!.GetComponent<FindPlayers>()!;

    /// <summary>Signs the game in (with a fresh player record unless told otherwise) and opens the lobby.</summary>
    public static async Task<GameLobby> OpenAsync(OnlineServer server, Pump pump, string email, bool createRecord = true, int inviteMode = 0, bool waitForRecord = true)
    {
        Game.ResetClassWideState();
        foreach (var name in new[] { DuelScript.SceneName, HuntScript.SceneName })
            if (!SceneManager.IsRegistered(name)) SceneManager.Register(name, static _ => { });
        Prefs.SetInt("MpTutorials", 1);
        Prefs.SetInt("InviteMode", inviteMode);
        ResetMatchFields();

        var cloud = Cloud.Connect(server.Url, AppPaths.ForDataDir(TempDir.Make()), new CloudOptions { ForwardAnalytics = false });
        var user = await pump.Value(cloud.DevSignInAsync(email));
        if (createRecord) await pump.Done(cloud.Database.GetReference("users/" + user.UserId).SetRawJsonValueAsync(Player.RecordJson(user.Email)));
        var lobby = new GameLobby(pump, user);
        pump.Host.Load(FindPlayers.SceneName);
        if (waitForRecord) await pump.Until(() => lobby.Script.RecordState == 1, "the player record");
        return lobby;
    }

    /// <summary>
    /// Types into the search field and waits until the list shows that search. The text alone does
    /// not tell: the list may already show the same text while a newer search is on its way.
    /// </summary>
    public async Task SearchAsync(string text)
    {
        var field = Script.SearchField;
        while (field.Text.Length > 0)
        {
            Host.Input.PressKey(GameKey.Backspace);
            Pump.Frame();
        }
        if (text.Length > 0)
        {
            Host.Input.Type(text);
            Pump.Frame();
        }
        else
        {
            Host.Input.PressKey(GameKey.Enter);
            Pump.Frame();
        }
        await Pump.Until(() => !Script.SearchPending && Script.ShownSearch == text && Script.SearchField.Text == text, $"the search for \"{text}\"");
    }

    public IReadOnlyList<UiElement> Cards => Script.ResultScrollRect.Children;

    public static string CardEmail(UiElement card) => ((UiText)card.Find("email")!).Text;

    public static StatusDot CardStatus(UiElement card) => (StatusDot)card.Find("status")!;

    public UiElement CardOf(string email) => Cards.Single(c => CardEmail(c) == email);

    public void Click(UiElement e) => Host.Click(e);

    public UiElement Ui(string name) => Scene.Current!.Canvas.Find(name) ?? throw new InvalidOperationException($"no element {name}");

    /// <summary>Waits until the lobby has asked for the scene (the test does not run the match itself).</summary>
    public Task UntilMatchScene(string scene) =>
        Pump.Until(() => SceneManager.Pending == scene || Scene.Current?.Name == scene, "the match scene " + scene);

    public static void ResetMatchFields()
    {
        DuelScript.OpponentId = DuelScript.OpponentEmail = DuelScript.PlayerIcon = DuelScript.OpponentIcon = "";
        DuelScript.LevelHints = 0;
        HuntScript.OpponentId = HuntScript.OpponentEmail = HuntScript.PlayerIcon = HuntScript.OpponentIcon = "";
        HuntScript.LevelHints = 0;
    }

    public async ValueTask DisposeAsync()
    {
        SceneManager.Reset();
        await Cloud.DisconnectAsync();
    }
}
