using Verdanta.Account;
using Verdanta.Lobby;
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Solo.Records;

namespace Verdanta.Tests.Platform;

/// <summary>What belongs to one game stays with it when another game runs in the same process, and a fresh run starts clean.</summary>
public class GameStateTests
{
    [Fact]
    public void EachGameKeepsItsOwnScoreBookAndItsOwnNotice()
    {
        // Both made first: a new host puts away the scene of the game that ran before it.
        var first = new TestGame();
        var second = new TestGame();
        first.Host.Load(MenuScript.SceneName);
        ScoreBook.Current.PlayerName = "Ada";
        var notice = Toast.Show("first")!;

        second.Host.Load(MenuScript.SceneName);
        Assert.Equal("", ScoreBook.Current.PlayerName);
        var next = Toast.Show("second")!;
        // A notice replaces the one of its own scene only.
        Assert.False(notice.Owner.Destroyed);
        var third = Toast.Show("third")!;
        Assert.True(next.Owner.Destroyed);
        Assert.False(third.Owner.Destroyed);

        first.Host.RunFrames(1);
        Assert.Equal("Ada", ScoreBook.Current.PlayerName);
        Assert.False(notice.Owner.Destroyed);
    }

    [Fact]
    public void AFreshRunPutsBackTheSignUpNoticeTheLobbysVideoHandleAndTheTutorialsPace()
    {
        _ = new TestGame();
        Signup.Notice = "refused";
        FindPlayers.rewardBasedVideo = RewardBasedVideoAd.Instance;
        NextTuto.SegmentTime = NextTuto.WaitTime = 0.25f;

        Game.ResetClassWideState();

        Assert.Null(Signup.Notice);
        Assert.Null(FindPlayers.rewardBasedVideo);
        Assert.Equal((1f, 1f), (NextTuto.SegmentTime, NextTuto.WaitTime));
        Assert.Null(NextTuto.LinePs);
        Assert.Empty(NextTuto.DigitPs);
    }
}
