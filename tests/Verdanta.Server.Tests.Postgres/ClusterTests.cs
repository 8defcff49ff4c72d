using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging.Abstractions;
using Verdanta.Server.Fanout;
using Verdanta.Server.Storage;
using Verdanta.Server.Tests.Support;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Tests;

/// <summary>Several instances on one PostgreSQL and one Redis behave as one server.</summary>
public sealed class ClusterTests
{
    private sealed class Cluster : IAsyncDisposable
    {
        public required TestServer[] Instances { get; init; }

        public required Dictionary<string, string?> Storage { get; init; }

        public TestServer this[int i] => Instances[i];

        public static async Task<Cluster> StartAsync(int count, IReadOnlyDictionary<string, string?>? settings = null)
        {
            // One storage, one data folder for the keys, one clock: the instances of one deployment.
            var storage = TestServer.NewStorage();
            var dataDir = TempDir.Make();
            var clock = new ManualClock();
            var instances = new List<TestServer>();
            for (var i = 0; i < count; i++) instances.Add(await TestServer.StartAsync(settings, dataDir, clock, storage));
            return new Cluster { Instances = [.. instances], Storage = storage };
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var s in Instances) await s.DisposeAsync();
        }
    }

    private static bool Is(JsonElement snapshot, long status) =>
        snapshot.GetProperty("value").ValueKind == JsonValueKind.Number && snapshot.GetProperty("value").GetInt64() == status;

    [Fact]
    public async Task AListenerOnOneInstanceHearsEveryWriteThroughAnotherInOrder()
    {
        await using var cluster = await Cluster.StartAsync(2);
        await using var writer = await cluster[1].SignInAsync("writer");
        await using var watcherAtB = await Player.ConnectAsync(cluster[0].Url, await cluster[0].SignInAsync("watcher"));
        await writer.CreateRecordAsync();
        var avatar = await watcherAtB.ListenAsync($"users/{writer.Uid}/avatar");
        var written = Enumerable.Range(1, 25).Select(i => i.ToString("00")).ToList();
        foreach (var a in written) await writer.SetAsync($"users/{writer.Uid}/avatar", a);
        var heard = new List<string>();
        while (heard.Count < written.Count) heard.Add((await avatar.NextAsync()).GetProperty("value").GetString()!);
        Assert.Equal(written, heard);
    }

    [Fact]
    public async Task AnInvitationSentThroughOneAndAcceptedThroughAnotherIsPromotedOnce()
    {
        await using var cluster = await Cluster.StartAsync(3);
        await using var inviter = await cluster[0].SignInAsync("inviter");
        await using var inviteeSignedIn = await cluster[1].SignInAsync("invitee");
        await using var invitee = await Player.ConnectAsync(cluster[1].Url, inviteeSignedIn);
        await Task.WhenAll(inviter.CreateRecordAsync(), invitee.CreateRecordAsync());
        var invitation = $"invitations/{invitee.Uid}/{inviter.Uid}";
        var (p1, p2) = string.CompareOrdinal(inviter.Uid, invitee.Uid) < 0 ? (inviter.Uid, invitee.Uid) : (invitee.Uid, inviter.Uid);
        await inviter.SetAsync(invitation, new JsonObject { ["status"] = 1, ["mode"] = 1 });
        var status = await inviter.ListenAsync(invitation + "/status");
        var match = await inviter.ListenAsync($"hunt/{p1}{p2}");
        await invitee.SetAsync(invitation + "/status", 2);
        await status.UntilAsync(s => Is(s, 3));
        var record = await match.UntilAsync(s => s.GetProperty("exists").GetBoolean());

        // Every instance heard the acceptance and tried to make the match; the first one did. Another
        // creation would replace the board, so the record must stay as it came, and the status at 3.
        await Task.Delay(TimeSpan.FromSeconds(1));
        Assert.Equal(record.GetProperty("value").GetProperty("board").GetRawText(),
            (await inviter.GetAsync($"hunt/{p1}{p2}")).GetProperty("value").GetProperty("board").GetRawText());
        Assert.False(match.Changes.Reader.TryRead(out _));
        Assert.False(status.Changes.Reader.TryRead(out _));
    }

    [Fact]
    public async Task AnAcceptanceWhoseInstanceDiedBeforeItsChangeWentOutIsStillPromotedOnce()
    {
        await using var cluster = await Cluster.StartAsync(2);
        await using var inviter = await cluster[0].SignInAsync("inviter");
        await using var inviteeSignedIn = await cluster[1].SignInAsync("invitee");
        await Task.WhenAll(inviter.CreateRecordAsync(), inviteeSignedIn.CreateRecordAsync());
        var invitation = $"invitations/{inviteeSignedIn.Uid}/{inviter.Uid}";
        var (p1, p2) = string.CompareOrdinal(inviter.Uid, inviteeSignedIn.Uid) < 0 ? (inviter.Uid, inviteeSignedIn.Uid) : (inviteeSignedIn.Uid, inviter.Uid);
        await inviter.SetAsync(invitation, new JsonObject { ["status"] = 1, ["mode"] = 1 });
        var status = await inviter.ListenAsync(invitation + "/status");
        var match = await inviter.ListenAsync($"hunt/{p1}{p2}");

        // A third instance commits the acceptance and dies before its change reaches Redis: its
        // store logs the commit, but its feed never publishes it. Nothing else is written after it.
        var feed = new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance);
        var dying = new PostgresTreeStore(cluster.Storage["Storage:ConnectionString"]!, feed, NullLogger.Instance, keepLog: true);
        await dying.UpdateAsync(tx =>
        {
            tx.Set(TreePath.Parse(invitation + "/status"), JsonValue.Create(2));
            return true;
        });
        await dying.DisposeAsync();

        // The survivors read it from the commit log and make the match, once: the board both see is the first one made.
        await status.UntilAsync(s => Is(s, 3));
        var record = await match.UntilAsync(s => s.GetProperty("exists").GetBoolean());
        foreach (var instance in cluster.Instances)
            Assert.Equal(record.GetProperty("value").GetProperty("board").GetRawText(), (await instance.RawAsync($"hunt/{p1}{p2}/board"))!.ToJsonString());
    }

    [Fact]
    public async Task AWriteThroughOneInstanceIsSeenByTheRulesOfAnotherAtOnce()
    {
        // Each round the invitee's instance has heard of the record before; the answer comes the moment
        // the inviter's write is acknowledged, whether or not its change has reached the other instance.
        await using var cluster = await Cluster.StartAsync(2);
        await using var inviter = await cluster[0].SignInAsync("inviter");
        await using var inviteeSignedIn = await cluster[1].SignInAsync("invitee");
        await using var invitee = await Player.ConnectAsync(cluster[1].Url, inviteeSignedIn);
        await Task.WhenAll(inviter.CreateRecordAsync(), invitee.CreateRecordAsync());
        var invitation = $"invitations/{invitee.Uid}/{inviter.Uid}";
        for (var round = 0; round < 20; round++)
        {
            await inviter.SetAsync(invitation, new JsonObject { ["status"] = 1, ["mode"] = 0 });
            await invitee.SetAsync(invitation + "/status", 0);
            await inviter.RemoveAsync(invitation + "/status");
        }
    }

    [Fact]
    public async Task HuntPlayersOnTwoInstancesSendingOnePairAtOnceGetExactlyOneTrue()
    {
        await using var cluster = await Cluster.StartAsync(2);
        await using var a = await cluster[0].SignInAsync("a");
        await using var bSignedIn = await cluster[1].SignInAsync("b");
        await using var b = await Player.ConnectAsync(cluster[1].Url, bSignedIn);
        await Task.WhenAll(a.CreateRecordAsync(), b.CreateRecordAsync());
        var match = await Matches.StartAsync(a, b, 1);
        const int rounds = 12;
        for (var round = 0; round < rounds; round++)
        {
            var board = JsonSerializer.Deserialize<JsonElement>((await cluster[0].RawAsync(match.Path + "/board"))!.ToJsonString());
            var (r0, c0, r1, c1) = Matches.Hint(board, 8, 16)!.Value;
            var answers = await Task.WhenAll(
                match.P1.MoveAsync("MakeHuntMove", match.MoveOf(match.P1, r0, c0, r1, c1)),
                match.P2.MoveAsync("MakeHuntMove", match.MoveOf(match.P2, r0, c0, r1, c1)));
            Assert.Single(answers, x => x);
        }
        var record = (await cluster[1].RawAsync(match.Path))!;
        Assert.Equal(rounds * 50, record["score_1"]!.GetValue<long>() + record["score_2"]!.GetValue<long>());
    }

    [Fact]
    public async Task APlayerConnectedToAnotherInstanceIsNeverTakenForGoneAndOneWhoLeavesLosesOnce()
    {
        await using var cluster = await Cluster.StartAsync(2, new Dictionary<string, string?> { ["Matches:SweepIntervalSeconds"] = "0.1" });
        var clock = cluster[0].Clock;
        await using var atA = await cluster[0].SignInAsync("stays");
        var atB = await cluster[1].SignInAsync("leaves");
        await Task.WhenAll(atA.CreateRecordAsync(), atB.CreateRecordAsync());
        var match = await Matches.StartAsync(atA, atB, 1);
        var winner = await atA.ListenAsync(match.Path + "/winner");

        // Each instance vouches for its own player: past the grace on the clock, neither is gone.
        // A stamp at the new time from each instance means a sweep ran after the clock moved. The
        // clock moves right after the match starts, so the judge often sweeps before the other
        // instance's first tick: it must wait for that tick, not take the player for gone.
        async Task BothVouchedForAsync()
        {
            var after = clock.NowMs;
            // Each read goes to the instance that wrote the stamp, which has it at once.
            foreach (var (p, at) in new[] { (atA, cluster[0]), (atB, cluster[1]) })
            {
                var deadline = DateTime.UtcNow + Player.Patience;
                while (!(Json.TryGetInt64(await at.RawAsync("match_presence/" + p.Uid), out var t) && t >= after))
                {
                    Assert.True(DateTime.UtcNow < deadline, $"no stamp after the clock moved: {(await at.RawAsync("match_presence"))?.ToJsonString()}");
                    await Task.Delay(20);
                }
            }
        }
        clock.Advance(TimeSpan.FromSeconds(25));
        await BothVouchedForAsync();
        await BothVouchedForAsync();
        Assert.False((await atA.GetAsync(match.Path + "/winner")).GetProperty("exists").GetBoolean());

        // The player on the other instance closes the game: once the grace is over, the one who stayed wins.
        await atB.DisposeAsync();
        clock.Advance(TimeSpan.FromSeconds(21));
        var won = await winner.UntilAsync(s => s.GetProperty("exists").GetBoolean());
        Assert.Equal(atA.Uid, won.GetProperty("value").GetString());
        Assert.Equal(atB.Uid, (await atA.GetAsync(match.Path + "/left")).GetProperty("value").GetString());
        Assert.Equal(1, (await atA.GetAsync($"users/{atA.Uid}/win_points")).GetProperty("value").GetInt64());
        Assert.Equal(0, (await atA.GetAsync($"users/{atB.Uid}/win_points")).GetProperty("value").GetInt64());
    }

    [Fact]
    public async Task AnInstanceWithKeysOfItsOwnRefusesToJoin()
    {
        var storage = TestServer.NewStorage();
        await using var first = await TestServer.StartAsync(storage: storage);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(storage: storage));
        Assert.Contains("session.key", e.Message);
        // The same keys in another folder (a secret mounted on each machine) are welcome.
        var elsewhere = TempDir.Make();
        File.Copy(Path.Combine(first.DataDir, "session.key"), Path.Combine(elsewhere, "session.key"));
        File.Copy(Path.Combine(first.DataDir, "dev-idp.key"), Path.Combine(elsewhere, "dev-idp.key"));
        await using var second = await TestServer.StartAsync(dataDir: TempDir.Make(), storage: new Dictionary<string, string?>(storage) { ["Keys:Folder"] = elsewhere });
        await using var player = await first.SignInAsync("both");
        await using var there = await Player.ConnectAsync(second.Url, player);
        await there.CreateRecordAsync();
    }

    [Fact]
    public async Task ALimitHoldsForAUserAcrossInstances()
    {
        await using var cluster = await Cluster.StartAsync(2, new Dictionary<string, string?> { ["Limits:WriteBurst"] = "4", ["Limits:WritesPerSecond"] = "1" });
        await using var atA = await cluster[0].SignInAsync("busy");
        await using var atB = await Player.ConnectAsync(cluster[1].Url, atA);
        await atA.CreateRecordAsync();
        await atB.SetAsync($"users/{atA.Uid}/avatar", "02");
        await atA.SetAsync($"users/{atA.Uid}/avatar", "03");
        await atB.SetAsync($"users/{atA.Uid}/avatar", "04");
        await Refused.WithAsync("rate_limited", () => atA.SetAsync($"users/{atA.Uid}/avatar", "05"));
        await Refused.WithAsync("rate_limited", () => atB.SetAsync($"users/{atA.Uid}/avatar", "05"));
        cluster[0].Clock.Advance(TimeSpan.FromSeconds(1));
        await atB.SetAsync($"users/{atA.Uid}/avatar", "06");
    }

    [Fact]
    public async Task PlayersOfAnInstanceKilledMidMatchReconnectToAnotherAndPlayOn()
    {
        var storage = TestServer.NewStorage();
        var dataDir = TempDir.Make();
        await using var a = await ServerProcess.StartAsync(dataDir, storage);
        await using var b = await ServerProcess.StartAsync(dataDir, storage);
        var p = await Player.SignInAsync(a.Url, $"p.{Guid.NewGuid():N}@example.com");
        var q = await Player.SignInAsync(a.Url, $"q.{Guid.NewGuid():N}@example.com");
        await Task.WhenAll(p.CreateRecordAsync(), q.CreateRecordAsync());
        var match = await Matches.StartAsync(p, q, 1);
        var watch = await match.P2.ListenAsync(match.Path + "/score_1");
        for (var i = 0; i < 3; i++) Assert.True(await PlayHintAsync(match, match.P1, match.P1));
        await watch.UntilAsync(s => s.GetProperty("value").GetInt64() == 150);

        await a.KillAsync();
        await p.DisposeAsync();
        await q.DisposeAsync();
        await using var p2 = await Player.ConnectAsync(b.Url, match.P1);
        await using var q2 = await Player.ConnectAsync(b.Url, match.P2);
        var onB = match with { P1 = p2, P2 = q2 };
        var score = await onB.P2.ListenAsync(match.Path + "/score_1");
        Assert.Equal(150, score.First.GetProperty("value").GetInt64());
        Assert.True(await PlayHintAsync(onB, onB.P1, onB.P2));
        Assert.Equal(200, (await score.NextAsync()).GetProperty("value").GetInt64());
    }

    // The mover takes a pair the hint search finds on the board as the reader sees it.
    private static async Task<bool> PlayHintAsync(MatchRef match, Player mover, Player reader)
    {
        var board = (await reader.GetAsync(match.Path + "/board")).GetProperty("value");
        var (r0, c0, r1, c1) = Matches.Hint(board, 8, 16)!.Value;
        return await mover.MoveAsync("MakeHuntMove", match.MoveOf(mover, r0, c0, r1, c1));
    }
}
