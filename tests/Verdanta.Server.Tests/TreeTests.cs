/*
 * Runs the tree's listeners, queries, server timestamps and limits through signed-in SignalR
 * clients against a running test server. The tests of the first class share one server from the
 * fixture, so its stored tree and hand-moved clock carry over from test to test, and they use
 * fresh users or a random tag to stay apart. The limit tests each start their own server, often
 * with a budget so small that a few calls empty it, then advance the clock to see it refill. A
 * listener's opening snapshot comes back with the listen call and later changes queue on the
 * client, so a test must listen before it writes what it wants to hear.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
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
        // Both listeners open before the first write, one on the leaf and one on the record above
        // it, so each commit below concerns both of them.
        var connected = await b.ListenAsync($"users/{a.Uid}/connected");
        var record = await b.ListenAsync($"users/{a.Uid}");
        Assert.Equal(0, connected.First.GetProperty("value").GetInt64());
        var written = new List<long>();
        for (var i = 0; i < 30; i++)
        {
            // Moving the clock before every write gives 30 different stamps. A lost, doubled or
            // swapped change then shows up as a mismatch in the list, which equal values would
            // hide.
            Server.Clock.Advance(TimeSpan.FromMilliseconds(7));
            // This reading equals the stored stamp only because the clock stands still until the
            // next Advance.
            written.Add(Server.Clock.NowMs);
            await a.SetAsync($"users/{a.Uid}/connected", new JsonObject { [".sv"] = "timestamp" });
        }
        var seen = new List<long>();
        for (var i = 0; i < 30; i++) seen.Add((await connected.NextAsync()).GetProperty("value").GetInt64());
        Assert.Equal(written, seen);
        // The record's listener has also been sent earlier states, so this reads on until the
        // snapshot carrying the last stamp instead of expecting it first.
        var last = await record.UntilAsync(s => s.GetProperty("value").GetProperty("connected").GetInt64() == written[^1]);
        // The avatar is still the one the new record got, which shows that a change below a
        // listener's path delivers the whole watched value, untouched members included.
        Assert.Equal("12", last.GetProperty("value").GetProperty("avatar").GetString());
    }

    [Fact]
    public async Task CallsOfManyConnectionsAtOnceEachActForTheirOwnCaller()
    {
        // Hub instances are reused between calls: one made for a call of one player must never act
        // for another, however the calls of several connections interleave.
        var players = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Server.SignInAsync("crowd" + i)));
        try
        {
            await Task.WhenAll(players.Select(p => p.CreateRecordAsync()));
            await Task.WhenAll(players.Select(async (p, i) =>
            {
                // Player 0 keeps writing "10" and player 5 "15", each to their own record, while
                // the six loops overlap. Distinct values make a write that landed in the wrong
                // record visible.
                for (var n = 0; n < 20; n++) await p.SetAsync($"users/{p.Uid}/avatar", (10 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }));
            foreach (var (p, i) in players.Select((p, i) => (p, i)))
                Assert.Equal((10 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), (await p.GetAsync($"users/{p.Uid}/avatar")).GetProperty("value").GetString());
        }
        finally
        {
            // Disposal sits in a finally block because the server outlives this test: a failed
            // assertion must not leave six connections open for the tests that follow.
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task AListenerHearsOnlyChangesOfWhatItWatches()
    {
        await using var a = await Server.SignInAsync("owner");
        await a.CreateRecordAsync();
        // Nothing is read from this listener until three writes have been made, so a change
        // wrongly sent for either of the first two would be waiting ahead of the third.
        var avatar = await a.ListenAsync($"users/{a.Uid}/avatar");
        // A change beside the watched member, and a write of the value it already holds.
        await a.SetAsync($"users/{a.Uid}/connected", new JsonObject { [".sv"] = "timestamp" });
        await a.SetAsync($"users/{a.Uid}/avatar", "12");
        await a.SetAsync($"users/{a.Uid}/avatar", "20");
        // Getting "20" as the very first change proves that neither the sibling write nor the
        // rewrite of "12" was delivered.
        Assert.Equal("20", (await avatar.NextAsync()).GetProperty("value").GetString());
        await a.Hub.InvokeAsync<object?>(nameof(IDbHub.Unlisten), avatar.Id);
        await a.SetAsync($"users/{a.Uid}/avatar", "21");
        // The new listener's opening snapshot shows "21", so the write is known to be in the tree
        // before the old listener's queue is checked.
        var check = await a.ListenAsync($"users/{a.Uid}/avatar");
        Assert.Equal("21", check.First.GetProperty("value").GetString());
        // TryRead does not wait: it only checks that no change has reached the closed listener's
        // queue by now.
        Assert.False(avatar.Changes.Reader.TryRead(out _));
    }

    [Fact]
    public async Task AQueryListenerFollowsItsChildren()
    {
        var w = await World.MakeAsync(Server, withMatches: false);
        // The window holds at most one invitation, the lowest with a status of 1 or more. A child
        // without a status sorts below 1 and stays out.
        var query = JsonNode.Parse("""{"orderByChild":"status","startAt":1,"limitToFirst":1}""");
        var incoming = await w.B.ListenAsync($"invitations/{w.B.Uid}", query);
        Assert.Equal(w.A.Uid, incoming.First.GetProperty("children")[0].GetProperty("key").GetString());
        // Only the status goes, not the invitation. The child drops out of the query's range, so
        // the listener must report an empty result although data remains under the path.
        await w.A.RemoveAsync($"invitations/{w.B.Uid}/{w.A.Uid}/status");
        var gone = await incoming.NextAsync();
        Assert.False(gone.GetProperty("exists").GetBoolean());
        Assert.Equal(0, gone.GetProperty("children").GetArrayLength());
        // The leftover keeps its mode and is replaced whole by the next invitation.
        Assert.Equal(1, (await w.A.GetAsync($"invitations/{w.B.Uid}/{w.A.Uid}")).GetProperty("value").GetProperty("mode").GetInt32());
        // This invitation enters the emptied window. The first one still exists but has no status,
        // so it cannot take the single place.
        await w.C.SetAsync($"invitations/{w.B.Uid}/{w.C.Uid}", new JsonObject { ["status"] = 1, ["mode"] = 0 });
        var next = await incoming.NextAsync();
        Assert.Equal(w.C.Uid, next.GetProperty("children")[0].GetProperty("key").GetString());
    }

    [Fact]
    public async Task PlayerSearchesFindByEMailPrefixAndByLatestPresence()
    {
        // The random tag leads each address, so the prefix search cannot match players that other
        // tests left on the shared server.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var players = new List<Player>();
        foreach (var name in new[] { "ann", "anna", "bob", "annie" })
        {
            var p = await Player.SignInAsync(Server, $"{tag}{name}@example.com");
            await p.CreateRecordAsync();
            players.Add(p);
        }
        // The character U+F8FF sorts after the letters and signs used in addresses, so the range
        // from the prefix to the prefix plus that character covers what begins with it.
        var prefix = await players[0].GetAsync("users", new JsonObject
        {
            ["orderByChild"] = "email",
            ["startAt"] = tag + "ann",
            ["endAt"] = tag + "ann\uF8FF",
            ["limitToFirst"] = 20,
        });
        var emails = prefix.GetProperty("children").EnumerateArray().Select(c => c.GetProperty("value").GetProperty("email").GetString()).ToList();
        // The order follows character codes after the common "ann": '@' comes before 'a', and 'a'
        // before 'i'. The address with "bob" lies beyond the range.
        Assert.Equal(new[] { $"{tag}ann@example.com", $"{tag}anna@example.com", $"{tag}annie@example.com" }, emails);
        var capitals = await players[0].GetAsync("users", new JsonObject
        {
            ["orderByChild"] = "email",
            ["startAt"] = tag.ToUpperInvariant() + "ANN",
            ["endAt"] = tag.ToUpperInvariant() + "ANN\uF8FF",
            ["limitToFirst"] = 20,
        });
        // Capitals have lower codes than small letters ("ANN" < "ann"), so the upper-case range
        // ends before the stored addresses. The search matches case exactly, and a caller must
        // supply the case that is stored.
        Assert.DoesNotContain(capitals.GetProperty("children").EnumerateArray(), c => c.GetProperty("value").GetProperty("email").GetString()!.StartsWith(tag));

        // The two latest presence marks come last, in ascending order.
        Server.Clock.Advance(TimeSpan.FromDays(1));
        // The day's jump made just before puts this mark above the presence marks that other
        // players received earlier on the shared clock.
        await players[2].SetAsync($"users/{players[2].Uid}/connected", new JsonObject { [".sv"] = "timestamp" });
        // Without this second the two marks would be equal and the order would fall to the keys,
        // which are not known in advance.
        Server.Clock.Advance(TimeSpan.FromSeconds(1));
        await players[1].SetAsync($"users/{players[1].Uid}/connected", new JsonObject { [".sv"] = "timestamp" });
        // limitToLast picks the two highest values but leaves them ascending, so the most recent
        // player is the last child, not the first.
        var latest = await players[0].GetAsync("users", new JsonObject { ["orderByChild"] = "connected", ["limitToLast"] = 2 });
        Assert.Equal(new[] { players[2].Uid, players[1].Uid }, latest.GetProperty("children").EnumerateArray().Select(c => c.GetProperty("key").GetString()));
        foreach (var p in players) await p.DisposeAsync();
    }

    /// <summary>
    /// The first row fixes the order across types: missing and null first, then numbers by value (2
    /// before 10), then strings, then true. Equal values fall back to the key, so a and b, both 1,
    /// follow c with 0. The range applies before the limit: with endAt 2 and limitToLast 2, the
    /// candidates d, a, c shrink to a, c. A string range leaves out the number 5, "n/x" reaches
    /// into a nested member, and children that are a plain value give no result.
    /// </summary>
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
        // Works on the query class directly, with no server or connection, so a failing row points
        // to parsing or ordering alone.
        var q = TreeQuery.Parse(JsonSerializer.Deserialize<JsonElement>(query))!;
        Assert.Equal(expected, string.Join(',', q.Apply(JsonNode.Parse(children)).Select(c => c.Key)));
    }

    [Fact]
    public async Task TheServerClockFillsTimeStampsAndAnswersServerTime()
    {
        await using var a = await Server.SignInAsync("clock");
        await a.CreateRecordAsync();
        // Five minutes ahead, a timestamp taken from the machine's own clock would no longer match
        // the server's.
        Server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(Server.Clock.NowMs, await a.Hub.InvokeAsync<long>(nameof(IDbHub.ServerTime)));
        await a.SetAsync($"users/{a.Uid}/connected", new JsonObject { [".sv"] = "timestamp" });
        Assert.Equal(Server.Clock.NowMs, (await a.GetAsync($"users/{a.Uid}/connected")).GetProperty("value").GetInt64());
        var version = await a.GetAsync("multiplayer_version");
        // Existence is checked apart from the value, because a stored 0 must be told from a path
        // that holds nothing.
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
        // The bucket holds three writes and regains one per second. Creating the record takes the
        // first and the two avatar writes below take the rest, so the next write is refused.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Limits:WriteBurst"] = "3", ["Limits:WritesPerSecond"] = "1" });
        await using var a = await server.SignInAsync("eager");
        await a.CreateRecordAsync();
        await a.SetAsync($"users/{a.Uid}/avatar", "02");
        await a.SetAsync($"users/{a.Uid}/avatar", "03");
        await Refused.WithAsync("rate_limited", () => a.SetAsync($"users/{a.Uid}/avatar", "04"));
        // A move draws on the same budget as a plain write. Its empty arguments do not matter,
        // since the refusal for rate is what comes back.
        await Refused.WithAsync("rate_limited", () => a.MoveAsync("MakeHuntMove", new JsonObject()));
        Assert.Equal("03", (await server.RawAsync($"users/{a.Uid}/avatar"))!.GetValue<string>());
        // One second at one write per second returns exactly the one write needed below.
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
        // The raises to 7 and to 9 use up the two grants of the hour, so the raise to 11 is
        // refused.
        await a.SetAsync(hints, 7);
        await a.SetAsync(hints, 9);
        await Refused.WithAsync("rate_limited", () => a.SetAsync(hints, 11));
        // Lowering the points is spending, not a grant, so it passes although no grants are left.
        await a.SetAsync(hints, 8);
        Assert.Equal(8, (await server.RawAsync(hints))!.GetValue<int>());
        // After an hour the earlier grants no longer count, and the raise from 8 to 10 is
        // accepted.
        server.Clock.Advance(TimeSpan.FromHours(1));
        await a.SetAsync(hints, 10);
    }

    /// <summary>
    /// A row without a query tests the budget for plain reads and a row with one tests the query
    /// budget, for single reads and for listening alike. The mark {me} is replaced by the user's
    /// id, which is known only after sign-in.
    /// </summary>
    public static TheoryData<string, string, string, string?> Budgets => new()
    {
        // the budget's burst setting, operation, path, query
        { "Limits:ReadBurst", "get", "users/{me}", null },
        { "Limits:ReadBurst", "listen", "users/{me}/avatar", null },
        { "Limits:QueryBurst", "get", "users", """{"orderByChild":"email","startAt":"abc","endAt":"abc\uF8FF","limitToFirst":20}""" },
        { "Limits:QueryBurst", "get", "users", """{"orderByChild":"connected","limitToLast":20}""" },
        { "Limits:QueryBurst", "listen", "invitations/{me}", """{"orderByChild":"status","startAt":1,"limitToFirst":1}""" },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public async Task ReadsAndQueriesBeyondTheirBudgetsAreRefused(string burst, string op, string path, string? query)
    {
        // Burst and refill rate are set as a pair: a left-over default rate could refill the
        // bucket between calls and hide the refusal.
        var rate = burst == "Limits:ReadBurst" ? "Limits:ReadsPerSecond" : "Limits:QueriesPerSecond";
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { [burst] = "3", [rate] = "1" });
        await using var a = await server.SignInAsync("reader");
        await a.CreateRecordAsync();
        var p = path.Replace("{me}", a.Uid);
        Func<Task> call = op == "get"
            ? () => a.GetAsync(p, query is null ? null : JsonNode.Parse(query))
            : () => a.ListenAsync(p, query is null ? null : JsonNode.Parse(query));
        // All three calls must succeed, so signing in and creating the record must not draw on the
        // budget under test.
        for (var i = 0; i < 3; i++) await call();
        await Refused.WithAsync("rate_limited", call);
        // The other budget is untouched, and the spent one fills again with time.
        if (query is null) await a.GetAsync("users", JsonNode.Parse("""{"orderByChild":"connected","limitToLast":20}"""));
        else await a.GetAsync($"users/{a.Uid}");
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await call();
    }

    [Fact]
    public async Task AQueryListenerCountAboveTheLimitIsRefused()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Limits:MaxQueryListensPerConnection"] = "1" });
        await using var a = await server.SignInAsync("watcher");
        var query = JsonNode.Parse("""{"orderByChild":"connected","limitToLast":20}""");
        var first = await a.ListenAsync("users", query);
        // The same query a second time still counts as another listener; the limit is on
        // listeners, not on distinct queries.
        await Refused.WithAsync("rate_limited", () => a.ListenAsync("users", query));
        // A listener without a query does not count towards this limit, so it opens while the
        // query place is taken.
        await a.ListenAsync($"users/{a.Uid}");
        await a.Hub.InvokeAsync<object?>("Unlisten", first.Id);
        await a.ListenAsync("users", query);
    }

    [Fact]
    public async Task OneClientFloodingReadsAndListenersLeavesAnHonestMatchPlaying()
    {
        // This server keeps its default limits, because the point is that they hold off a flood
        // without hurting other players.
        await using var server = await TestServer.StartAsync();
        await using var flooder = await server.SignInAsync("flood");
        await flooder.CreateRecordAsync();
        var a = await server.SignInAsync("honest-a");
        var b = await server.SignInAsync("honest-b");
        await Task.WhenAll(a.CreateRecordAsync(), b.CreateRecordAsync());
        var match = await Matches.StartAsync(a, b, 1);

        var queries = new[]
        {
            JsonNode.Parse("""{"orderByChild":"connected","limitToLast":20}"""),
            JsonNode.Parse("""{"orderByChild":"email","startAt":"flo","endAt":"flo\uF8FF","limitToFirst":20}"""),
        };
        var refused = 0;
        var answered = 0;
        // Counts a call as answered or refused. The counters are interlocked because many calls
        // finish at the same time on different threads. Any other error is not caught and fails
        // the test when the flood is awaited.
        async Task Flood(Func<Task> call)
        {
            try
            {
                await call();
                Interlocked.Increment(ref answered);
            }
            catch (Microsoft.AspNetCore.SignalR.HubException e) when (e.Message.StartsWith("rate_limited:", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref refused);
            }
        }
        // Of the 1200 calls, 300 open query listeners, 300 read a record and 600 run queries.
        // ToList starts them all at once; without it the sequence would be lazy and no call would
        // be made until the await at the end.
        var flood = Enumerable.Range(0, 1200).Select(i => (i % 4) switch
        {
            0 => Flood(() => flooder.ListenAsync("users", queries[i % 2])),
            1 => Flood(() => flooder.GetAsync($"users/{a.Uid}")),
            _ => Flood(() => flooder.GetAsync("users", queries[i % 2])),
        }).ToList();

        // Meanwhile the two players clear a part of their board; every move is answered and taken.
        for (var i = 0; i < 12; i++)
        {
            var mover = i % 2 == 0 ? match.P1 : match.P2;
            // The board is read again for each move, since the move before it cleared cells and an
            // old hint could point at them.
            var board = JsonSerializer.Deserialize<JsonElement>((await server.RawAsync(match.Path + "/board"))!.ToJsonString());
            var hint = Matches.Hint(board, 8, 16)!.Value;
            Assert.True(await mover.MoveAsync("MakeHuntMove", match.MoveOf(mover, hint.R0, hint.C0, hint.R1, hint.C1)));
        }
        // The refusals can be judged only after the last flood call has finished.
        await Task.WhenAll(flood);
        Assert.True(refused > 600, $"only {refused} of the flood's calls were refused");
        // Twelve accepted moves at 50 points each make 600. The sum is compared because the
        // players take turns and each holds a part of it.
        Assert.Equal(12 * 50, (await server.RawAsync(match.Path + "/score_1"))!.GetValue<long>() + (await server.RawAsync(match.Path + "/score_2"))!.GetValue<long>());
        await a.DisposeAsync();
        await b.DisposeAsync();
    }

    [Fact]
    public async Task AnAccountHoldsAFewConnectionsAtOnce()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Limits:MaxConnectionsPerUser"] = "2" });
        await using var a = await server.SignInAsync("many");
        await using var second = Player.Connect(server.Url, a.Token);
        await second.StartAsync();
        // A connection counts once the server has taken it in: its first call is answered after that.
        Assert.True(await a.Hub.InvokeAsync<long>(nameof(IDbHub.ServerTime)) > 0);
        // These two answered calls matter for the order: before them the server might not yet
        // count both connections, and the third could slip in.
        Assert.True(await second.InvokeAsync<long>(nameof(IDbHub.ServerTime)) > 0);
        await using var third = Player.Connect(server.Url, a.Token);
        Assert.Contains("429", (await Assert.ThrowsAnyAsync<Exception>(() => third.StartAsync())).Message);
        // Another account is not held up, and a closed connection frees its place.
        await using var other = await server.SignInAsync("other");
        await second.StopAsync();
        // Bounds the retries below, so a place that is never freed fails the test instead of
        // looping for ever.
        using var patience = new CancellationTokenSource(Player.Patience);
        while (true)
        {
            // Each attempt uses a new connection, disposed at the end of the round, so a refused
            // one leaves nothing behind.
            await using var again = Player.Connect(server.Url, a.Token);
            try
            {
                await again.StartAsync(patience.Token);
                Assert.True(await again.InvokeAsync<long>(nameof(IDbHub.ServerTime)) > 0);
                break;
            }
            catch (Exception e) when (e.Message.Contains("429") && !patience.IsCancellationRequested)
            {
                // The server hears of the closed connection a moment after the client closed it.
                await Task.Delay(20, patience.Token);
            }
        }
        Assert.True(await a.Hub.InvokeAsync<long>(nameof(IDbHub.ServerTime)) > 0);
    }

    /// <summary>Takes every change and never finishes sending it: a client that stopped reading.</summary>
    private sealed class StuckSender : Verdanta.Server.Fanout.IChangedSender
    {
        /// <summary>
        /// Nothing completes this source, so a send that awaits its task stays pending for good.
        /// </summary>
        private readonly TaskCompletionSource _never = new();

        public Task SendAsync(string connectionId, Verdanta.Server.Fanout.OutgoingMessages messages) => _never.Task;
    }

    [Fact]
    public async Task AConnectionThatStopsReadingIsDroppedOnceItsChangesPassTheByteCap()
    {
        await using var server = await TestServer.StartAsync();
        var services = server.Server.Services;
        // The registry is built by hand on the running server's store and change feed. Raw writes
        // therefore reach it as real changes, while only its sender and byte cap differ.
        using var registry = new Verdanta.Server.Fanout.ListenerRegistry(services.GetRequiredService<Verdanta.Server.Storage.ITreeStore>(),
            services.GetRequiredService<Verdanta.Server.Fanout.IChangeFeed>(), new StuckSender(),
            Microsoft.Extensions.Logging.Abstractions.NullLogger<Verdanta.Server.Fanout.ListenerRegistry>.Instance)
        {
            MaxQueuedBytesPerConnection = 64 * 1024,
        };
        var dropped = new TaskCompletionSource();
        // The callback is how the registry reports the drop. TrySetResult, unlike SetResult, does
        // not throw if it is called again.
        registry.Open("slow", () => dropped.TrySetResult());
        await registry.ListenAsync("slow", TreePath.Of("users", "reader"), null, CancellationToken.None);
        // Changes of about 8 KB each: the first is on its way for ever, the next ones wait until they pass 64 KB.
        var writes = 0;
        // The bound of 100 writes is far more than the cap needs: at about 8,000 bytes each, nine
        // waiting changes make 72,000, above 65,536. If no drop comes, the loop still ends and the
        // wait below times out.
        while (!dropped.Task.IsCompleted && writes < 100)
        {
            // The letter moves on with each write, because writing the value already stored would
            // produce no change and queue nothing.
            await server.RawSetAsync("users/reader/note", JsonValue.Create(new string((char)('a' + writes % 26), 4000)));
            writes++;
        }
        // Far below the cap on the count of messages (10,000): the bytes decided.
        await dropped.Task.WaitAsync(Player.Patience);
    }

    [Fact]
    public async Task AListenerCountAboveTheLimitIsRefused()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Limits:MaxListensPerConnection"] = "2" });
        await using var a = await server.SignInAsync("listener");
        await a.ListenAsync("multiplayer_version");
        var second = await a.ListenAsync($"users/{a.Uid}");
        // Two listeners are open, so the third is refused although its path lies inside one
        // already watched.
        await Refused.WithAsync("rate_limited", () => a.ListenAsync($"users/{a.Uid}/avatar"));
        // Closing one listener frees its place at once, and the same request then succeeds.
        await a.Hub.InvokeAsync<object?>(nameof(IDbHub.Unlisten), second.Id);
        await a.ListenAsync($"users/{a.Uid}/avatar");
    }
}
