using Verdanta.Match;
using Verdanta.Online.Tests.Support;

namespace Verdanta.Online.Tests.Match;

/// <summary>
/// Two whole games against each other on a real server, each on its own copy of the game library:
/// they meet through their lobbies (search, invitation, accept) and play the match through taps on
/// their boards to the end. What one device sends, the other's listeners show.
/// </summary>
public sealed class GameAgainstGameTests
{
    private sealed class Match : IAsyncDisposable
    {
        public required OnlineServer Server { get; init; }
        public required SeparateGame Ann { get; init; }
        public required SeparateGame Bob { get; init; }
        public SeparateGame[] Both => [Ann, Bob];

        public Task Until(Func<bool> done, string what, Func<string>? state = null) => SeparateGame.Until(Both, done, what, state);

        /// <summary>What each device shows and has in flight, for a wait that timed out.</summary>
        public string Boards() =>
            $"ann: quiet {Ann.Quiet}, calls {Ann.Get<int>(nameof(MatchSide.CallsInFlight))}\nann's board\n{Ann.Cells}bob shows for ann\n{Bob.OpponentCells}" +
            $"bob: quiet {Bob.Quiet}, calls {Bob.Get<int>(nameof(MatchSide.CallsInFlight))}\nbob's board\n{Bob.Cells}ann shows for bob\n{Ann.OpponentCells}";

        public async ValueTask DisposeAsync()
        {
            await Ann.DisposeAsync();
            await Bob.DisposeAsync();
            await Server.DisposeAsync();
        }
    }

    /// <summary>Ann invites Bob from her lobby, Bob accepts in his, and both match scenes come up.</summary>
    private static async Task<Match> MeetAsync(int mode)
    {
        var server = await OnlineServer.StartAsync();
        var match = new Match { Server = server, Ann = SeparateGame.Start(server.Url, "ann"), Bob = SeparateGame.Start(server.Url, "bob") };
        var (ann, bob) = (match.Ann, match.Bob);
        await ann.Run(nameof(MatchSide.OpenLobbyAsync), mode);
        await bob.Run(nameof(MatchSide.OpenLobbyAsync), mode);
        await ann.Run(nameof(MatchSide.InviteAsync), bob.Email);
        await match.Until(() => bob.Get<bool>(nameof(MatchSide.ShowsInvitationFrom), ann.Email), "ann's invitation in bob's lobby");
        bob.Do(nameof(MatchSide.Accept));
        await match.Until(() => ann.InMatch && bob.InMatch, "both match scenes with their boards");
        var scene = mode == 0 ? DuelScript.SceneName : HuntScript.SceneName;
        Assert.Equal((scene, scene), (ann.SceneName, bob.SceneName));
        Assert.Equal(ann.Get<string>(nameof(MatchSide.MatchId)), bob.Get<string>(nameof(MatchSide.MatchId)));
        Assert.Equal((ann.Email, bob.Email), (ann.Text("PlayerPlateName"), ann.Text("OpponentPlateName")));
        Assert.Equal((bob.Email, ann.Email), (bob.Text("PlayerPlateName"), bob.Text("OpponentPlateName")));
        return match;
    }

    private static async Task<long> WinPointsAsync(SeparateGame reader, SeparateGame player) =>
        long.Parse(await reader.Run<string>(nameof(MatchSide.StoredAsync), $"users/{player.Uid}/win_points"), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task ADashMatchBetweenTwoGamesShowsEachBoardOnTheOtherAndEndsWithOneWinnerOnBoth()
    {
        await using var match = await MeetAsync(mode: 0);
        var (ann, bob) = (match.Ann, match.Bob);
        // Each shows the other's board as the other has it, after every pair (and any reshuffle) of either.
        Task Settled(string what) => match.Until(
            () => ann.Quiet && bob.Quiet && ann.OpponentCells == bob.Cells && bob.OpponentCells == ann.Cells, what, match.Boards);
        await Settled("both boards on both devices");
        Assert.Equal((64, 64), (ann.Remaining, bob.Remaining));

        for (int i = 0; i < 3; i++)
        {
            bob.PlayPair();
            await Settled($"bob's pair {i + 1} on ann's device");
        }
        Assert.Equal(58, bob.Remaining);
        int pairs = 0;
        while (ann.Remaining > 0)
        {
            ann.PlayPair();
            pairs++;
            await Settled($"ann's pair {pairs} on bob's device");
            Assert.True(pairs <= 32, "ann's board never empties");
        }
        await match.Until(() => ann.ResultShown && bob.ResultShown, "the result on both devices");

        Assert.Equal(32, pairs);
        Assert.Equal(MatchScript.WinText, ann.Text("DialogText"));
        Assert.Equal(MatchScript.LoseText, bob.Text("DialogText"));
        Assert.Equal(ann.Uid, JsonText(await bob.Run<string>(nameof(MatchSide.StoredAsync), $"dash/{ann.Get<string>(nameof(MatchSide.MatchId))}/winner")));
        Assert.Equal((1, 0), (await WinPointsAsync(bob, ann), await WinPointsAsync(ann, bob)));
        // The boards stay live after the end: bob's last board is the one ann shows.
        await Settled("the boards after the end");
        Assert.Equal(58, bob.Remaining);
        ann.Do(nameof(MatchSide.AssertCalm));
        bob.Do(nameof(MatchSide.AssertCalm));
    }

    [Fact]
    public async Task AHuntMatchBetweenTwoGamesTakesTurnsOnOneBoardAndEndsWithTheScoresAndOneWinnerOnBoth()
    {
        await using var match = await MeetAsync(mode: 1);
        var (ann, bob) = (match.Ann, match.Bob);
        Task Settled(string what) => match.Until(() => ann.Quiet && bob.Quiet && ann.Cells == bob.Cells, what, match.Boards);
        await Settled("the shared board on both devices");
        Assert.Equal(128, ann.Remaining);

        // Ann takes two pairs for each of Bob's; every pair counts once the server has accepted it,
        // and both devices show the board without it (or reshuffled, when it left no pair).
        int annPairs = 0, bobPairs = 0;
        while (ann.Remaining > 0)
        {
            var player = (annPairs + bobPairs) % 3 == 2 ? bob : ann;
            int before = player.Remaining;
            player.PlayPair();
            await Settled("the pair on both devices");
            Assert.Equal(before - 2, ann.Remaining);
            if (player == ann) annPairs++;
            else bobPairs++;
            string annScore = HuntScript.PadScore(50 * annPairs), bobScore = HuntScript.PadScore(50 * bobPairs);
            await match.Until(
                () => (ann.Text("PlayerScore"), ann.Text("OpponentScore"), bob.Text("PlayerScore"), bob.Text("OpponentScore")) == (annScore, bobScore, bobScore, annScore),
                "both scores on both devices");
            Assert.True(annPairs + bobPairs <= 64, "the board never empties");
        }
        await match.Until(() => ann.ResultShown && bob.ResultShown, "the result on both devices");

        Assert.Equal((43, 21), (annPairs, bobPairs));
        Assert.Equal(MatchScript.WinText, ann.Text("DialogText"));
        Assert.Equal(MatchScript.LoseText, bob.Text("DialogText"));
        var record = $"hunt/{ann.Get<string>(nameof(MatchSide.MatchId))}";
        Assert.Equal(ann.Uid, JsonText(await bob.Run<string>(nameof(MatchSide.StoredAsync), record + "/winner")));
        Assert.Equal((1, 0), (await WinPointsAsync(bob, ann), await WinPointsAsync(ann, bob)));
        ann.Do(nameof(MatchSide.AssertCalm));
        bob.Do(nameof(MatchSide.AssertCalm));
    }

    private static string JsonText(string json) => System.Text.Json.JsonSerializer.Deserialize<string>(json)!;
}
