using Verdanta.Board;
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests.Menu;

public class MenuTests
{
    private static readonly string[] MainButtons = ["MultiplayerBtn", "StartBtn", "CreditsBtn", "QuitBtn"];
    private static readonly string[] DifficultyButtons = ["NormalBtn", "HardBtn"];
    private static readonly string[] CreditButtons = ["MusicCreditsBtn", "SoundCreditsBtn", "GraphicsCreditsBtn", "GameCreditsBtn", "BackBtn"];

    private static void AssertShown(MenuGame m, IEnumerable<string> names, bool shown)
    {
        foreach (var name in names) Assert.True(m.Shown(name) == shown, $"{name} should be {(shown ? "shown" : "hidden")}");
    }

    [Fact]
    public void OpensOnTheMainButtonsOverTheLeafScatter()
    {
        using var m = new MenuGame().Open();
        AssertShown(m, MainButtons, true);
        AssertShown(m, DifficultyButtons, false);
        AssertShown(m, CreditButtons, false);
        Assert.False(m.Shown("MultiPlayerDialog"));
        Assert.False(m.Shown("UpdateMessage"));

        var camera = m.Game.Scene.Find("MainCamera")!;
        var bg = m.Menu.bgImage!;
        Assert.Same(camera, bg.Parent);
        Assert.Equal(SceneBackground.DefaultTint, bg.GetComponent<SpriteRenderer>()!.Color);
        // A 16:9 view needs 6 rows of 10 to hold 50 leaves.
        var leaves = bg.Children.Where(c => c.Name.StartsWith("bgLeaf_", StringComparison.Ordinal)).ToList();
        Assert.Equal(60, leaves.Count);
        Assert.NotNull(bg.FindChild("bgLeaf_5_9"));
        Assert.Equal("Verdanta", m.Game.Text("TitleText"));
        Assert.Equal(1, m.Checks);
    }

    [Fact]
    public void NoLeafShowsUnderTheTitleTheTaglineOrTheGlassyCornerButtons()
    {
        using var m = new MenuGame().Open();
        var engine = m.Host.Engine;
        var clear = new[] { "Title", "TutorialBtn", "ShareBtn" }.Select(n => m.Game.Ui(n).CanvasRect).ToList();
        var tagline = (UiText)m.Game.Ui("Tagline");
        float inkWidth = engine.Graphics.MeasureText(tagline.Text, tagline.FontSize, tagline.Bold);
        clear.Add(new RectF(tagline.CanvasRect.Center.X - inkWidth / 2, tagline.CanvasRect.Y, inkWidth, tagline.CanvasRect.Height));
        var leaves = m.Menu.bgImage!.Children.Where(c => c.Name.StartsWith("bgLeaf_", StringComparison.Ordinal)).ToList();
        int shown = 0;
        foreach (var leaf in leaves.Where(l => l.ActiveSelf))
        {
            shown++;
            var size = leaf.GetComponent<SpriteRenderer>()!.Size * leaf.LocalScale.X / 2;
            var p = leaf.WorldPosition;
            var a = engine.WindowToCanvas(engine.WorldToWindow(new System.Numerics.Vector2(p.X - size.X, p.Y + size.Y)));
            var b = engine.WindowToCanvas(engine.WorldToWindow(new System.Numerics.Vector2(p.X + size.X, p.Y - size.Y)));
            foreach (var r in clear)
                Assert.False(a.X < r.Right && b.X > r.X && a.Y < r.Bottom && b.Y > r.Y, $"{leaf.Name} shows under {r}");
        }
        // Only those few go: the scatter still fills the rest of the view.
        Assert.InRange(shown, leaves.Count / 2, leaves.Count - 1);
    }

    [Fact]
    public void SavedGameResumesAtOnceAndKeepsTheDifficulty()
    {
        using var m = new MenuGame();
        var cells = new int[8, 16];
        cells[0, 0] = cells[0, 1] = 7;
        Prefs.SetInt("Difficulty", 2);
        m.Game.SaveBoard(cells, level: 3, score: 1234);
        m.Open();

        // The menu says what it resumes, and offers a new game beside it.
        Assert.Equal("Continue (Level 04 - 0001234)", ((UiButton)m.Game.Ui("StartBtn")).Label);
        Assert.True(m.Shown("NewGameBtn"));
        m.Click("StartBtn");
        AssertShown(m, DifficultyButtons, false);
        m.Host.RunFrames(1);
        Assert.Equal(MainScript.SceneName, m.Game.Scene.Name);
        Assert.Equal("Level 04", m.Game.Text("LevelD"));
        Assert.Equal(2, Prefs.GetInt("Difficulty"));
        Assert.Equal(0, Prefs.GetInt("Saved"));
    }

    [Fact]
    public void NewGameBesideASavedOneAsksTheDifficultyAndStartsAfresh()
    {
        using var m = new MenuGame();
        var cells = new int[8, 16];
        cells[0, 0] = cells[0, 1] = 7;
        m.Game.SaveBoard(cells, level: 4, score: 22015);
        m.Open();
        Assert.Equal("Continue (Level 05 - 0022015)", ((UiButton)m.Game.Ui("StartBtn")).Label);
        // Five rows above the corner buttons, none over another.
        var rows = new[] { "StartBtn", "NewGameBtn", "MultiplayerBtn", "CreditsBtn", "QuitBtn" }.Select(n => m.Game.Ui(n).CanvasRect).ToArray();
        for (int k = 1; k < rows.Length; k++) Assert.True(rows[k].Y > rows[k - 1].Bottom, $"row {k} overlaps the one above");
        Assert.True(rows[^1].Bottom < m.Game.Ui("TutorialBtn").CanvasRect.Y);

        m.Click("NewGameBtn");
        AssertShown(m, DifficultyButtons, true);
        m.Click("BackBtn"); // changed their mind: the saved game is still there
        Assert.Equal(1, Prefs.GetInt("Saved"));
        AssertShown(m, ["StartBtn", "NewGameBtn"], true);

        m.Click("NewGameBtn");
        m.Click("NormalBtn");
        m.Host.RunFrames(1);
        Assert.Equal(MainScript.SceneName, m.Game.Scene.Name);
        Assert.Equal((0, 0, 128), (MainScript.CurrentGame!.Level, MainScript.GameScore, MainScript.CurrentGame.RemainingTiles()));
        Assert.Equal(0, Prefs.GetInt("Saved"));
    }

    [Fact]
    public void WithoutASavedGameTheMenuSaysPlayAndOffersNoNewGame()
    {
        using var m = new MenuGame().Open();
        Assert.Equal("Play", ((UiButton)m.Game.Ui("StartBtn")).Label);
        Assert.False(m.Shown("NewGameBtn"));
        m.Click("CreditsBtn");
        m.Click("BackBtn");
        Assert.False(m.Shown("NewGameBtn"));
    }

    [Theory]
    [InlineData("NormalBtn", 1, "solo_normal_start")]
    [InlineData("HardBtn", 2, "solo_hard_start")]
    public void DifficultyChoiceWritesItAndStartsAtTheFirstLevel(string button, int difficulty, string startEvent)
    {
        using var m = new MenuGame();
        Prefs.SetInt("Difficulty", 3 - difficulty);
        m.Open();
        // The last run ended on level 6; a new game still begins at Level 01.
        MainScript.CurrentGame = new ShisenGame(8, 16, 5, ShisenGame.NORMAL_CONFIG, null, 0, 0);

        m.Click("StartBtn");
        AssertShown(m, MainButtons, false);
        AssertShown(m, DifficultyButtons, true);
        Assert.Equal(3 - difficulty, Prefs.GetInt("Difficulty"));

        m.Click(button);
        Assert.Equal(difficulty, Prefs.GetInt("Difficulty"));
        m.Host.RunFrames(1);
        Assert.Equal(MainScript.SceneName, m.Game.Scene.Name);
        Assert.Equal("Level 01", m.Game.Text("LevelD"));
        Assert.Equal(0, MainScript.CurrentGame!.Level);
        Assert.Contains(startEvent, Analytics.Recent);
    }

    [Fact]
    public void CreditsOpenTheirLinksAndBackRestoresTheMainButtons()
    {
        using var m = new MenuGame().Open();
        m.Click("CreditsBtn");
        AssertShown(m, MainButtons, false);
        AssertShown(m, CreditButtons, true);

        foreach (var name in CreditButtons[..4]) m.Click(name);
        Assert.Equal(["https://example.org/music", "https://example.org/sound", "https://example.org/art", "https://example.org/game"], m.Host.Platform.OpenedUrls);

        m.Click("BackBtn");
        AssertShown(m, MainButtons, true);
        AssertShown(m, DifficultyButtons, false);
        AssertShown(m, CreditButtons, false);
    }

    [Theory]
    [InlineData("https://example.org/credits#music", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void LinksOpenOnlyWebAddresses(string url, bool opened)
    {
        using var m = new MenuGame().Open();
        m.Menu.LinkClick(url);
        Assert.Equal(opened, m.Host.Platform.OpenedUrls.Contains(url));
        Assert.Equal(!opened, Log.Recent.Any(l => l.Contains("refusing to open")));
    }

    [Fact]
    public void QuitClosesTheWindowAndTutorialLoadsItsScene()
    {
        using var m = new MenuGame().Open();
        m.Click("QuitBtn");
        Assert.True(m.Host.Platform.QuitRequested);

        m.Click("TutorialBtn");
        m.Host.RunFrames(1);
        Assert.Equal(NextTuto.SceneName, m.Game.Scene.Name);
    }

    [Theory]
    [InlineData("dialog")]
    [InlineData("update")]
    [InlineData("credits")]
    [InlineData("difficulty")]
    [InlineData("main")]
    public void EscapeClosesThePanelOnTopOrStepsBack(string state)
    {
        using var m = new MenuGame().Open();
        switch (state)
        {
            case "dialog":
                m.Click("MultiplayerBtn");
                break;
            case "update":
                m.Menu.UpdateMessage.SetActive(true);
                break;
            case "credits":
                m.Click("CreditsBtn");
                break;
            case "difficulty":
                m.Click("StartBtn");
                break;
        }
        m.Host.PressKey(GameKey.Escape);
        Assert.False(m.Shown("MultiPlayerDialog"));
        Assert.False(m.Shown("UpdateMessage"));
        AssertShown(m, MainButtons, true);
        AssertShown(m, DifficultyButtons, false);
        AssertShown(m, CreditButtons, false);
        Assert.Equal(MenuScript.SceneName, m.Game.Scene.Name);
    }

    [Fact]
    public void UpdateMessageCloseButtonGreysWhileHeldAndClosesOnRelease()
    {
        using var m = new MenuGame().Open();
        var close = (UiButton)m.Game.Ui("UDialogExitBtn");
        var tint = close.Color;
        Assert.False(close.TintWhenPressed);
        m.Menu.UpdateMessage.SetActive(true);

        var at = m.Host.Engine.CanvasToWindow(close.CanvasRect.Center);
        m.Host.Input.Press(at);
        m.Host.RunFrames(1);
        Assert.Equal(tint.Multiply(Color.Grey), close.Color);
        Assert.True(m.Shown("UpdateMessage"));

        m.Host.Input.Release(at);
        m.Host.RunFrames(1);
        Assert.Equal(tint, close.Color);
        Assert.False(m.Shown("UpdateMessage"));

        m.Menu.UpdateMessage.SetActive(true);
        m.Click("UMExitBtn");
        Assert.False(m.Shown("UpdateMessage"));
    }

    [Fact]
    public void FailedCheckShowsTheRedMessageAndANewPressChecksAgain()
    {
        using var m = new MenuGame().Open();
        var msg = (UiText)m.Game.Ui("MultiPlayerMsg");
        Assert.Contains(Log.Recent, l => l.Contains("UnavailableOther"));

        m.Click("MultiplayerBtn");
        Assert.True(m.Shown("MultiPlayerDialog"));
        Assert.Equal(("Connecting to server ...", Color.Black), (msg.Text, msg.Color));
        Assert.Equal(2, m.Checks);

        m.Host.RunFrames(1);
        Assert.Equal("Unable to establish connection. Check You Internet Connection", msg.Text);
        Assert.Equal(MenuScript.MessageRed, msg.Color);
        Assert.True(m.Shown("MultiPlayerDialog"));
        // A failure stops looking busy: the spinner gives way to a warning mark.
        Assert.False(m.Shown("MultiPlayerProgress"));
        Assert.True(m.Shown("MultiPlayerFailed"));
        Assert.Null(MenuScript.mCloudApp);

        m.Click("MPDExitBtn");
        Assert.False(m.Shown("MultiPlayerDialog"));
        m.Click("MultiplayerBtn");
        Assert.Equal(("Connecting to server ...", Color.Black), (msg.Text, msg.Color));
        Assert.Equal(3, m.Checks);
        Assert.True(m.Shown("MultiPlayerProgress"));
        Assert.False(m.Shown("MultiPlayerFailed"));
    }

    [Fact]
    public void SuccessfulCheckIsKeptAcrossScenesAndSkippedOnTheNextPress()
    {
        using var m = new MenuGame().Open();
        var msg = (UiText)m.Game.Ui("MultiPlayerMsg");
        m.Status = DependencyStatus.Available;

        m.Click("MultiplayerBtn");
        Assert.Equal(MenuScript.ConnectingText, msg.Text);
        m.Host.RunFrames(1);
        Assert.Equal("Checking App Version Compatibility ...", msg.Text);
        Assert.NotNull(MenuScript.mCloudApp);
        Assert.Equal(2, m.Checks);

        m.Click("MPDExitBtn");
        m.Click("MultiplayerBtn");
        Assert.Equal("Checking App Version Compatibility ...", msg.Text);
        Assert.Equal(2, m.Checks);

        // Back from another scene: the scene-start check runs again, the press still goes straight on.
        m.Status = DependencyStatus.UnavailableOther;
        m.Open();
        m.Click("MultiplayerBtn");
        Assert.Equal("Checking App Version Compatibility ...", m.Game.Text("MultiPlayerMsg"));
        Assert.Equal(3, m.Checks);
    }

    [Fact]
    public void SceneStartCheckAloneOpensTheWayStraightToTheVersionCheck()
    {
        using var m = new MenuGame { Status = DependencyStatus.Available }.Open();
        m.Click("MultiplayerBtn");
        Assert.Equal("Checking App Version Compatibility ...", m.Game.Text("MultiPlayerMsg"));
        Assert.Equal(1, m.Checks);
    }

    [Theory]
    [InlineData(0L, VersionVerdict.Compatible)]
    [InlineData(1L, VersionVerdict.TooNew)]
    [InlineData(-5L, VersionVerdict.Compatible)]
    [InlineData(null, VersionVerdict.NoAnswer)]
    [InlineData(long.MaxValue, VersionVerdict.TooNew)]
    [InlineData(long.MinValue, VersionVerdict.Compatible)]
    [InlineData(4294967296L, VersionVerdict.TooNew)] // would be 0 if cut to 32 bits
    public void StoredVersionAboveTheBuildsClosesOnlinePlay(long? stored, VersionVerdict verdict) =>
        Assert.Equal(verdict, MenuScript.JudgeVersion(stored));

    [Theory]
    [InlineData(1L, false, "Checking App Version Compatibility ...", null)]
    [InlineData(null, false, "Checking App Version Compatibility ...", null)]
    [InlineData(0L, false, "Checking User Data ...", "SignupScene")]
    [InlineData(-5L, true, "Checking User Data ...", "FindPlayersScene")]
    public void VersionReadAfterTheDialogIsClosedStillLeadsOn(long? stored, bool signedIn, string text, string? next)
    {
        using var m = new MenuGame { Status = DependencyStatus.Available }.Open();
        Action<long?>? pending = null;
        MenuScript.ReadMultiplayerVersion = done =>
        {
            pending = done;
            return true;
        };
        if (signedIn) MenuScript.CurrentUserEmail = () => "ann@example.org";

        m.Click("MultiplayerBtn");
        m.Click("MPDExitBtn");
        Assert.NotNull(pending);
        // Held before the frame: once the next scene is in, the menu's canvas is gone.
        var msg = (UiText)m.Game.Ui("MultiPlayerMsg");
        pending(stored);
        m.Host.RunFrames(1);

        Assert.Equal(text, msg.Text);
        if (next is null)
        {
            Assert.Equal(MenuScript.SceneName, m.Game.Scene.Name);
        }
        else if (SceneManager.IsRegistered(next))
        {
            Assert.Equal(next, m.Game.Scene.Name);
        }
        else
        {
            // Not built yet: the dialog's last line stays and the menu carries on.
            Assert.Equal(MenuScript.SceneName, m.Game.Scene.Name);
            Assert.Contains(Log.Recent, l => l.Contains(next));
        }
    }

    [Theory]
    [InlineData("UpdateBtn", true)]
    [InlineData("UMExitBtn", false)]
    public void ANewerServerVersionShowsTheUpdateMessageWithTheStoreLink(string button, bool toStore)
    {
        using var m = new MenuGame { Status = DependencyStatus.Available }.Open();
        MenuScript.ReadMultiplayerVersion = done =>
        {
            MainThread.Post(() => done(MenuScript.MULTIPLAYER_VERSION + 1L));
            return true;
        };
        m.Click("MultiplayerBtn");
        m.Host.RunFrames(1);
        Assert.False(m.Shown("MultiPlayerDialog"));
        Assert.True(m.Shown("UpdateMessage"));
        Assert.Equal("https://example.org/verdanta", m.Game.Text("UpdateLink"));

        m.Click(button);
        Assert.False(m.Shown("UpdateMessage"));
        Assert.Equal(toStore ? ["https://example.org/verdanta"] : [], m.Host.Platform.OpenedUrls);
        Assert.Equal(MenuScript.SceneName, m.Game.Scene.Name);
    }

    [Fact]
    public void WithoutADatabaseTheDialogWaitsOnTheVersionCheckAndLogsOnce()
    {
        using var m = new MenuGame { Status = DependencyStatus.Available }.Open();
        m.Click("MultiplayerBtn");
        m.Click("MPDExitBtn");
        m.Click("MultiplayerBtn");
        m.Host.RunFrames(3);
        Assert.Equal("Checking App Version Compatibility ...", m.Game.Text("MultiPlayerMsg"));
        Assert.True(m.Shown("MultiPlayerDialog"));
        Assert.Single(Log.Recent, l => l.Contains("multiplayer_version"));
    }

    [Fact]
    public void CompletionsAfterLeavingTheMenuDoNotPullThePlayerAway()
    {
        using var m = new MenuGame { Status = DependencyStatus.Available }.Open();
        Action<long?>? pending = null;
        MenuScript.ReadMultiplayerVersion = done =>
        {
            pending = done;
            return true;
        };
        m.Click("MultiplayerBtn");
        m.Click("MPDExitBtn");
        m.Click("StartBtn");
        m.Click("NormalBtn");
        m.Host.RunFrames(1);
        Assert.Equal(MainScript.SceneName, m.Game.Scene.Name);

        pending!(0);
        m.Host.RunFrames(2);
        Assert.Equal(MainScript.SceneName, m.Game.Scene.Name);
        Assert.Null(SceneManager.Pending);
        Assert.DoesNotContain(Log.Recent, l => l.Contains(MenuScript.SignupSceneName));
    }

    [Fact]
    public void SpinnerTurnsClockwiseOnceASecondEvenWhileHidden()
    {
        using var m = new MenuGame().Open();
        var spinner = (UiImage)m.Game.Ui("MultiPlayerProgress");
        Assert.False(m.Shown("MultiPlayerDialog"));
        float Turned(float from) => ((spinner.RotationCcw - from) % 360 + 540) % 360 - 180;

        float start = spinner.RotationCcw;
        m.Host.RunFrames(15, 1.0 / 60);
        Assert.Equal(-90f, Turned(start), 2);

        start = spinner.RotationCcw;
        m.Host.RunFrames(3, 0.1);
        Assert.Equal(-108f, Turned(start), 2);

        // Many turns later the angle is still within one turn.
        m.Host.RunFrames(100, 1.0 / 8);
        Assert.InRange(spinner.RotationCcw, -360f, 0f);
    }
}
