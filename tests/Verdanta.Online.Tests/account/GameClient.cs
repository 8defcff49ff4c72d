using Microsoft.Extensions.Logging;
using Verdanta.Account;
using Verdanta.Menu;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;
using Verdanta.Server.Hosting;

namespace Verdanta.Online.Tests.Account;

/// <summary>
/// One headless game client: the game's real scenes on the pump's host, and the game's own
/// <see cref="Cloud.Current"/> on the given server. Only one can hold the scene at a time.
/// </summary>
public sealed class GameClient : IAsyncDisposable
{
    private GameClient(Pump pump) => Pump = pump;

    public Pump Pump { get; }

    public HeadlessHost Host => Pump.Host;

    public Scene Scene => Scene.Current!;

    /// <summary>Where a finished sign-up, the gate and the profile's back button lead in this build.</summary>
    public static string Lobby => SceneManager.IsRegistered(MenuScript.LobbySceneName) ? MenuScript.LobbySceneName : MenuScript.SceneName;

    public static Task<GameClient> StartAsync(OnlineServer server) => StartAsync(server.Url);

    public static Task<GameClient> StartAsync(string serverUrl)
    {
        var pump = new Pump();
        Game.ResetClassWideState();
        Cloud.Connect(serverUrl, AppPaths.ForDataDir(TempDir.Make()), new CloudOptions { ForwardAnalytics = false });
        ServerHealth.BaseUrl = () => serverUrl;
        return Task.FromResult(new GameClient(pump));
    }

    public Task<CloudUser> SignInAsync(string email) => Pump.Value(Cloud.Current.DevSignInAsync(email));

    /// <summary>Signs in and makes the new player record, as a finished sign-up leaves it.</summary>
    public async Task<CloudUser> SignUpAsync(string email)
    {
        var user = await SignInAsync(email);
        await Pump.Done(Ref("users/" + user.UserId).SetRawJsonValueAsync(new User(email, User.NewPlayerAvatar).ToJson()));
        return user;
    }

    public DatabaseReference Ref(string path) => Cloud.Database.GetReference(path);

    public async Task<string> RawAsync(string path) => (await Pump.Value(Ref(path).GetValueAsync())).GetRawJsonValue();

    /// <summary>Reads until the location holds the expected JSON text.</summary>
    public async Task UntilStoredAsync(string path, string json)
    {
        string last = "";
        var deadline = DateTime.UtcNow + Pump.Patience;
        while ((last = await RawAsync(path)) != json)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{path} holds {last}, not {json}");
        }
    }

    public void Load(string scene) => Host.Load(scene);

    public T Controller<T>(string objectName) where T : class => Scene.Find(objectName)!.GetComponent<T>()!;

    public UiElement Ui(string name) => Scene.Canvas.Find(name) ?? throw new InvalidOperationException($"no element {name} in {Scene.Name}");

    public string Text(string name) => ((UiText)Ui(name)).Text;

    public bool Shown(string name) => Ui(name).ActiveInHierarchy;

    public void Click(string name) => Host.Click(Ui(name));

    public IEnumerable<string> SignupEvents => Analytics.Recent.Where(e => e.StartsWith("signup_", StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        SceneManager.Reset();
        Game.ResetClassWideState();
        ServerHealth.BaseUrl = () => GameSettings.Current.ServerUrl;
        await Cloud.DisconnectAsync();
    }
}
