using Verdanta.Account;
using Verdanta.Menu;
using Verdanta.Platform;

namespace Verdanta.Tests.Account;

public sealed class ProfileTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => Game.ResetClassWideState();

    private PlayerProfile Open(User player)
    {
        PlayerProfile.Player = player;
        _game.Host.Load(PlayerProfile.SceneName);
        return _game.Scene.Find("PlayerProfile")!.GetComponent<PlayerProfile>()!;
    }

    private bool Shown(string name) => _game.Ui(name).ActiveInHierarchy;

    [Theory]
    [InlineData(0, 5, "Level 1: 0/10", 0f, "Hints per Match: 1/5", 0.2f, "Hints per Ad: 2/30")]
    [InlineData(10, 5, "Level 2: 0/15", 0f, "Hints per Match: 1/5", 0.2f, "Hints per Ad: 4/30")]
    [InlineData(24, 0, "Level 2: 14/15", 14f / 15f, "Hints per Match: 1/5", 0.2f, "Hints per Ad: 4/30")]
    [InlineData(30, 17, "Level 3: 5/25", 0.2f, "Hints per Match: 1/5", 0.2f, "Hints per Ad: 6/30")]
    [InlineData(499999, 120, "Level 15: 249999/250000", 249999f / 250000f, "Hints per Match: 5/5", 1f, "Hints per Ad: 30/30")]
    [InlineData(500000, 3, "Level 16: MAX", 1f, "Hints per Match: 5/5", 1f, "Hints per Ad: 32/30")]
    public void TheScreenShowsTheRecordItsLevelAndAllowances(int wins, int hints, string level, float bar, string perMatch, float perMatchBar, string perAd)
    {
        var profile = Open(new User("ann@example.com", "21") { win_points = wins, hint_points = hints });
        Assert.Equal("ann@example.com", _game.Text("PlayerName"));
        Assert.Equal("# Hints: " + hints, _game.Text("PlayerHints"));
        Assert.Equal("# Wins: " + wins, _game.Text("PlayerWins"));
        Assert.Equal(level, _game.Text("Level"));
        Assert.Equal(perMatch, _game.Text("HintsPerMatch"));
        Assert.Equal(perAd, _game.Text("HintsPerAd"));
        Assert.Equal(bar, profile.LevelProgress.ScaleX, 5);
        Assert.Equal(perMatchBar, profile.PerMatchProgress.ScaleX, 5);
        Assert.Equal(new User { win_points = wins }.GetHintsPerAd() / 30f, profile.PreAdProgress.ScaleX, 5);
        Assert.Equal("21", profile.PlayerAvatar.Sprite!.Name);
    }

    [Fact]
    public void HelpPagesTurnWithTheirButtonsAndKeepTheirPageWhenClosed()
    {
        var profile = Open(new User("ann@example.com", "12"));
        Assert.False(Shown("TutorialPanel"));
        _game.Host.Click(_game.Ui("HelpButton"));
        Assert.True(Shown("Tutorial1"));
        Assert.False(profile.Prev.Interactable);
        Assert.True(profile.Next.Interactable);
        Assert.False(Shown("Exit"));

        _game.Host.Click(_game.Ui("Next"));
        _game.Host.Click(_game.Ui("Next"));
        Assert.Equal(2, profile.CurrentTutorial);
        Assert.Equal([false, false, true], profile.Tutorials.Select(p => p.Active));
        Assert.False(profile.Next.Interactable);
        Assert.True(profile.Prev.Interactable);
        // "Got it" stands alone on the last page: no greyed Next beside it.
        Assert.True(Shown("Exit"));
        Assert.False(Shown("Next"));
        _game.Host.PressKey(GameKey.Right);
        Assert.Equal(2, profile.CurrentTutorial);

        // Closing and opening again shows the same page.
        _game.Host.Click(_game.Ui("Exit"));
        Assert.False(Shown("TutorialPanel"));
        _game.Host.Click(_game.Ui("HelpButton"));
        Assert.True(Shown("Tutorial3"));
        Assert.True(Shown("Exit"));

        _game.Host.Click(_game.Ui("Prev"));
        Assert.True(Shown("Tutorial2"));
        Assert.False(Shown("Exit"));
        Assert.True(profile.Next.Interactable);
        Assert.True(Shown("Next"));
    }

    [Fact]
    public void EscapeClosesTheTopPanelAndThenLeavesTheScreen()
    {
        Open(new User("ann@example.com", "12"));
        _game.Host.Click(_game.Ui("HelpButton"));
        _game.Host.Click(_game.Ui("AvatarButton"));
        // The help panel covers the avatar button: only the help pages are open.
        Assert.False(Shown("AvatarPanel"));
        _game.Host.PressKey(GameKey.Escape);
        Assert.False(Shown("TutorialPanel"));

        _game.Host.Click(_game.Ui("ShowRewardedButton"));
        Assert.True(Shown("RewardPanel"));
        _game.Host.PressKey(GameKey.Escape);
        Assert.False(Shown("RewardPanel"));

        _game.Host.PressKey(GameKey.Escape);
        _game.Host.RunFrames(1);
        Assert.NotEqual(PlayerProfile.SceneName, _game.Scene.Name);
        Assert.Equal(SceneManager.IsRegistered(MenuScript.LobbySceneName) ? MenuScript.LobbySceneName : MenuScript.SceneName, _game.Scene.Name);
    }

    [Fact]
    public void ARewardChangesOnlyTheHintCountAndOtherRewardsNothing()
    {
        var profile = Open(new User("ann@example.com", "12") { win_points = 30, hint_points = 4 });
        string[] steady = ["Level", "HintsPerMatch", "HintsPerAd", "PlayerWins"];
        var before = steady.Select(_game.Text).ToArray();

        profile.HandleRewardBasedVideoRewarded(this, new Reward("Coins", 1));
        _game.Host.RunFrames(1);
        Assert.Equal(4, PlayerProfile.Player!.hint_points);
        Assert.Equal("# Hints: 4", _game.Text("PlayerHints"));

        profile.HandleRewardBasedVideoRewarded(this, new Reward(RewardBasedVideoAd.HintPoint, 1));
        Assert.True(profile.HintsChanged);
        Assert.Equal("# Hints: 4", _game.Text("PlayerHints"));
        _game.Host.RunFrames(1);
        Assert.False(profile.HintsChanged);
        Assert.Equal(10, PlayerProfile.Player.hint_points);
        Assert.Equal("# Hints: 10", _game.Text("PlayerHints"));
        Assert.Equal(before, steady.Select(_game.Text).ToArray());
        Assert.Equal(0.2f, profile.LevelProgress.ScaleX, 5);
    }

    [Fact]
    public void WithoutALoadedVideoTheWatchButtonShowsTheNotReadyPanel()
    {
        RewardBasedVideoAd.Instance.Fill = false;
        Open(new User("ann@example.com", "12") { win_points = 10 });
        Assert.Equal(GameSettings.Current.Ads.LobbyRewardedId, RewardBasedVideoAd.Instance.AdUnitId);
        _game.Host.Click(_game.Ui("ShowRewardedButton"));
        Assert.Equal("Watch a short video and get 4 hint points.", _game.Text("RewardPanelBody"));
        _game.Host.Click(_game.Ui("WatchButton"));
        Assert.False(Shown("RewardPanel"));
        Assert.True(Shown("RewardNotReady"));
        _game.Host.Click(_game.Ui("HideNotReadyButton"));
        Assert.False(Shown("RewardNotReady"));
    }

    [Fact]
    public void LeavingTheScreenDetachesItsRewardHandlers()
    {
        var profile = Open(new User("ann@example.com", "12") { hint_points = 5 });
        profile.BackClick();
        _game.Host.RunFrames(2);
        var video = RewardBasedVideoAd.Instance;
        video.LoadSeconds = 0;
        video.LoadAd(new AdRequest(), "unit");
        _game.Host.RunFrames(1);
        video.Show();
        _game.Host.RunSeconds(GameSettings.Current.Ads.RewardedSeconds + 1);
        Assert.Equal(5, PlayerProfile.Player!.hint_points);
    }
}
