using Verdanta.Platform;
using Verdanta.Platform.Cloud;
using Verdanta.Solo;

namespace Verdanta.Menu;

/// <summary>
/// The main menu, hub of every scene: solo with resume or a difficulty choice, credits and their
/// links, the tutorial, share, quit, and the gate into online play (services usable, server data
/// compatible, then sign-up or the lobby).
/// </summary>
public sealed partial class MenuScript : Behaviour
{
    public const string SceneName = "MenuScene";
    public const string SignupSceneName = "SignupScene";
    public const string LobbySceneName = "FindPlayersScene";

    public const int MULTIPLAYER_VERSION = 0;

    public const string ConnectingText = "Connecting to server ...";
    public const string ConnectionFailedText = "Unable to establish connection. Check You Internet Connection";
    public const string CheckingVersionText = "Checking App Version Compatibility ...";
    public const string CheckingUserText = "Checking User Data ...";

    public static readonly Color MessageColor = Color.Black;
    public static readonly Color MessageRed = new(0.8f, 0.1f, 0.08f, 1);

    /// <summary>The cloud services' handle, set once a dependency check has succeeded; it outlives the scene.</summary>
    public static object? mCloudApp;

    /// <summary>
    /// Reads "multiplayer_version" at the database root once and hands the value (null when the read
    /// failed or the value is missing or not an integer) to the callback on the main thread. Returns
    /// false when no read could be started (no game server). The cloud database's read unless replaced.
    /// </summary>
    public static Func<Action<long?>, bool>? ReadMultiplayerVersion = ReadVersionFromCloud;

    private static bool _noDatabaseLogged;

    // Wired by the scene.
    public UiButton MultiplayerBtn = null!, StartBtn = null!, CreditsBtn = null!, QuitBtn = null!;
    public UiButton NormalBtn = null!, HardBtn = null!;
    public UiButton? NewGameBtn;
    public UiButton MusicCreditsBtn = null!, SoundCreditsBtn = null!, GraphicsCreditsBtn = null!, GameCreditsBtn = null!;
    public UiButton BackBtn = null!;
    public UiElement UpdateMessage = null!, MultiPlayerDialog = null!;
    public UiImage MultiPlayerProgress = null!;
    public UiText MultiPlayerMsg = null!;
    public SceneObject MainCamera = null!;
    public UiElement? DifficultyTitle, CreditsTitle, MultiPlayerFailed;

    public SceneObject? bgImage;

    /// <summary>0 main buttons, 1 difficulty choice, 2 credits.</summary>
    public int Page { get; private set; }

    // A completion that lands after the player left the menu must not pull them into another scene.
    private bool _gone;

    /// <summary>The class-wide state of a fresh run of the app.</summary>
    public static void ResetStatics()
    {
        mCloudApp = null;
        ReadMultiplayerVersion = ReadVersionFromCloud;
        CurrentUserEmail = CloudUserEmail;
        _noDatabaseLogged = false;
    }

    public override void Start()
    {
        var cam = MainCamera.GetComponent<Camera>()!;
        bgImage = SceneBackground.CreateBackground(MainCamera, cam.Aspect, cam.OrthographicSize, "Background");
        var continueText = ContinueText();
        MenuScene.ArrangeMainPage(this, continueText);
        NewGameBtn?.SetActive(continueText is not null);
        SceneBackground.CreateBackgroundLeaves(bgImage, cam.Aspect, cam.OrthographicSize, 50);
        SceneBackground.ClearLeavesUnder(bgImage, MenuScene.LeafFreeAreas(Scene.Current!.Canvas));
        ServerHealth.CheckAndFixDependencies(static status =>
        {
            if (status == DependencyStatus.Available) mCloudApp = CloudAppHandle();
            else Log.Error($"menu: the cloud services are not usable ({status})");
        });
        AskNameWhenDue();
    }

    public override void Update()
    {
        // Wrapped to one turn so the angle keeps its precision however long the menu stays open.
        MultiPlayerProgress.RotationCcw = (MultiPlayerProgress.RotationCcw - 360f * Time.deltaTime) % 360f;
        UpdateRecordsPanels(Engine.Current?.Input);
        if (Engine.Current?.Input.KeyPressed(GameKey.Escape) == true) EscapePressed();
    }

    // The spinner turns while it shows; otherwise only input and answers change the menu.
    public override float NextUpdateTime => MultiPlayerProgress.ActiveInHierarchy ? Time.time : float.PositiveInfinity;

    public override void OnDestroy() => _gone = true;

    /// <summary>Escape closes the topmost panel, else steps back to the main buttons.</summary>
    public void EscapePressed()
    {
        if (EscapeRecordsPanel()) return;
        if (MultiPlayerDialog.Active) MPDExitClick();
        else if (UpdateMessage.Active) UMExitClick();
        else if (Page != 0) ShowPage(0);
    }

    public void ShisenShoClick()
    {
        if (Prefs.GetInt("Saved", 0) != 0)
        {
            MainScript.StartGame();
            return;
        }
        ShowPage(1);
    }

    /// <summary>"Continue (Level 05 - 0022015)" when the saved slot holds a game, else null.</summary>
    public static string? ContinueText()
    {
        if (Prefs.GetInt("Saved", 0) == 0) return null;
        int level = Math.Max(0, Prefs.GetInt("SavedLevel", 0));
        return "Continue (" + MainScript.LevelText(level + 1) + " - " + MainScript.PadScore(Math.Max(0, Prefs.GetInt("SavedScore", 0))) + ")";
    }

    /// <summary>A fresh game in place of the saved one: the difficulty choice; the slot goes once one is chosen.</summary>
    public void NewGameClick() => ShowPage(1);

    // Choosing a difficulty starts a fresh game, so a saved game must not be resumed in its place.
    private static void StartFreshGame()
    {
        Prefs.SetInt("Saved", 0);
        MainScript.StartGame();
    }

    public void NormalClick()
    {
        Prefs.SetInt("Difficulty", 1);
        StartFreshGame();
    }

    public void HardClick()
    {
        Prefs.SetInt("Difficulty", 2);
        StartFreshGame();
    }

    public void CreditsClick() => ShowPage(2);

    public void BackClick() => ShowPage(0);

    public void QuitClick() => Application.Quit();

    /// <summary>Opens a web address in the system's browser; anything but http(s) is refused.</summary>
    public void LinkClick(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Error($"menu: refusing to open \"{url}\": not an http(s) address");
            return;
        }
        Application.OpenURL(url);
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.Host.Length > 0;

    public void TutorialClick() => SceneManager.LoadScene(NextTuto.SceneName);

    public void UMExitClick() => UpdateMessage.SetActive(false);

    /// <summary>The update message's way to the new version: the game's store page.</summary>
    public void UpdateClick()
    {
        LinkClick(GameSettings.Current.StorePageUrl);
        UpdateMessage.SetActive(false);
    }

    /// <summary>Only hides the dialog: a pending request still carries on.</summary>
    public void MPDExitClick() => MultiPlayerDialog.SetActive(false);

    public void MultiplayerClick()
    {
        MultiPlayerMsg.Color = MessageColor;
        MultiPlayerMsg.Text = ConnectingText;
        MultiPlayerProgress.SetActive(true);
        MultiPlayerFailed?.SetActive(false);
        MultiPlayerDialog.SetActive(true);
        if (mCloudApp is not null)
        {
            StartMultiplayer();
            return;
        }
        ServerHealth.CheckAndFixDependencies(status =>
        {
            if (status == DependencyStatus.Available)
            {
                mCloudApp = CloudAppHandle();
                if (!_gone) StartMultiplayer();
                return;
            }
            Log.Error($"menu: the cloud services are not usable ({status})");
            if (_gone) return;
            MultiPlayerMsg.Color = MessageRed;
            MultiPlayerMsg.Text = ConnectionFailedText;
            MultiPlayerProgress.SetActive(false);
            MultiPlayerFailed?.SetActive(true);
        });
    }

    private void StartMultiplayer()
    {
        MultiPlayerMsg.Text = CheckingVersionText;
        var read = ReadMultiplayerVersion;
        bool started = read is not null && read(VersionRead);
        if (!started && !_noDatabaseLogged)
        {
            _noDatabaseLogged = true;
            Log.Error("menu: \"multiplayer_version\" cannot be read: no cloud database in this build");
        }
    }

    public static VersionVerdict JudgeVersion(long? stored) =>
        stored is not long v ? VersionVerdict.NoAnswer
        : v > (long)MULTIPLAYER_VERSION ? VersionVerdict.TooNew
        : VersionVerdict.Compatible;

    private void VersionRead(long? stored)
    {
        if (_gone) return;
        var verdict = JudgeVersion(stored);
        if (verdict == VersionVerdict.TooNew)
        {
            // The connection dialog gives way to the update message and its link to the store page.
            MultiPlayerDialog.SetActive(false);
            UpdateMessage.SetActive(true);
            return;
        }
        if (verdict != VersionVerdict.Compatible) return;
        MultiPlayerMsg.Text = CheckingUserText;
        var next = CurrentUserEmail() is not null ? LobbySceneName : SignupSceneName;
        if (SceneManager.IsRegistered(next)) SceneManager.LoadScene(next);
        else Log.Error($"menu: {next} is not part of this build yet");
    }

    private static object CloudAppHandle() => Cloud.Current;

    /// <summary>
    /// The version node through the cloud database. The server serves its tree to signed-in players
    /// only: without a session the sign-up screen makes this check once the player has signed in,
    /// so here the way on to it stays open.
    /// </summary>
    private static bool ReadVersionFromCloud(Action<long?> done)
    {
        var cloud = Cloud.Current;
        if (cloud.ServerUrl.Length == 0) return false;
        if (cloud.Auth.CurrentUser is null)
        {
            MainThread.Post(() => done(MULTIPLAYER_VERSION));
            return true;
        }
        _ = cloud.Database.RootReference.Child(DataPaths.MultiplayerVersion).GetValueAsync().ContinueWithOnMainThread(r =>
            done(r.IsCompletedSuccessfully && r.Value.TryGetInt64(out var v) ? v : null));
        return true;
    }

    private void ShowPage(int page)
    {
        Page = page;
        bool main = page == 0, difficulty = page == 1, credits = page == 2;
        MultiplayerBtn.SetActive(main);
        StartBtn.SetActive(main);
        NewGameBtn?.SetActive(main && Prefs.GetInt("Saved", 0) != 0);
        CreditsBtn.SetActive(main);
        QuitBtn.SetActive(main);
        NormalBtn.SetActive(difficulty);
        HardBtn.SetActive(difficulty);
        DifficultyTitle?.SetActive(difficulty);
        MusicCreditsBtn.SetActive(credits);
        SoundCreditsBtn.SetActive(credits);
        GraphicsCreditsBtn.SetActive(credits);
        GameCreditsBtn.SetActive(credits);
        CreditsTitle?.SetActive(credits);
        BackBtn.SetActive(!main);
        ShowRecordButtons(main, difficulty);
    }
}
