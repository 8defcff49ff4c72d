/*
 * Loads the lobby scene headlessly with nobody signed in and checks the record message, the mode
 * switch, the help pages, the reward panels and the order in which Escape closes things. Each test
 * starts from Open, which stores the mode and help settings before the scene loads, then acts
 * through clicks, key presses or direct calls. Results are read from the FindPlayers component,
 * from Prefs, or from the scene that SceneManager has been asked for.
 */
using Verdanta.Lobby;
using Verdanta.Menu;
using Verdanta.Platform;

namespace Verdanta.Tests.Lobby;

/// <summary>The lobby scene with no game server: what works without one, and what it says.</summary>
public sealed class LobbySceneTests
{
    /// <summary>
    /// The settings must be stored before Load, because the tests expect the scene to come up
    /// already showing them. The defaults keep the help pages closed; pass tutorialsSeen 0 to have
    /// them open over the lobby.
    /// </summary>
    private static (TestGame game, FindPlayers lobby) Open(int inviteMode = 0, int tutorialsSeen = 1)
    {
        var game = new TestGame();
        Prefs.SetInt("InviteMode", inviteMode);
        Prefs.SetInt("MpTutorials", tutorialsSeen);
        game.Host.Load(FindPlayers.SceneName);
        game.Host.RunFrames(1);
        return (game, game.Scene.Find("FindPlayers")!.GetComponent<FindPlayers>()!);
    }

    [Fact]
    public void WithoutASignedInPlayerTheLobbySaysSoInsteadOfSpinning()
    {
        var (_, lobby) = Open();
        Assert.Equal(2, lobby.RecordState);
        Assert.True(lobby.RecordMessage.Active);
        Assert.Equal(FindPlayers.NotSignedInText, lobby.RecordMessageText.Text);
        Assert.False(lobby.RecordMessage.Find("RetryButton")!.Active);
        Assert.True(lobby.RecordMessage.Find("SignInBtn")!.Active);
        Assert.False(lobby.AvatarProgress.Active);
        Assert.False(lobby.HintsProgress.Active);
    }

    [Fact]
    public void TheStoredModeShowsItsMarkerAndTheSwitchStoresTheOther()
    {
        var (game, lobby) = Open(inviteMode: 1);
        Assert.Equal(1, lobby.GameMode);
        Assert.True(lobby.Hunt.Active);
        Assert.False(lobby.Dash.Active);

        // Mode 1 goes with the Hunt marker and 0 with Dash. The fallback of -1 in GetInt is
        // neither mode, so a switch that stored nothing would fail here.
        game.Host.Click(game.Ui("ModeBtn"));
        Assert.Equal(0, lobby.GameMode);
        Assert.True(lobby.Dash.Active);
        Assert.False(lobby.Hunt.Active);
        Assert.Equal(0, Prefs.GetInt("InviteMode", -1));
        game.Host.Click(game.Ui("ModeBtn"));
        Assert.Equal(1, Prefs.GetInt("InviteMode", -1));
    }

    [Fact]
    public void TheHelpPagesOpenByThemselvesUntilClosedOnce()
    {
        var (game, lobby) = Open(tutorialsSeen: 0);
        Assert.True(lobby.TutorialPanel.Active);
        Assert.False(lobby.Prev.Interactable);
        Assert.True(lobby.Next.Interactable);
        Assert.False(lobby.ExitTutorials.Active);
        Assert.False(lobby.SearchField.Focused);

        // Starts at page 0, so Count - 1 clicks reach the last page: three clicks for the four
        // pages listed below.
        for (int i = 1; i < lobby.Tutorials.Count; i++) game.Host.Click(lobby.Next);
        Assert.Equal(lobby.Tutorials.Count - 1, lobby.CurrentTutorial);
        Assert.Equal([false, false, false, true], lobby.Tutorials.Select(p => p.Active));
        Assert.False(lobby.Next.Interactable);
        Assert.False(lobby.Next.ActiveInHierarchy); // "Got it" stands alone, no greyed Next beside it
        Assert.True(lobby.Prev.Interactable);
        Assert.True(lobby.ExitTutorials.Active);
        game.Host.Click(lobby.ExitTutorials);
        Assert.False(lobby.TutorialPanel.Active);
        Assert.Equal(1, Prefs.GetInt("MpTutorials", 0));
        Assert.True(lobby.SearchField.Focused);

        // Loading again builds a new component, so it is looked up afresh; the old lobby variable
        // still refers to the earlier scene.
        game.Host.Load(FindPlayers.SceneName);
        game.Host.RunFrames(1);
        Assert.False(game.Scene.Find("FindPlayers")!.GetComponent<FindPlayers>()!.TutorialPanel.Active);
    }

    [Fact]
    public void EscapeClosesThePanelOnTopAndThenGoesBackToTheMenu()
    {
        var (game, lobby) = Open(tutorialsSeen: 0);
        // The reward panel opens over the help pages, which gives Escape two layers to close, one
        // per press, before a third press asks for the menu.
        lobby.ShowRewarded();
        game.Host.PressKey(GameKey.Escape);
        Assert.False(lobby.RewardPanel.Active);
        Assert.True(lobby.TutorialPanel.Active);
        game.Host.PressKey(GameKey.Escape);
        Assert.False(lobby.TutorialPanel.Active);
        // Still null after two presses: closing a panel uses up the key press and must not also
        // leave the lobby.
        Assert.Null(SceneManager.Pending);
        game.Host.PressKey(GameKey.Escape);
        Assert.Equal(MenuScript.SceneName, SceneManager.Pending);
    }

    [Fact]
    public void WithoutAVideoTheRewardPanelGivesWayToTheNotReadyNotice()
    {
        var (game, lobby) = Open();
        lobby.ShowRewarded();
        Assert.True(lobby.RewardPanel.Active);
        game.Host.Click(game.Ui("WatchRewarded"));
        Assert.False(lobby.RewardPanel.Active);
        Assert.True(lobby.RewardNotReady.Active);
        game.Host.Click(game.Ui("HideNotReady"));
        Assert.False(lobby.RewardNotReady.Active);
    }
}
