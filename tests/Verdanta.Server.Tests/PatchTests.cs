using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>
/// Changes sent as patches: a client that asked for them and rebuilds its values holds, after every
/// commit, exactly what a client given whole snapshots holds, members in the same order.
/// </summary>
public sealed class PatchTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    private static string Text(JsonElement snapshot) =>
        snapshot.GetProperty("exists").GetBoolean() ? JsonNode.Parse(snapshot.GetProperty("value").GetRawText())!.ToJsonString() : "absent";

    private async Task<string> StoredAsync(string path) => (await Server.RawAsync(path))?.ToJsonString() ?? "absent";

    /// <summary>Both listeners of each path reach the stored value (waiting on each for its own messages).</summary>
    private async Task SameAsync(IEnumerable<(string Path, Listening Plain, Listening Patched)> watched)
    {
        foreach (var (path, plain, patched) in watched)
        {
            var stored = await StoredAsync(path);
            await plain.UntilAsync(s => Text(s) == stored);
            var rebuilt = await patched.UntilAsync(s => Text(s) == stored);
            Assert.Equal(stored, Text(rebuilt));
        }
    }

    // b speaks JSON, or MessagePack as the game's own client does: a's plain JSON snapshots and b's
    // rebuilt values must agree either way, in a match of the two.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task APatchedListenerHoldsWhatASnapshotListenerHolds(bool compact)
    {
        var a = await Server.SignInAsync("a");
        var b = await Server.SignInAsync("b", compact);
        await Task.WhenAll(a.CreateRecordAsync(), b.CreateRecordAsync());
        await b.UsePatchesAsync();

        // An invitation: created, a member removed, replaced whole, removed whole.
        var invitation = $"invitations/{b.Uid}/{a.Uid}";
        var watched = new List<(string, Listening, Listening)>();
        foreach (var path in new[] { invitation, invitation + "/status", invitation + "/mode" })
            watched.Add((path, await a.ListenAsync(path), await b.ListenAsync(path)));
        var steps = new Func<Task>[]
        {
            () => a.SetAsync(invitation, new JsonObject { ["status"] = 1, ["mode"] = 1 }),
            () => a.RemoveAsync(invitation + "/status"),
            () => a.SetAsync(invitation, new JsonObject { ["status"] = 1, ["mode"] = 0 }),
            () => a.RemoveAsync(invitation),
        };
        foreach (var step in steps)
        {
            await step();
            await SameAsync(watched);
        }

        // A Hunt match: moves by both players (cells, scores, the players' last moves appearing in
        // either order), a reshuffle, and the pair's next match replacing the record.
        var match = await Matches.StartAsync(a, b, 1);
        watched.Clear();
        foreach (var path in new[] { match.Path, match.Path + "/board", match.Path + "/score_1", match.Path + "/score_2", match.Path + "/winner" })
            watched.Add((path, await match.P1.ListenAsync(path), await match.P2.ListenAsync(path)));
        var patchedIsP2 = match.P2 == b;
        if (!patchedIsP2) watched = [.. watched.Select(w => (w.Item1, w.Item3, w.Item2))];
        // A second patched listener of each location, given the same text as the first: its patch is
        // worked out once for both and must still reach each whole.
        foreach (var path in new[] { match.Path, match.Path + "/board" })
            watched.Add((path, watched.First(w => w.Item1 == path).Item2, await b.ListenAsync(path)));
        for (var move = 0; move < 6; move++)
        {
            var mover = move % 3 == 0 ? match.P1 : match.P2;
            var board = (await mover.GetAsync(match.Path + "/board")).GetProperty("value");
            if (Matches.Hint(board, 8, 16) is { } pair)
                Assert.True(await mover.MoveAsync("MakeHuntMove", match.MoveOf(mover, pair.R0, pair.C0, pair.R1, pair.C1)));
            else
                await mover.SetAsync(match.Path + "/board", Matches.Reshuffle(board, 8, 16, move));
            await SameAsync(watched);
        }
        // A player's reshuffle of a board that still holds a pair is refused, and a pair has one live
        // match at a time: play this one out (the server reshuffles a stuck board itself), so that
        // the winner appears and the pair's next match replaces the record.
        for (var move = 0; move < 200; move++)
        {
            var record = (await match.P1.GetAsync(match.Path)).GetProperty("value");
            if (record.TryGetProperty("winner", out _)) break;
            var mover = move % 2 == 0 ? match.P1 : match.P2;
            var pair = Matches.Hint(record.GetProperty("board"), 8, 16);
            Assert.NotNull(pair);
            var (r0, c0, r1, c1) = pair.Value;
            await mover.MoveAsync("MakeHuntMove", match.MoveOf(mover, r0, c0, r1, c1));
            await SameAsync(watched);
        }
        Assert.True((await match.P1.GetAsync(match.Path)).GetProperty("value").TryGetProperty("winner", out _));

        var again = await Matches.StartAsync(a, b, 1);
        Assert.Equal(match.Path, again.Path);
        await SameAsync(watched);
    }

    [Fact]
    public async Task AClientThatDoesNotAskGetsWholeSnapshotsAndAnUnknownAskIsAnsweredSnapshot()
    {
        var a = await Server.SignInAsync("a");
        var answer = await a.Hub.InvokeAsync<JsonElement>("Configure", new JsonObject { ["changes"] = "something-else" });
        Assert.Equal("snapshot", answer.GetProperty("changes").GetString());
        await a.CreateRecordAsync();
        var record = await a.ListenAsync("users/" + a.Uid);
        await a.SetAsync($"users/{a.Uid}/avatar", "07");
        var next = await record.UntilAsync(s => s.GetProperty("value").GetProperty("avatar").GetString() == "07");
        Assert.Equal(5, next.GetProperty("value").GetProperty("hint_points").GetInt64());
    }
}
