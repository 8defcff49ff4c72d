/*
 * Plays matches against a running server through signed-in players. A typical test signs in a
 * pair, lets an accepted invitation become a match record, then moves, listens and reads back what
 * is stored. Mode 1 is a hunt, with one 8 by 16 board and two scores; mode 0 is a dash, with an 8
 * by 8 board for each player. Writes through a player pass the access rules, while RawSetAsync
 * goes past them to set up a state directly. Changes reach the match and invitation services
 * through a feed, so some tests repeat a sweep until its effect shows.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Verdanta.Board;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>The match service: creation from an invitation, judged moves, winners and the idle rule.</summary>
public sealed class MatchTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// One server and one clock serve the tests of this class, so a test must rely on its own
    /// players and matches and not on totals. A clock moved forward stays forward for the tests
    /// after it.
    /// </summary>
    private TestServer Server => fixture.Server;

    /// <summary>
    /// Each call is expected to give new players: the idle test calls it twice and treats the
    /// results as four people. The win_points checks also count on players who have not won before.
    /// </summary>
    private async Task<(Player A, Player B)> TwoPlayersAsync()
    {
        var a = await Server.SignInAsync("a");
        var b = await Server.SignInAsync("b");
        await Task.WhenAll(a.CreateRecordAsync(), b.CreateRecordAsync());
        return (a, b);
    }

    /// <summary>
    /// Goes through text because storage gives a JsonNode while the board helpers take a
    /// JsonElement. A missing path becomes an element of kind Null, on which GetInt32 throws, so a
    /// test that expected a number fails there.
    /// </summary>
    private async Task<JsonElement> StoredAsync(string path) =>
        JsonSerializer.Deserialize<JsonElement>((await Server.RawAsync(path))?.ToJsonString() ?? "null");

    /// <summary>
    /// Counts the tiles of each kind, with kind v at index v - 1 and empty cells (0) left out.
    /// Cells 1, 1, 2, 2 and 0 give [2, 2, 0, ...], the layout of the game's own configuration
    /// arrays.
    /// </summary>
    private static int[] Counts(int[,] cells)
    {
        var counts = new int[ShisenGame.CONFIG_SIZE];
        foreach (var v in cells)
            if (v != 0) counts[v - 1]++;
        return counts;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task AnAcceptedInvitationBecomesAFullMatchAndStatusThree(int mode)
    {
        var (a, b) = await TwoPlayersAsync();
        // The invitation is kept so that its final status can be read below.
        var match = await Matches.StartAsync(a, b, mode, removeRecord: false);

        Assert.Equal(3, (await StoredAsync($"invitations/{b.Uid}/{a.Uid}/status")).GetInt32());
        // The player with the ordinally smaller uid is P1 whoever sent the invitation; board_1 and
        // score_1 belong to that player.
        Assert.True(string.CompareOrdinal(match.P1.Uid, match.P2.Uid) < 0);
        var record = await match.P1.GetAsync(match.Path);
        var value = record.GetProperty("value");
        // An undecided match has no winner member at all, which is what lets a listener wait for
        // one to exist.
        Assert.False(value.TryGetProperty("winner", out _));
        if (mode == 0)
        {
            // Both players of a dash start from the same arrangement, which must hold the
            // configured tiles and offer at least one pair.
            var b1 = Matches.Cells(value.GetProperty("board_1"), 8, 8);
            Assert.Equal(b1, Matches.Cells(value.GetProperty("board_2"), 8, 8));
            Assert.Equal(ShisenGame.DUEL_CONFIG, Counts(b1));
            Assert.NotNull(Matches.Hint(value.GetProperty("board_1"), 8, 8));
        }
        else
        {
            Assert.Equal(ShisenGame.NORMAL_CONFIG, Counts(Matches.Cells(value.GetProperty("board"), 8, 16)));
            Assert.NotNull(Matches.Hint(value.GetProperty("board"), 8, 16));
            Assert.Equal(0, value.GetProperty("score_1").GetInt64());
            Assert.Equal(0, value.GetProperty("score_2").GetInt64());
        }
    }

    [Fact]
    public async Task ANewMatchOfThePairReplacesTheDecidedOne()
    {
        var (a, b) = await TwoPlayersAsync();
        var first = await Matches.StartAsync(a, b, 1);
        // Decides the first match directly, since a pair with an open match cannot start another.
        // The next invitation goes the other way, and the id must still be the same, as it belongs
        // to the pair and not to who invited whom.
        await Server.RawSetAsync(first.Path + "/winner", JsonValue.Create(a.Uid));
        var second = await Matches.StartAsync(b, a, 1);
        Assert.Equal(first.Id, second.Id);
        var record = await StoredAsync(second.Path);
        Assert.False(record.TryGetProperty("winner", out _));
        // A full board of 8 * 16 = 128 tiles shows that the record was dealt anew.
        Assert.Equal(128, Matches.Cells(record.GetProperty("board"), 8, 16).Cast<int>().Count(v => v != 0));
    }

    [Fact]
    public async Task AnInvitationAcceptedRightAfterTheLastMatchWasMadeStillGetsItsMatch()
    {
        // The next acceptance of a pair can land while the service is still finishing the last one.
        var (a, b) = await TwoPlayersAsync();
        // Varies mode and direction: rounds 0, 4 and 8 are dashes from a to b, rounds 2, 6 and 10
        // hunts from a to b, and odd rounds hunts from b to a. The empty winner stored at the end
        // of each round counts as a decision too.
        for (int round = 0; round < 12; round++)
        {
            var match = round % 2 == 0 ? await Matches.StartAsync(a, b, round % 4 == 0 ? 0 : 1) : await Matches.StartAsync(b, a, 1);
            Assert.False(string.IsNullOrEmpty(match.Id));
            // Decided at once, so that the pair may start the next one.
            await Server.RawSetAsync(match.Path + "/winner", JsonValue.Create(""));
        }
    }

    [Fact]
    public async Task AHuntMatchRunsToItsWinnerAndRaisesWinPointsOnce()
    {
        var (a, b) = await TwoPlayersAsync();
        var match = await Matches.StartAsync(a, b, 1);
        // Both listeners are opened before the first move, so each change of the match is one they
        // can see.
        var opponentBoard = await match.P2.ListenAsync(match.Path + "/board");
        var winner = await match.P2.ListenAsync(match.Path + "/winner");
        // A fixed seed repeats the same order of turns in each run.
        var random = new Random(11);
        var seed = 0;
        var mover = match.P1;
        while (true)
        {
            // Read again each turn, because a move takes two tiles and the server may rearrange
            // what is left.
            var board = (await mover.GetAsync(match.Path + "/board")).GetProperty("value");
            if (Matches.Cells(board, 8, 16).Cast<int>().All(v => v == 0)) break;
            // On a board without a pair the player stores a rearrangement and looks again. The
            // seed grows each time, so a second try does not repeat the first.
            if (Matches.Hint(board, 8, 16) is not { } hint)
            {
                await mover.SetAsync(match.Path + "/board", Matches.Reshuffle(board, 8, 16, ++seed));
                continue;
            }
            Assert.True(await mover.MoveAsync("MakeHuntMove", match.MoveOf(mover, hint.R0, hint.C0, hint.R1, hint.C1)));
            // The opponent sees the pair go as member changes of the board it follows (with the
            // server's new arrangement in the same change when the pair left the board stuck).
            var stored = await Server.RawAsync(match.Path + "/board");
            // Compares content and not text: DeepEquals ignores the order of members, which may
            // differ between a board patched change by change and the stored one.
            await opponentBoard.UntilAsync(s => JsonNode.DeepEquals(JsonNode.Parse(s.GetProperty("value").GetRawText()), stored));
            // P1 takes two pairs out of three, so the scores differ at the end.
            mover = random.Next(3) == 0 ? match.P2 : match.P1;
        }

        var decided = await winner.UntilAsync(s => s.GetProperty("exists").GetBoolean());
        var record = await StoredAsync(match.Path);
        var s1 = record.GetProperty("score_1").GetInt64();
        var s2 = record.GetProperty("score_2").GetInt64();
        // 128 tiles make 64 pairs at 50 points each, 3200 in all however the two players shared
        // them.
        Assert.Equal(64 * 50, s1 + s2);
        // On a tie, 1600 each, expected is null and either uid is accepted as the winner; the win
        // point is then checked for whichever was stored.
        var expected = s1 > s2 ? match.P1 : s2 > s1 ? match.P2 : null;
        if (expected is not null) Assert.Equal(expected.Uid, decided.GetProperty("value").GetString());
        var winnerUid = decided.GetProperty("value").GetString()!;
        Assert.Equal(1, (await StoredAsync($"users/{winnerUid}/win_points")).GetInt32());
        var loser = winnerUid == a.Uid ? b : a;
        Assert.Equal(0, (await StoredAsync($"users/{loser.Uid}/win_points")).GetInt32());

        // A decided match takes no more moves and keeps its winner and win_points as they are.
        Assert.False(await match.P1.MoveAsync("MakeHuntMove", match.MoveOf(match.P1, 0, 0, 0, 1)));
        await Server.SweepAsync();
        Assert.Equal(1, (await StoredAsync($"users/{winnerUid}/win_points")).GetInt32());
    }

    [Fact]
    public async Task ADashMatchIsWonByTheFirstPlayerToEmptyTheirBoard()
    {
        var (a, b) = await TwoPlayersAsync();
        var match = await Matches.StartAsync(a, b, 0);
        // The listener is opened before play so that the decision reaches it as a change.
        var winner = await match.P1.ListenAsync(match.Path + "/winner");
        var seed = 0;
        // Player 2 takes one pair of its own board; it changes only board_2.
        var own2 = (await match.P2.GetAsync(match.Path + "/board_2")).GetProperty("value");
        var first = Matches.Hint(own2, 8, 8)!.Value;
        Assert.True(await match.P2.MoveAsync("MakeDashMove", match.MoveOf(match.P2, first.R0, first.C0, first.R1, first.C1)));
        // Counts tiles instead of comparing cells, because a board left stuck is rearranged by the
        // server, which keeps their number: 64 - 2 = 62.
        Assert.Equal(62, Matches.Cells(await StoredAsync(match.Path + "/board_2"), 8, 8).Cast<int>().Count(v => v != 0));
        Assert.Equal(64, Matches.Cells(await StoredAsync(match.Path + "/board_1"), 8, 8).Cast<int>().Count(v => v != 0));
        // From here P1 plays alone. P2 stays at 62 tiles, so P1 must be the first to empty a
        // board.
        while (true)
        {
            var board = (await match.P1.GetAsync(match.Path + "/board_1")).GetProperty("value");
            if (Matches.Cells(board, 8, 8).Cast<int>().All(v => v == 0)) break;
            if (Matches.Hint(board, 8, 8) is not { } hint)
            {
                await match.P1.SetAsync(match.Path + "/board_1", Matches.Reshuffle(board, 8, 8, ++seed));
                continue;
            }
            Assert.True(await match.P1.MoveAsync("MakeDashMove", match.MoveOf(match.P1, hint.R0, hint.C0, hint.R1, hint.C1)));
        }
        var decided = await winner.UntilAsync(s => s.GetProperty("exists").GetBoolean());
        Assert.Equal(match.P1.Uid, decided.GetProperty("value").GetString());
        Assert.Equal(1, (await StoredAsync($"users/{match.P1.Uid}/win_points")).GetInt32());
        // The race is over: even the opponent's own legal pair is refused now.
        var own = (await match.P2.GetAsync(match.Path + "/board_2")).GetProperty("value");
        // Tried only if P2's board offers a pair, since Hint gives null otherwise. The move after
        // it runs in either case.
        if (Matches.Hint(own, 8, 8) is { } late)
            Assert.False(await match.P2.MoveAsync("MakeDashMove", match.MoveOf(match.P2, late.R0, late.C0, late.R1, late.C1)));
        Assert.False(await match.P2.MoveAsync("MakeDashMove", match.MoveOf(match.P2, 0, 0, 0, 1)));
    }

    [Fact]
    public async Task TheSamePairSentByBothPlayersAtOnceIsTakenOnce()
    {
        var (a, b) = await TwoPlayersAsync();
        var match = await Matches.StartAsync(a, b, 1);
        // Counts the rounds in which a pair was sent; rounds spent on a rearrangement are left
        // out, so the scores can be checked against it at the end.
        var taken = 0;
        for (var round = 0; round < 20; round++)
        {
            var board = (await match.P1.GetAsync(match.Path + "/board")).GetProperty("value");
            if (Matches.Hint(board, 8, 16) is not { } hint)
            {
                await match.P1.SetAsync(match.Path + "/board", Matches.Reshuffle(board, 8, 16, round));
                continue;
            }
            // P2 names the same two cells in the opposite order, so the server cannot rely on
            // equal arguments to see that both moves want one pair.
            var results = await Task.WhenAll(
                match.P1.MoveAsync("MakeHuntMove", match.MoveOf(match.P1, hint.R0, hint.C0, hint.R1, hint.C1)),
                match.P2.MoveAsync("MakeHuntMove", match.MoveOf(match.P2, hint.R1, hint.C1, hint.R0, hint.C0)));
            // Which player gets the pair is left open; what matters is that exactly one does.
            Assert.Equal(1, results.Count(r => r));
            taken++;
        }
        var record = await StoredAsync(match.Path);
        // A pair credited to both players would raise the sum above 50 for each round, for example
        // above 1000 after 20 pairs.
        Assert.Equal(taken * 50, record.GetProperty("score_1").GetInt64() + record.GetProperty("score_2").GetInt64());
    }

    [Fact]
    public async Task AMoveRightAfterAReshuffleIsJudgedOnTheNewBoard()
    {
        var (a, b) = await TwoPlayersAsync();
        var match = await Matches.StartAsync(a, b, 1);
        // Rounds of: a move that warms the server's view of the record, a rewrite, and at once a pair
        // that only the new board joins (accepted) and one that only the old board joined (refused).
        for (var round = 0; round < 10; round++)
        {
            var before = (await match.P1.GetAsync(match.Path + "/board")).GetProperty("value");
            if (Matches.Hint(before, 8, 16) is { } warm)
            {
                Assert.True(await match.P1.MoveAsync("MakeHuntMove", match.MoveOf(match.P1, warm.R0, warm.C0, warm.R1, warm.C1)));
                // The warming move took two tiles, and perhaps caused a rearrangement, so the old
                // board has to be read again before it is compared.
                before = (await match.P1.GetAsync(match.Path + "/board")).GetProperty("value");
            }
            var oldGame = Matches.Game(before, 8, 16);
            JsonObject next;
            JsonElement after;
            (int R0, int C0, int R1, int C1)? fresh, stale;
            // Each round starts at its own seed, 0, 100, 200 and so on, so rounds do not begin
            // with the same arrangement.
            var seed = round * 100;
            // Tries seeds until one arrangement gives both pairs the test needs: one that joins on
            // the new board but not on the old, and one the other way round. With only one of
            // them, a move judged on the old board could pass unnoticed.
            do
            {
                next = Matches.Reshuffle(before, 8, 16, seed++);
                after = JsonSerializer.Deserialize<JsonElement>(next.ToJsonString());
                var newGame = Matches.Game(after, 8, 16);
                // Hint counts cells from 0 and CheckMove from 1, hence the + 1. CheckMove gives
                // null for cells that do not join.
                fresh = Matches.Hint(after, 8, 16) is { } h && oldGame.CheckMove(h.R0 + 1, h.C0 + 1, h.R1 + 1, h.C1 + 1) is null ? h : null;
                stale = Matches.Hint(before, 8, 16) is { } o && newGame.CheckMove(o.R0 + 1, o.C0 + 1, o.R1 + 1, o.C1 + 1) is null ? o : null;
            } while (fresh is null || stale is null);
            // Rewritten in storage: a player may rewrite only a stuck board, and this one holds pairs.
            await Server.RawSetAsync(match.Path + "/board", next);
            // The stale pair goes first because a refusal leaves the board as it is. An accepted
            // move would take tiles away and might open a route for the stale pair, or have the
            // board rearranged.
            Assert.False(await match.P1.MoveAsync("MakeHuntMove", match.MoveOf(match.P1, stale.Value.R0, stale.Value.C0, stale.Value.R1, stale.Value.C1)));
            Assert.True(await match.P1.MoveAsync("MakeHuntMove", match.MoveOf(match.P1, fresh.Value.R0, fresh.Value.C0, fresh.Value.R1, fresh.Value.C1)));
        }
    }

    [Fact]
    public async Task APairTheRouteRuleDoesNotJoinIsRefusedWithFalse()
    {
        var (a, b) = await TwoPlayersAsync();
        var match = await Matches.StartAsync(a, b, 1);
        var board = await StoredAsync(match.Path + "/board");
        var cells = Matches.Cells(board, 8, 16);
        var game = Matches.Game(board, 8, 16);
        // Two tiles of one kind that the game's own rule cannot join, and two of different kinds.
        (int, int, int, int)? blocked = null;
        // Walks each pair of cells once, turning an index into row i / 16 and column i % 16: 35 is
        // row 2, column 3. The test on blocked in both loop conditions stops the search at the
        // first find. The board is still full, so equal values mean two tiles of one kind, not two
        // empty cells.
        for (var i = 0; i < 128 && blocked is null; i++)
            for (var j = i + 1; j < 128 && blocked is null; j++)
            {
                int r0 = i / 16, c0 = i % 16, r1 = j / 16, c1 = j % 16;
                if (cells[r0, c0] == cells[r1, c1] && game.CheckMove(r0 + 1, c0 + 1, r1 + 1, c1 + 1) is null) blocked = (r0, c0, r1, c1);
            }
        // Throws, and so fails the test, if the board held no blocked pair.
        var (br0, bc0, br1, bc1) = blocked!.Value;
        Assert.False(await match.P1.MoveAsync("MakeHuntMove", match.MoveOf(match.P1, br0, bc0, br1, bc1)));
        // The first tile in the top row whose kind differs from that of the corner.
        var other = Enumerable.Range(1, 15).First(c => cells[0, c] != cells[0, 0]);
        Assert.False(await match.P1.MoveAsync("MakeHuntMove", match.MoveOf(match.P1, 0, 0, 0, other)));
        // Neither refusal may leave a trace: the board is as it was dealt and P1 has no points.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(board.GetRawText()), await Server.RawAsync(match.Path + "/board")));
        Assert.Equal(0, (await StoredAsync(match.Path + "/score_1")).GetInt64());
    }

    [Theory]
    [InlineData("hunt")]
    [InlineData("dash")]
    public async Task AMoveThatLeavesNoPairRearrangesTheBoardInTheSameCommit(string kind)
    {
        var (a, b) = await TwoPlayersAsync();
        var match = await Matches.StartAsync(a, b, kind == "hunt" ? 1 : 0);
        // A hunt has one board for both players, while in a dash P1's move touches P1's own
        // board_1.
        var (rows, cols) = kind == "hunt" ? (8, 16) : (8, 8);
        var node = kind == "hunt" ? "board" : "board_1";
        // Only the kind-3 pair can go; what it leaves (two crossed pairs) has no pair to take.
        await Server.RawSetAsync($"{match.Path}/{node}", Matches.Stuck(rows, cols, extra: true));
        var board = await match.P2.ListenAsync($"{match.Path}/{node}");
        // The removable pair sits in the last two cells of the bottom row: (7,14) and (7,15) in a
        // hunt, (7,6) and (7,7) in a dash.
        Assert.True(await match.P1.MoveAsync(kind == "hunt" ? "MakeHuntMove" : "MakeDashMove", match.MoveOf(match.P1, rows - 1, cols - 2, rows - 1, cols - 1)));

        var stored = await StoredAsync($"{match.Path}/{node}");
        var cells = Matches.Cells(stored, rows, cols);
        Assert.NotNull(Matches.Hint(stored, rows, cols));
        // Kinds 1 and 2 keep their two tiles each and kind 3 is gone: a rearrangement moves tiles
        // but neither adds nor changes them.
        Assert.Equal([2, 2, 0], Counts(cells).Take(3));
        Assert.Equal(4, cells.Cast<int>().Count(v => v != 0));
        // The other device hears of the removal and the new arrangement as one change.
        var seen = await board.UntilAsync(s => Matches.Cells(s.GetProperty("value"), rows, cols).Cast<int>().Count(v => v != 0) == 4);
        // The first snapshot with four tiles must already show the final places. Had the removal
        // come alone, it would also show four tiles, but in their old places, and this comparison
        // would fail.
        Assert.Equal(cells, Matches.Cells(seen.GetProperty("value"), rows, cols));
        // The device's own rebuild comes after and finds nothing to do.
        await Refused.WithAsync("permission_denied", () => match.P1.SetAsync($"{match.Path}/{node}", Matches.Reshuffle(stored, rows, cols, 3)));
        // A stuck board is not the end of a match.
        Assert.False((await StoredAsync(match.Path)).TryGetProperty("winner", out _));
    }

    [Fact]
    public async Task APairPlaysOneMatchAtATime()
    {
        var (a, b) = await TwoPlayersAsync();
        var match = await Matches.StartAsync(a, b, 1);
        var hint = Matches.Hint(await StoredAsync(match.Path + "/board"), 8, 16)!.Value;
        // P2 now leads by 50 to 0, which makes P1 the player who would gain from replacing the
        // match.
        Assert.True(await match.P2.MoveAsync("MakeHuntMove", match.MoveOf(match.P2, hint.R0, hint.C0, hint.R1, hint.C1)));
        var live = await Server.RawAsync(match.Path);

        // The player behind accepts an invitation of either direction: refused, the match plays on.
        foreach (var (inviter, invitee) in new[] { (a, b), (b, a) })
        {
            // The path names the invitee first, then the inviter. Status 1 is an open invitation,
            // 2 an acceptance by the invitee, 3 an acceptance turned into a match, and 0 a
            // refusal.
            var invitation = $"invitations/{invitee.Uid}/{inviter.Uid}";
            await inviter.SetAsync(invitation, new JsonObject { ["status"] = 1, ["mode"] = 0 });
            await Refused.WithAsync("permission_denied", () => invitee.SetAsync(invitation + "/status", 2));
            // The refused write leaves the invitation open, so the inviter can still withdraw it
            // on the next line.
            Assert.Equal(1, (await StoredAsync(invitation + "/status")).GetInt32());
            await inviter.RemoveAsync(invitation);
        }
        // An acceptance stored past the rules does not replace the live match either: it ends as declined.
        var stale = $"invitations/{b.Uid}/{a.Uid}";
        await Server.RawSetAsync(stale, new JsonObject { ["status"] = 2, ["mode"] = 1 });
        var status = await a.ListenAsync(stale + "/status");
        // The kind is tested before GetInt32, which throws on a value that is not a number.
        await status.UntilAsync(s => s.GetProperty("value").ValueKind == JsonValueKind.Number && s.GetProperty("value").GetInt32() == 0);
        Assert.True(JsonNode.DeepEquals(live, await Server.RawAsync(match.Path)));
        // The dash asked for in the loop would have the same id, so this shows that no second
        // match was made beside the live one.
        Assert.Null(await Server.RawAsync("dash/" + match.Id));
        await a.RemoveAsync(stale);

        // Once the match is decided the pair may play again.
        await Server.RawSetAsync(match.Path + "/winner", JsonValue.Create(match.P2.Uid));
        // Started in the other mode, and still under the pair's one id.
        var next = await Matches.StartAsync(a, b, 0);
        Assert.Equal(match.Id, next.Id);
    }

    [Fact]
    public async Task AnInvitationNobodyAnswersGoesAfterItsTimeout()
    {
        // Uses its own server because the test counts what a sweep removes and moves the clock;
        // invitations of other tests on the shared server would change the numbers.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Invitations:PendingTimeoutSeconds"] = "60" });
        var a = await server.SignInAsync("a");
        var b = await server.SignInAsync("b");
        var c = await server.SignInAsync("c");
        await Task.WhenAll(a.CreateRecordAsync(), b.CreateRecordAsync(), c.CreateRecordAsync());
        // Three invitations with different fates: one is left unanswered, one is sent again later,
        // and one is refused by its invitee.
        var pending = $"invitations/{b.Uid}/{a.Uid}";
        var resent = $"invitations/{c.Uid}/{a.Uid}";
        var refused = $"invitations/{a.Uid}/{c.Uid}";
        await a.SetAsync(pending, new JsonObject { ["status"] = 1, ["mode"] = 1 });
        await a.SetAsync(resent, new JsonObject { ["status"] = 1, ["mode"] = 1 });
        await c.SetAsync(refused, new JsonObject { ["status"] = 1, ["mode"] = 0 });
        await a.SetAsync(refused + "/status", 0);
        // Follows b's invitations with status 1 or higher, one at most, so the list empties when
        // the expired one is removed.
        var incoming = await b.ListenAsync($"invitations/{b.Uid}", JsonNode.Parse("""{"orderByChild":"status","startAt":1,"limitToFirst":1}"""));

        server.Clock.Advance(TimeSpan.FromSeconds(59));
        // Sent again at second 59, which moves this invitation's end from second 60 to second 119.
        await a.SetAsync(resent, new JsonObject { ["status"] = 1, ["mode"] = 0 });
        // Nothing is due at second 59, whether or not the feed has already told the service about
        // the second send.
        Assert.Equal(0, await server.Server.Invitations.SweepAsync());
        // At second 61 the unanswered invitation is past its 60 seconds, while the one sent again
        // has 58 left. Exactly one removal is therefore expected.
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(1, await SweepUntilGoneAsync(pending));
        await incoming.UntilAsync(s => s.GetProperty("children").GetArrayLength() == 0);
        // Sent again within the time: it counts from then. Answered: it stays as the lobbies left it.
        Assert.Equal(1, (await server.RawAsync(resent + "/status"))!.GetValue<int>());
        Assert.Equal(0, (await server.RawAsync(refused + "/status"))!.GetValue<int>());
        // At second 121 the invitation sent again is past second 119. The refused one is older
        // still, yet the count of 1 shows that it does not expire.
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(1, await SweepUntilGoneAsync(resent));

        // The expiry learns of each send from the change feed, a moment after it commits: it sweeps
        // until the record is gone, and answers how many records went on the way.
        async Task<int> SweepUntilGoneAsync(string path)
        {
            // A limit in real time, apart from the server's clock: when it runs out, the delay
            // below throws and the test fails instead of looping on.
            using var patience = new CancellationTokenSource(Player.Patience);
            var removed = 0;
            while (await server.RawAsync(path) is not null)
            {
                removed += await server.Server.Invitations.SweepAsync();
                // Looks again right after the sweep, so that a removal ends the loop without
                // another delay.
                if (await server.RawAsync(path) is null) break;
                await Task.Delay(10, patience.Token);
            }
            return removed;
        }
    }

    [Fact]
    public async Task AMatchWhosePlayersStopMovingEndsAfterTheIdleTimeout()
    {
        var (a, b) = await TwoPlayersAsync();
        var hunt = await Matches.StartAsync(a, b, 1);
        var hint = Matches.Hint(await StoredAsync(hunt.Path + "/board"), 8, 16)!.Value;
        // Gives P2 the lead, 50 to 0, so the idle rule has a player to name.
        Assert.True(await hunt.P2.MoveAsync("MakeHuntMove", hunt.MoveOf(hunt.P2, hint.R0, hint.C0, hint.R1, hint.C1)));
        // A second pair, so that the win_points of c and d depend on the untouched match alone.
        var (c, d) = await TwoPlayersAsync();
        var untouched = await Matches.StartAsync(c, d, 0);

        // A sweep with no time gone by must leave the hunt open; otherwise the later result would
        // prove nothing about the timeout.
        await Server.SweepAsync();
        Assert.False((await StoredAsync(hunt.Path)).TryGetProperty("winner", out _));
        Server.Clock.Advance(TimeSpan.FromMinutes(3) + TimeSpan.FromSeconds(1));
        // The service learns of new records from the change feed, a moment after they commit.
        using var patience = new CancellationTokenSource(Player.Patience);
        // Repeats the sweep until both records have a winner member, whatever its value. The empty
        // winner of the untouched match ends the wait as well.
        while (!(await StoredAsync(untouched.Path)).TryGetProperty("winner", out _) || !(await StoredAsync(hunt.Path)).TryGetProperty("winner", out _))
        {
            await Server.SweepAsync();
            await Task.Delay(10, patience.Token);
        }

        // The player ahead wins; a match in which nobody moved ends with nobody winning.
        Assert.Equal(hunt.P2.Uid, (await StoredAsync(hunt.Path + "/winner")).GetString());
        // A win by the idle rule earns the same single point as a match played to its end.
        Assert.Equal(1, (await StoredAsync($"users/{hunt.P2.Uid}/win_points")).GetInt32());
        // The member is present but empty: the match is decided, and neither of its players gets a
        // point.
        Assert.Equal("", (await StoredAsync(untouched.Path + "/winner")).GetString());
        Assert.Equal(0, (await StoredAsync($"users/{c.Uid}/win_points")).GetInt32());
        Assert.Equal(0, (await StoredAsync($"users/{d.Uid}/win_points")).GetInt32());
    }
}
