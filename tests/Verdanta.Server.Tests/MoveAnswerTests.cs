using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>
/// How a move's answer meets the changes it makes on the wire: behind the mover's own change of the
/// same commit, in the same WebSocket message; and a move that fails, or is sent without waiting for
/// its answer, holds no later change back.
/// </summary>
public sealed class MoveAnswerTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    private const int Rows = 8;
    private const int Cols = 16;

    // On the board laid out below: the one pair to take (in the bottom row), and two tiles of one
    // kind that no route joins (crossed pairs in the top-left corner).
    private static readonly (int R0, int C0, int R1, int C1) Taken = (Rows - 1, Cols - 2, Rows - 1, Cols - 1);
    private static readonly (int R0, int C0, int R1, int C1) NotJoined = (0, 0, 1, 1);

    /// <summary>A Hunt match of two players on a known board, and a plain-JSON connection of the first one listening to the match record.</summary>
    private async Task<(MatchRef Match, RawHub Mover, string ListenId)> MatchWithRawMoverAsync(bool patches)
    {
        var a = await Server.SignInAsync("a");
        var b = await Server.SignInAsync("b");
        await Task.WhenAll(a.CreateRecordAsync(), b.CreateRecordAsync());
        var match = await Matches.StartAsync(a, b, 1);
        await Server.RawSetAsync(match.Path + "/board", Matches.Stuck(Rows, Cols, extra: true));
        var mover = await RawHub.ConnectAsync(Server.Url, match.P1.Token);
        if (patches) Assert.Null(await mover.InvokeAsync("Configure", """[{"changes":"patch"}]"""));
        var id = await mover.SendInvocationAsync("Listen", $$"""["{{match.Path}}",null]""");
        var listened = (await UntilAsync(mover, m => IsAnswerTo(m, id))).First(m => IsAnswerTo(m, id));
        return (match, mover, listened.GetProperty("result").GetProperty("id").GetString()!);
    }

    private static string MoveArguments(MatchRef match, int player, (int R0, int C0, int R1, int C1) pair)
    {
        var move = match.MoveOf(match.P1, pair.R0, pair.C0, pair.R1, pair.C1);
        move["player"] = player;
        return "[\"MakeHuntMove\"," + move.ToJsonString() + "]";
    }

    private static bool IsChangeOf(JsonElement m, string listenId, string target) =>
        m.GetProperty("type").GetInt32() == 1 && m.GetProperty("target").GetString() == target
        && (target == "Changed" ? m.GetProperty("arguments")[0].GetString() == listenId
            : m.GetProperty("arguments")[0].EnumerateArray().Any(e => e[0].GetString() == listenId));

    private static bool IsAnswerTo(JsonElement m, string? id) => m.GetProperty("type").GetInt32() == 3 && m.GetProperty("invocationId").GetString() == id;

    /// <summary>Reads whole WebSocket messages until one holds a hub message that fits; that WebSocket message.</summary>
    private static async Task<List<JsonElement>> UntilAsync(RawHub hub, Func<JsonElement, bool> fits)
    {
        while (true)
        {
            var messages = await hub.ReceiveMessageAsync();
            if (messages.Any(fits)) return messages;
        }
    }

    [Theory]
    [InlineData(true, "Patched")]
    [InlineData(false, "Changed")]
    public async Task AnAcceptedMovesAnswerComesBehindTheMoversOwnChangeInOneMessage(bool patches, string change)
    {
        var (match, mover, listenId) = await MatchWithRawMoverAsync(patches);
        await using var _ = mover;

        var id = await mover.SendInvocationAsync("Call", MoveArguments(match, 1, Taken));
        var together = await UntilAsync(mover, m => IsAnswerTo(m, id));

        var answer = together.FindIndex(m => IsAnswerTo(m, id));
        Assert.True(together[answer].GetProperty("result").GetBoolean());
        // Instances of a cluster hear of their own commits in the cluster's order, which no answer waits for.
        if (Server.Server.Services.GetRequiredService<Verdanta.Server.Fanout.IChangeFeed>().PublishedSeq is null) return;
        var own = together.FindIndex(m => IsChangeOf(m, listenId, change));
        Assert.InRange(own, 0, answer - 1);
        // The change is the move's: the score it brought is in it.
        var score = patches
            ? together[own].GetProperty("arguments")[0].EnumerateArray().First(e => e[0].GetString() == listenId).EnumerateArray().SkipWhile(v => v.ValueKind != JsonValueKind.String || v.GetString() != "score_1").ElementAt(1)
            : together[own].GetProperty("arguments")[1].GetProperty("value").GetProperty("score_1");
        Assert.Equal(50, score.GetInt32());
    }

    [Theory]
    [InlineData(2, "permission_denied")]
    [InlineData(1, null)]
    public async Task AMoveNotTakenHoldsNoLaterChangeBack(int player, string? error)
    {
        var (match, mover, listenId) = await MatchWithRawMoverAsync(patches: true);
        await using var _ = mover;

        // Refused with an error (the other player's number), or judged and answered false (no route).
        var id = await mover.SendInvocationAsync("Call", MoveArguments(match, player, NotJoined));
        var answered = (await UntilAsync(mover, m => IsAnswerTo(m, id))).First(m => IsAnswerTo(m, id));
        if (error is null) Assert.False(answered.GetProperty("result").GetBoolean());
        else Assert.StartsWith(error + ":", answered.GetProperty("error").GetString(), StringComparison.Ordinal);

        // The opponent's move reaches the mover's connection, though it asks nothing more.
        Assert.True(await match.P2.MoveAsync("MakeHuntMove", match.MoveOf(match.P2, Taken.R0, Taken.C0, Taken.R1, Taken.C1)));
        await UntilAsync(mover, m => IsChangeOf(m, listenId, "Patched"));
    }

    [Fact]
    public async Task ACallSentRightBehindAMoveStartsOnceTheMoveIsJudged()
    {
        var (match, mover, _) = await MatchWithRawMoverAsync(patches: true);
        await using var _ = mover;

        // Neither waits for the other's answer: the read still sees the move, as it came in first.
        var move = await mover.SendInvocationAsync("Call", MoveArguments(match, 1, Taken));
        var read = await mover.SendInvocationAsync("Get", "[\"" + match.Path + "/score_1\",null]");
        var answers = new Dictionary<string, JsonElement>();
        while (answers.Count < 2)
        {
            foreach (var m in await mover.ReceiveMessageAsync())
            {
                if (IsAnswerTo(m, move) || IsAnswerTo(m, read)) answers[m.GetProperty("invocationId").GetString()!] = m.GetProperty("result");
            }
        }
        Assert.True(answers[move!].GetBoolean());
        Assert.Equal(50, answers[read!].GetProperty("value").GetInt32());
    }

    [Fact]
    public async Task AMoveSentWithoutWaitingForItsAnswerIsMadeAndItsChangeComes()
    {
        var (match, mover, listenId) = await MatchWithRawMoverAsync(patches: true);
        await using var _ = mover;

        Assert.Null(await mover.SendInvocationAsync("Call", MoveArguments(match, 1, Taken), answered: false));
        var change = await UntilAsync(mover, m => IsChangeOf(m, listenId, "Patched"));
        Assert.DoesNotContain(change, m => m.GetProperty("type").GetInt32() == 3);
        // The connection goes on: the next call is answered.
        var id = await mover.SendInvocationAsync("ServerTime", "[]");
        await UntilAsync(mover, m => IsAnswerTo(m, id));
    }
}
