using Verdanta.Account;
using Verdanta.Lobby;
using Verdanta.Match;
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Solo;
using Verdanta.Tests.Menu;

namespace Verdanta.Tests.Platform;

/// <summary>Every panel reached and left with the keyboard alone: Tab, Shift+Tab, Enter and Escape.</summary>
public sealed class KeyboardPanelsTests : IDisposable
{
    private MenuGame? _menu;

    public void Dispose()
    {
        _menu?.Dispose();
        Game.ResetClassWideState();
    }

    private TestGame Open(string where)
    {
        if (where == "menu")
        {
            _menu = new MenuGame().Open();
            return _menu.Game;
        }
        var g = new TestGame();
        switch (where)
        {
            case "solo":
            case "solo, no hints left":
                var cells = new int[8, 16];
                cells[0, 0] = cells[0, 1] = 1;
                cells[5, 5] = cells[5, 9] = 2;
                g.SaveBoard(cells, hints: where == "solo" ? 5 : 0);
                g.StartSolo();
                break;
            case "lobby, first visit":
            case "lobby":
                Prefs.SetInt("MpTutorials", where == "lobby" ? 1 : 0);
                g.Host.Load(FindPlayers.SceneName);
                break;
            case "profile":
                PlayerProfile.Player = new User("ann@example.com", "12");
                g.Host.Load(PlayerProfile.SceneName);
                break;
            case "dash":
                g.Host.Load(DuelScript.SceneName);
                break;
        }
        g.Host.RunFrames(1);
        return g;
    }

    /// <summary>Keys by name, one a frame; "Tab>NAME" presses Tab until that button has the focus.</summary>
    private static void Press(TestGame g, string keys)
    {
        foreach (var step in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith("Tab>", StringComparison.Ordinal))
            {
                string name = step[4..];
                for (int i = 0; i < 60 && Focused(g) != name; i++) g.Host.PressKey(GameKey.Tab);
                Assert.Equal(name, Focused(g));
                continue;
            }
            g.Host.PressKey(Enum.Parse<GameKey>(step));
        }
        // The focus follows a panel that opened or closed in the last frame.
        g.Host.RunFrames(1);
    }

    private static string Focused(TestGame g) => g.Host.Engine.Focus.Focused?.Name ?? "-";

    [Theory]
    [InlineData("menu", "Tab Enter", "NormalBtn", "NormalBtn", "Escape", "StartBtn")]
    [InlineData("menu", "Tab>CreditsBtn Enter", "MusicCreditsBtn", "BackBtn", "Enter", "StartBtn")]
    [InlineData("menu", "Tab>MultiplayerBtn Enter", "MultiPlayerDialog", "MPDExitBtn", "Enter", "MultiplayerBtn")]
    [InlineData("menu", "Tab>ScoresBtn Enter", "ScoresPanel", "ScoresTab", "Escape", "ScoresBtn")]
    [InlineData("menu", "Tab>SettingsBtn Enter", "SettingsPanel", "MusicDown", "Escape", "SettingsBtn")]
    [InlineData("solo", "Escape", "PauseMenu", "ContinueB", "Enter", "-")]
    [InlineData("solo", "Escape Tab Enter", "QuitMenu", "YesB", "Escape", "QuitB")]
    [InlineData("solo, no hints left", "H", "HintReward", "WatchAd", "Tab Enter", "-")]
    [InlineData("solo, no hints left", "H Enter", "AdNotReady", "AdNotReadyExit", "Escape", "-")]
    [InlineData("lobby, first visit", "Tab", "TutorialPanel", "Next", "Escape", "-")]
    [InlineData("lobby", "Tab>GetHintsBtn Enter", "RewardPanel", "HideRewarded", "Escape", "GetHintsBtn")]
    [InlineData("profile", "Tab>HelpButton Enter", "TutorialPanel", "TutorialClose", "Enter", "HelpButton")]
    [InlineData("profile", "Tab>ShowRewardedButton Enter", "RewardPanel", "WatchButton", "BackTab Enter", "ShowRewardedButton")]
    [InlineData("dash", "Escape Tab Enter", "QuitMenu", "NoB", "Escape", "-")]
    public void EveryPanelIsReachedAndLeftWithTheKeyboard(string where, string open, string panel, string focused, string leave, string focusedAfter)
    {
        var g = Open(where);
        Press(g, open);
        Assert.True(g.Ui(panel).ActiveInHierarchy, $"{panel} is open");
        Assert.Equal(focused, Focused(g));
        Assert.True(g.Host.Engine.Focus.KeyboardActive);
        // The ring is drawn round the focused button.
        if (focused != "-") Assert.Contains(g.Host.Graphics.LastFrame, d => d.Kind == "line" && d.Name == "FocusRing");

        Press(g, leave);
        Assert.False(g.Ui(panel).ActiveInHierarchy, $"{panel} is closed");
        Assert.Equal(focusedAfter, Focused(g));
    }

    [Fact]
    public void TabGoesRoundThePanelOnTopBothWaysAndAClickHidesTheRing()
    {
        var g = Open("solo");
        Press(g, "Escape");
        Assert.Equal("ContinueB", Focused(g));
        var seen = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            Press(g, "Tab");
            if (Focused(g) == "ContinueB") break;
            seen.Add(Focused(g));
        }
        // Round every button of the panel and back to the first, nothing behind it on the way.
        Assert.Equal("ContinueB", Focused(g));
        Assert.Equal("QuitB", seen[0]);
        var buttons = Buttons(g.Ui("PauseMenu")).Where(b => b.ActiveInHierarchy && b.Interactable).Select(b => b.Name);
        Assert.Equal(buttons.Order(), seen.Append("ContinueB").Order());
        Press(g, "BackTab");
        Assert.Equal(seen[^1], Focused(g));

        g.Host.Click(g.Ui("ContinueB"));
        Assert.False(g.Host.Engine.Focus.KeyboardActive);
        Assert.Equal("-", Focused(g));
        Assert.DoesNotContain(g.Host.Graphics.LastFrame, d => d.Name == "FocusRing");
    }

    [Fact]
    public void OnABoardTabPassesThroughTheBoardAndEnterGoesToTheFocusedButtonOnly()
    {
        var g = Open("solo");
        Press(g, "Tab");
        Assert.Equal("HintButton", Focused(g));
        Press(g, "Enter");
        Assert.True(g.Main.Hint1.ActiveSelf);
        Assert.Equal(0, GamePiece.StepC);

        // Round the buttons and back to the board, where Enter shows the cursor and then chooses.
        for (int i = 0; i < 40 && Focused(g) != "-"; i++) Press(g, "Tab");
        Assert.Equal("-", Focused(g));
        Press(g, "Enter Enter");
        Assert.Equal(1, GamePiece.StepC);

        // An arrow takes the keys back to the board from a focused button.
        Press(g, "Tab Right");
        Assert.Equal("-", Focused(g));
    }

    [Fact]
    public void TheHoveredButtonIsDrawnLighter()
    {
        var g = Open("solo");
        var pause = (UiButton)g.Ui("PauseButton");
        g.Host.Input.Press(g.Host.Engine.CanvasToWindow(new System.Numerics.Vector2(960, 540)));
        g.Host.RunFrames(1);
        Assert.Null(g.Host.Engine.Focus.Hovered);
        g.Host.Input.Release(g.Host.Engine.CanvasToWindow(pause.CanvasRect.Center));
        g.Host.RunFrames(2);
        Assert.Same(pause, g.Host.Engine.Focus.Hovered);
        var face = g.Host.Graphics.LastFrame.First(d => d.Kind == "rect" && d.Rect == Window(g, pause.CanvasRect));
        Assert.Equal(UiButton.Lighter(pause.Color), face.Color);
    }

    private static IEnumerable<UiButton> Buttons(UiElement e) =>
        (e is UiButton b ? [b] : Enumerable.Empty<UiButton>()).Concat(e.Children.SelectMany(Buttons));

    private static RectF Window(TestGame g, RectF canvas)
    {
        var engine = g.Host.Engine;
        var a = engine.CanvasToWindow(new System.Numerics.Vector2(canvas.X, canvas.Y));
        return new RectF(a.X, a.Y, canvas.Width * engine.CanvasScale, canvas.Height * engine.CanvasScale);
    }
}
