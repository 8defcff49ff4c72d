using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using Verdanta.Server.Tests.Support;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Tests;

/// <summary>The tree: listeners, queries, server values and limits.</summary>
public sealed class TreeTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    [Fact]
    public async Task ChangedArrivesOncePerCommitInCommitOrder()
    {
        await using var a = await Server.SignInAsync("writer");
        await using var b = await Server.SignInAsync("watcher");
        await a.CreateRecordAsync();
        var connected = await b.ListenAsync($"users/{a.Uid}/connected");
        var record = await b.ListenAsync($"users/{a.Uid}");
        Assert.Equal(0, connected.First.GetProperty("value").GetInt64());
        var written = new List<long>();
        for (var i = 0; i < 30; i++)
        {
            Server.Clock.Advance(TimeSpan.FromMilliseconds(7));
            written.Add(Server.Clock.NowMs);
            await a.SetAsync($"users/{a.Uid}/connected", new JsonObject { [".sv"] = "timestamp" });
        }
        var seen = new List<long>();
        for (var i = 0; i < 30; i++) seen.Add((await connected.NextAsync()).GetProperty("value").GetInt64());
        Assert.Equal(written, seen);
        var last = await record.UntilAsync(s => s.GetProperty("value").GetProperty("connected").GetInt64() == written[^1]);
        Assert.Equal("12", last.GetProperty("value").GetProperty("avatar").GetString());
    }

    [Fact]
    public async Task AListenerHearsOnlyChangesOfWhatItWatches()
    {
        await using var a = await Server.SignInAsync("owner");
        await a.CreateRecordAsync();
        var avatar = await a.ListenAsync($"users/{a.Uid}/avatar");
        // A change beside the watched member, and a write of the value it already holds.
        await a.SetAsync($"users/{a.Uid}/connected", new JsonObject { [".sv"] = "timestamp" });
        await a.SetAsync($"users/{a.Uid}/avatar", "12");
        await a.SetAsync($"users/{a.Uid}/avatar", "20");
        Assert.Equal("20", (await avatar.NextAsync()).GetProperty("value").GetString());
        await a.Hub.InvokeAsync<object?>(nameof(IDbHub.Unlisten), avatar.Id);
        await a.SetAsync($"users/{a.Uid}/avatar", "21");
        var check = await a.ListenAsync($"users/{a.Uid}/avatar");
        Assert.Equal("21", check.First.GetProperty("value").GetString());
        Assert.False(avatar.Changes.Reader.TryRead(out _));
    }

    [Fact]
    public async Task AQueryListenerFollowsItsChildren()
    {
        var w = await World.MakeAsync(Server, withMatches: false);
        var query = JsonNode.Parse("""{"orderByChild":"status","startAt":1,"limitToFirst":1}""");
        var incoming = await w.B.ListenAsync($"invitations/{w.B.Uid}", query);
        Assert.Equal(w.A.Uid, incoming.First.GetProperty("children")[0].GetProperty("key").GetString());
        await w.A.RemoveAsync($"invitations/{w.B.Uid}/{w.A.Uid}/status");
        var gone = await incoming.NextAsync();
        Assert.False(gone.GetProperty("exists").GetBoolean());
        Assert.Equal(0, gone.GetProperty("children").GetArrayLength());
        // The leftover keeps its mode and is replaced whole by the next invitation.
        Assert.Equal(1, (await w.A.GetAsync($"invitations/{w.B.Uid}/{w.A.Uid}")).GetProperty("value").GetProperty("mode").GetInt32());
        await w.C.SetAsync($"invitations/{w.B.Uid}/{w.C.Uid}", new JsonObject { ["status"] = 1, ["mode"] = 0 });
        var next = await incoming.NextAsync();
        Assert.Equal(w.C.Uid, next.GetProperty("children")[0].GetProperty("key").GetString());
    }

    [Fact]
    public async Task PlayerSearchesFindByEMailPrefixAndByLatestPresence()
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        var players = new List<Player>();
        foreach (var name in new[] { "ann", "anna", "bob", "annie" })
        {
            var p = await Player.SignInAsync(Server, $"{tag}{name}@example.com");
            await p.CreateRecordAsync();
            players.Add(p);
        }
        var prefix = await players[0].GetAsync("users", new JsonObject
        {
            ["orderByChild"] = "email",
            ["startAt"] = tag + "ann",
            ["endAt"] = tag + "ann\uF8FF",
            ["limitToFirst"] = 20,
        });
        var emails = prefix.GetProperty("children").EnumerateArray().Select(c => c.GetProperty("value").GetProperty("email").GetString()).ToList();
        Assert.Equal(new[] { $"{tag}ann@example.com", $"{tag}anna@example.com", $"{tag}annie@example.com" }, emails);
        var capitals = await players[0].GetAsync("users", new JsonObject
        {
            ["orderByChild"] = "email",
            ["startAt"] = tag.ToUpperInvariant() + "ANN",
            ["endAt"] = tag.ToUpperInvariant() + "ANN\uF8FF",
            ["limitToFirst"] = 20,
        });
        Assert.DoesNotContain(capitals.GetProperty("children").EnumerateArray(), c => c.GetProperty("value").GetProperty("email").GetString()!.StartsWith(tag));

        // The two latest presence marks come last, in ascending order.
        Server.Clock.Advance(TimeSpan.FromDays(1));
        await players[2].SetAsync($"users/{players[2].Uid}/connected", new JsonObject { [".sv"] = "timestamp" });
        Server.Clock.Advance(TimeSpan.FromSeconds(1));
        await players[1].SetAsync($"users/{players[1].Uid}/connected", new JsonObject { [".sv"] = "timestamp" });
        var latest = await players[0].GetAsync("users", new JsonObject { ["orderByChild"] = "connected", ["limitToLast"] = 2 });
        Assert.Equal(new[] { players[2].Uid, players[1].Uid }, latest.GetProperty("children").EnumerateArray().Select(c => c.GetProperty("key").GetString()));
        foreach (var p in players) await p.DisposeAsync();
    }

    public static TheoryData<string, string, string> QueryOrders => new()
    {
        // children, query, expected keys in order
        { """{"a":{"v":2},"b":{"v":"x"},"c":{},"d":{"v":1},"e":{"v":true},"f":{"v":null},"g":{"v":10}}""", """{"orderByChild":"v"}""", "c,f,d,a,g,b,e" },
        { """{"b":{"v":1},"a":{"v":1},"c":{"v":0}}""", """{"orderByChild":"v"}""", "c,a,b" },
        { """{"a":{"v":"B"},"b":{"v":"a"},"c":{"v":"A"}}""", """{"orderByChild":"v"}""", "c,a,b" },
        { """{"a":{"s":1},"b":{"s":3},"c":{"s":2},"d":{}}""", """{"orderByChild":"s","startAt":1,"limitToFirst":1}""", "a" },
        { """{"a":{"s":1},"b":{"s":3},"c":{"s":2},"d":{}}""", """{"orderByChild":"s","startAt":2}""", "c,b" },
        { """{"a":{"s":1},"b":{"s":3},"c":{"s":2},"d":{}}""", """{"orderByChild":"s","endAt":2,"limitToLast":2}""", "a,c" },
        { """{"a":{"e":"ab"},"b":{"e":"abc"},"c":{"e":"ac"},"d":{"e":5}}""", """{"orderByChild":"e","startAt":"ab","endAt":"ab\uF8FF"}""", "a,b" },
        { """{"a":{"n":{"x":2}},"b":{"n":{"x":1}}}""", """{"orderByChild":"n/x"}""", "b,a" },
        { "5", """{"orderByChild":"v"}""", "" },
    };

    [Theory]
    [MemberData(nameof(QueryOrders))]
    public void QueriesOrderChildrenAsTheProtocolSays(string children, string query, string expected)
    {
        var q = TreeQuery.Parse(JsonSerializer.Deserialize<JsonElement>(query))!;
        Assert.Equal(expected, string.Join(',', q.Apply(JsonNode.Parse(children)).Select(c => c.Key)));
    }

    [Fact]
    public async Task TheServerClockFillsTimeStampsAndAnswersServerTime()
    {
        await using var a = await Server.SignInAsync("clock");
        await a.CreateRecordAsync();
        Server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(Server.Clock.NowMs, await a.Hub.InvokeAsync<long>(nameof(IDbHub.ServerTime)));
        await a.SetAsync($"users/{a.Uid}/connected", new JsonObject { [".sv"] = "timestamp" });
        Assert.Equal(Server.Clock.NowMs, (await a.GetAsync($"users/{a.Uid}/connected")).GetProperty("value").GetInt64());
        var version = await a.GetAsync("multiplayer_version");
        Assert.True(version.GetProperty("exists").GetBoolean());
        Assert.Equal(0, version.GetProperty("value").GetInt64());
    }
}

/// <summary>Limits that need a server of their own, set tight.</summary>
public sealed class LimitTests
{
    [Fact]
    public async Task WritesBeyondTheRateAreRefusedAndChangeNothing()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Limits:WriteBurst"] = "3", ["Limits:WritesPerSecond"] = "1" });
        await using var a = await server.SignInAsync("eager");
        await a.CreateRecordAsync();
        await a.SetAsync($"users/{a.Uid}/avatar", "02");
        await a.SetAsync($"users/{a.Uid}/avatar", "03");
        await Refused.WithAsync("rate_limited", () => a.SetAsync($"users/{a.Uid}/avatar", "04"));
        await Refused.WithAsync("rate_limited", () => a.MoveAsync("MakeHuntMove", new JsonObject()));
        Assert.Equal("03", (await server.RawAsync($"users/{a.Uid}/avatar"))!.GetValue<string>());
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await a.SetAsync($"users/{a.Uid}/avatar", "04");
    }

    [Fact]
    public async Task RewardedHintPointsAreGrantedALimitedNumberOfTimesPerHour()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Limits:RewardedGrantsPerHour"] = "2" });
        await using var a = await server.SignInAsync("viewer");
        await a.CreateRecordAsync();
        var hints = $"users/{a.Uid}/hint_points";
        await a.SetAsync(hints, 7);
        await a.SetAsync(hints, 9);
        await Refused.WithAsync("rate_limited", () => a.SetAsync(hints, 11));
        await a.SetAsync(hints, 8);
        Assert.Equal(8, (await server.RawAsync(hints))!.GetValue<int>());
        server.Clock.Advance(TimeSpan.FromHours(1));
        await a.SetAsync(hints, 10);
    }

    [Fact]
    public async Task AListenerCountAboveTheLimitIsRefused()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Limits:MaxListensPerConnection"] = "2" });
        await using var a = await server.SignInAsync("listener");
        await a.ListenAsync("multiplayer_version");
        var second = await a.ListenAsync($"users/{a.Uid}");
        await Refused.WithAsync("rate_limited", () => a.ListenAsync($"users/{a.Uid}/avatar"));
        await a.Hub.InvokeAsync<object?>(nameof(IDbHub.Unlisten), second.Id);
        await a.ListenAsync($"users/{a.Uid}/avatar");
    }
}
