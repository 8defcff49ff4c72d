/*
 * Sends the server input it must turn down and checks the refusal code, then what the refusals
 * leave in the log and what analytics events leave on disk. The first class works through tables
 * of bad paths, values, queries, moves and raw frames; where stored data could be touched, it
 * compares the record or match before and after. Most calls go through a signed-in player, but
 * frames that need exact wire text go through a raw hub connection. The other two classes each
 * start a server of their own, because they need their own logging, clock or file limits.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>Malformed requests are refused with their code and change nothing.</summary>
public sealed class BadInputTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The rows cover an empty segment, forbidden characters, a control character, a path of 33
    /// segments and a segment of 129 characters.
    /// </summary>
    public static TheoryData<string> MalformedPaths => new()
    {
        "users//x",
        "users/a.b",
        "users/a#b",
        "users/$x",
        "users/[x]",
        "users/a\u0001b",
        string.Join('/', Enumerable.Repeat("a", 33)),
        "users/" + new string('x', 129),
    };

    /// <summary>
    /// The same path goes through four operations, and each must answer invalid_path. A
    /// permission_denied here would mean that the access rules were asked before the path was
    /// checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedPaths))]
    public async Task MalformedPathsAreRefusedEverywhere(string path)
    {
        await using var p = await fixture.Server.SignInAsync("paths");
        await Refused.WithAsync("invalid_path", () => p.GetAsync(path));
        await Refused.WithAsync("invalid_path", () => p.ListenAsync(path));
        await Refused.WithAsync("invalid_path", () => p.SetAsync(path, 1));
        await Refused.WithAsync("invalid_path", () => p.RemoveAsync(path));
    }

    /// <summary>
    /// Calls the hub directly so that the path argument travels as the JSON number 42 instead of a
    /// string.
    /// </summary>
    [Fact]
    public async Task APathThatIsNotATextIsRefused()
    {
        await using var p = await fixture.Server.SignInAsync("paths");
        await Refused.WithAsync("invalid_path", () => p.Hub.InvokeAsync<object>(nameof(IDbHub.Get), 42, null));
    }

    /// <summary>
    /// The columns are path, JSON text of the value and expected code. The form of a number counts
    /// as well as its size: 4.0 is refused although it is a whole number. "{oversize}" is a token
    /// and not JSON, and the test swaps it for a long string.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "users/{me}/avatar", "4.5", "invalid_value" },
        { "users/{me}/hint_points", "4.0", "invalid_value" },
        { "users/{me}/hint_points", "\"4\"", "invalid_value" },
        { "users/{me}/hint_points", "true", "invalid_value" },
        { "users/{me}/connected", """{".sv":"something"}""", "invalid_value" },
        { "users/{me}/avatar", """{"a.b":1}""", "invalid_value" },
        { "users/{me}/avatar", """["07"]""", "invalid_value" },
        { "users/{me}/avatar", "{oversize}", "too_large" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public async Task BadValuesAreRefusedAndChangeNothing(string path, string value, string code)
    {
        await using var p = await fixture.Server.SignInAsync("values");
        await p.CreateRecordAsync();
        // Takes the whole player record and not just the field written to, so a change to a
        // neighbouring field is noticed too.
        var before = await fixture.Server.RawAsync("users/" + p.Uid);
        // The oversize text is 64 * 1024 = 65,536 characters before its quotes are added. Other
        // rows must hold valid JSON, or Parse throws before anything is sent.
        var written = value == "{oversize}" ? JsonValue.Create(new string('x', 64 * 1024)) : JsonNode.Parse(value);
        await Refused.WithAsync(code, () => p.SetAsync(path.Replace("{me}", p.Uid), written));
        Assert.True(JsonNode.DeepEquals(before, await fixture.Server.RawAsync("users/" + p.Uid)));
    }

    /// <summary>
    /// Each of these is wrong in its form, whoever asks. Compare the limits: 21 on a well-formed
    /// email query is answered with permission_denied in the access table, while 101 here is
    /// invalid_argument.
    /// </summary>
    public static TheoryData<string> BadQueries => new()
    {
        """{"orderByChild":"email","limitToFirst":101}""",
        """{"orderByChild":"email","limitToFirst":0}""",
        """{"orderByChild":"email","limitToFirst":"5"}""",
        """{"orderByChild":"email","limitToFirst":5,"limitToLast":5}""",
        """{"limitToFirst":5}""",
        """{"orderByChild":"email","limitToFirst":5,"orderByKey":true}""",
        """{"orderByChild":"a.b","limitToFirst":5}""",
        """{"orderByChild":"email","startAt":{"x":1},"limitToFirst":5}""",
        "[1]",
    };

    /// <summary>
    /// Get and Listen both accept a query, so both have to turn down the same ones with the same
    /// code.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task BadQueriesAreRefused(string query)
    {
        await using var p = await fixture.Server.SignInAsync("queries");
        await Refused.WithAsync("invalid_argument", () => p.GetAsync("users", JsonNode.Parse(query)));
        await Refused.WithAsync("invalid_argument", () => p.ListenAsync("users", JsonNode.Parse(query)));
    }

    /// <summary>
    /// The third column must match a case in the switch of BadMovesAreRefusedAndChangeNothing;
    /// other text, such as the empty one, leaves the move as it is. In the second column only
    /// "outsider" has an effect, and for other words the first player sends. The bounds follow from
    /// the boards: 8 rows by 16 columns for hunt and 8 by 8 for dash, so row 8, hunt column 16 and
    /// dash column 8 are each one past the end.
    /// </summary>
    public static TheoryData<string, string, string, string> BadMoves => new()
    {
        // function, who sends it, change to the move, code
        { "MakeHuntMove", "other player number", "player=other", "permission_denied" },
        { "MakeHuntMove", "outsider", "", "permission_denied" },
        { "MakeHuntMove", "p1", "src_row=8", "invalid_argument" },
        { "MakeHuntMove", "p1", "dst_col=16", "invalid_argument" },
        { "MakeHuntMove", "p1", "src_col=-1", "invalid_argument" },
        { "MakeDashMove", "p1", "dst_col=8", "invalid_argument" },
        { "MakeHuntMove", "p1", "same cell", "invalid_argument" },
        { "MakeHuntMove", "p1", "player=3", "invalid_argument" },
        { "MakeHuntMove", "p1", "player=\"1\"", "invalid_argument" },
        { "MakeHuntMove", "p1", "drop dst_row", "invalid_argument" },
        { "MakeHuntMove", "p1", "extra=1", "invalid_argument" },
        { "MakeHuntMove", "p1", "no such match", "invalid_argument" },
        { "MakeHuntMove", "p1", "not an object", "invalid_argument" },
        { "MakeChessMove", "p1", "", "unknown_function" },
    };

    // A move's JSON as it comes off the wire, and the sentence it is refused with ("" when it is a move).
    public static TheoryData<string, string> MoveTexts => new()
    {
        { """{"match_id":"m","player":1,"src_row":0,"src_col":1,"dst_row":2,"dst_col":3}""", "" },
        { """{"dst_col":3,"dst_row":2,"src_col":1,"src_row":0,"player":1,"match_id":"m"}""", "" },
        { """{"match\u005fid":"m","player":1,"src_row":0,"src_col":1,"dst_row":2,"dst_col":3}""", "" },
        { """{"match_id":"m","player":1,"player":1,"src_col":1,"dst_row":2,"dst_col":3}""", "A move has exactly match_id, player, src_row, src_col, dst_row and dst_col." },
        { """{"match_id":"m","player":1,"src_row":0,"src_col":1,"dst_row":2}""", "A move has exactly match_id, player, src_row, src_col, dst_row and dst_col." },
        { """{"match_id":5,"player":"1","src_row":0,"src_col":1,"dst_row":2,"dst_col":3}""", "match_id is a text." },
        { """{"match_id":"m","player":1,"src_row":0.5,"src_col":1,"dst_row":2,"dst_col":3}""", "src_row is a 32-bit integer." },
        { """{"match_id":"m","player":1,"src_row":0,"src_col":1,"dst_row":2,"dst_col":4294967296}""", "dst_col is a 32-bit integer." },
        { "[]", "A move is a JSON object." },
    };

    /// <summary>
    /// Calls the parser directly, without a server. The rows also fix which complaint comes first:
    /// with both match_id and player of the wrong type, match_id is named. A repeated player in
    /// place of src_row still makes six properties but is refused, and 4294967296 is 2 to the power
    /// 32, too large for a 32-bit integer.
    /// </summary>
    [Theory]
    [MemberData(nameof(MoveTexts))]
    public void AMoveIsReadOnlyInItsOneShape(string json, string refusal)
    {
        var move = Move.TryParse(JsonDocument.Parse(json).RootElement, out var error);
        // A move that parses leaves the error as an empty string, not null, which is why the table
        // marks good moves with "".
        Assert.Equal(refusal, error);
        // The four cell numbers 0, 1, 2 and 3 differ, so a mix-up among rows and columns shows
        // even when the properties arrive in another order.
        if (refusal == "") Assert.Equal(new Move("m", 1, 0, 1, 2, 3), move);
        else Assert.Null(move);
    }

    /// <summary>
    /// Starts from a pair the board really offers and spoils one thing, so that the refusal can be
    /// put down to that change.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadMoves))]
    public async Task BadMovesAreRefusedAndChangeNothing(string function, string who, string change, string code)
    {
        var w = await World.MakeAsync(fixture.Server, withMatches: true);
        var match = function == "MakeDashMove" ? w.Dash! : w.Hunt!;
        var board = await w.P1Board(match);
        // Searches the first player's board, 8 columns wide for dash and 16 for hunt. A board
        // without a pair would stop the test here, at Value.
        var hint = Matches.Hint(board, 8, match.Kind == "dash" ? 8 : 16)!.Value;
        // An outsider sends the first player's move unchanged, so only the identity of the sender
        // is wrong.
        var sender = who == "outsider" ? w.C : match.P1;
        JsonNode move = match.MoveOf(match.P1, hint.R0, hint.C0, hint.R1, hint.C1);
        // This is the same object as move, not a copy, so edits made through it are what gets
        // sent. The "not an object" case replaces move itself and leaves this one unused.
        var o = move.AsObject();
        switch (change)
        {
            // The first player still sends the move but claims to be player 2.
            case "player=other": o["player"] = 2; break;
            case "src_row=8": o["src_row"] = 8; break;
            case "dst_col=16": o["dst_col"] = 16; break;
            case "src_col=-1": o["src_col"] = -1; break;
            case "dst_col=8": o["dst_col"] = 8; break;
            case "same cell": o["dst_row"] = hint.R0; o["dst_col"] = hint.C0; break;
            case "player=3": o["player"] = 3; break;
            case "player=\"1\"": o["player"] = "1"; break;
            case "drop dst_row": o.Remove("dst_row"); break;
            case "extra=1": o["extra"] = 1; break;
            // Starts with a real player's id and adds 32 more characters, to make an id that
            // belongs to no match.
            case "no such match": o["match_id"] = match.P1.Uid + new string('f', 32); break;
            case "not an object": move = JsonValue.Create(5); break;
        }
        // Covers everything stored under the match, so a changed score would fail the comparison
        // as well as a changed board.
        var before = await fixture.Server.RawAsync(match.Path);
        await Refused.WithAsync(code, () => sender.MoveAsync(function, move));
        Assert.True(JsonNode.DeepEquals(before, await fixture.Server.RawAsync(match.Path)));
    }

    public static TheoryData<string, string> LoneSurrogates => new()
    {
        // method, arguments as raw JSON text ({me} is the caller); every one holds a lone surrogate
        { "Get", """["users/\uD800", null]""" },
        { "Listen", """["users/{me}/\uDC00", null]""" },
        { "Get", """["users", {"orderByChild":"email","startAt":"ab\uD800","endAt":"ab\uD800\uF8FF","limitToFirst":20}]""" },
        { "Set", """["users/{me}/avatar", "\uD800"]""" },
        { "Set", """["users/{me}/avatar", {"\uD800":1}]""" },
        { "Remove", """["users/{me}/\uD800"]""" },
        { "Call", """["MakeHuntMove", {"match_id":"\uDBFF","player":1,"src_row":0,"src_col":0,"dst_row":0,"dst_col":1}]""" },
        { "Call", """["Make\uD800Move", {}]""" },
        { "Subscribe", """["/topics/\uD800"]""" },
        { "Log", """[[{"name":"x","time":1,"note":"\uDFFF"}]]""" },
        { "Unlisten", """["\uD800"]""" },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task ALoneSurrogateInAnyTextIsRefusedWithItsCode(string method, string arguments)
    {
        await using var p = await fixture.Server.SignInAsync("surrogates");
        await p.CreateRecordAsync();
        var before = await fixture.Server.RawAsync("users/" + p.Uid);
        // Connects with the same player's token, so {me} in the arguments is the caller's own
        // record.
        await using var raw = await RawHub.ConnectAsync(fixture.Server.Url, p.Token);
        var error = await raw.InvokeAsync(method, arguments.Replace("{me}", p.Uid));
        // InvokeAsync hands back the error text, which starts with the code and a colon; a call
        // that succeeds gives null.
        Assert.StartsWith("invalid_argument:", error);
        Assert.True(JsonNode.DeepEquals(before, await fixture.Server.RawAsync("users/" + p.Uid)));
    }

    /// <summary>
    /// Tries a streaming call, an unknown method and a missing argument on one connection. The last
    /// Get has the same target and both arguments without streaming, so its success shows that the
    /// earlier refusals came from the form of the call and that the connection outlived them.
    /// </summary>
    [Fact]
    public async Task InvocationsNoMethodTakesAnswerWithACode()
    {
        await using var p = await fixture.Server.SignInAsync("frames");
        await using var raw = await RawHub.ConnectAsync(fixture.Server.Url, p.Token);
        Assert.StartsWith("invalid_argument:", await raw.InvokeAsync("Get", """["multiplayer_version", null]""", streaming: true));
        Assert.StartsWith("invalid_argument:", await raw.InvokeAsync("DropTables", "[]"));
        Assert.StartsWith("invalid_argument:", await raw.InvokeAsync("Get", """["multiplayer_version"]"""));
        // The connection still serves.
        Assert.Null(await raw.InvokeAsync("Get", """["multiplayer_version", null]"""));
    }

    /// <summary>
    /// Each refused call stands beside an accepted one or differs from it in one respect: another
    /// player's topic, an event name with a space and an exclamation mark, an object where Log
    /// takes an array, and Set without its value.
    /// </summary>
    [Fact]
    public async Task TopicsAndAnalyticsCheckTheirArguments()
    {
        await using var p = await fixture.Server.SignInAsync("topics");
        await p.Hub.InvokeAsync<object?>(nameof(IDbHub.Subscribe), "/topics/" + p.Uid);
        await Refused.WithAsync("permission_denied", () => p.Hub.InvokeAsync<object?>(nameof(IDbHub.Subscribe), "/topics/someone-else"));
        await p.Hub.InvokeAsync<object?>(nameof(IDbHub.Log), new JsonArray(new JsonObject { ["name"] = "hunt_start", ["time"] = 1 }));
        await Refused.WithAsync("invalid_argument", () => p.Hub.InvokeAsync<object?>(nameof(IDbHub.Log), new JsonArray(new JsonObject { ["name"] = "Bad Name!", ["time"] = 1 })));
        await Refused.WithAsync("invalid_argument", () => p.Hub.InvokeAsync<object?>(nameof(IDbHub.Log), new JsonObject()));
        await Refused.WithAsync("invalid_argument", () => p.Hub.InvokeAsync<object?>(nameof(IDbHub.Set), "users/" + p.Uid));
    }
}

/// <summary>Refusals are expected traffic: counted, logged briefly and seldom; only faults get a stack trace.</summary>
public sealed class RefusalLogTests
{
    [Fact]
    public async Task ManyRefusalsLeaveACountAndAFewShortLines()
    {
        // Captures from Debug upwards, because the refusal line is written at that level and would
        // be missed at a higher one.
        var capture = new LogCapture(Microsoft.Extensions.Logging.LogLevel.Debug);
        long counted = 0;
        // A MeterListener hears instruments of the whole process, including those of servers that
        // other tests run at the same time. The count can therefore exceed this test's own
        // refusals and is checked only as a lower bound.
        using var meters = new System.Diagnostics.Metrics.MeterListener();
        meters.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == "Verdanta.Server" && instrument.Name == "verdanta.refusals") l.EnableMeasurementEvents(instrument);
        };
        // The callback runs on whichever thread records the measurement, so the sum is kept with
        // Interlocked.
        meters.SetMeasurementEventCallback<long>((_, value, _, _) => Interlocked.Add(ref counted, value));
        // Started before the server, so that no refusal is counted before the listener is in
        // place.
        meters.Start();
        await using var server = await TestServer.StartAsync(logging: capture.Attach);
        await using var p = await server.SignInAsync("prober");

        // Fifty rounds of two refusals make 100, with two different codes from one player.
        for (var i = 0; i < 50; i++)
        {
            await Refused.WithAsync("permission_denied", () => p.SetAsync("users/someone-else/avatar", "01"));
            await Refused.WithAsync("invalid_path", () => p.GetAsync("users/a.b"));
        }

        Assert.True(Interlocked.Read(ref counted) >= 100);
        var refusals = capture.Entries.Where(e => e.Category.EndsWith("CallGuard", StringComparison.Ordinal)).ToList();
        // The server's clock stood still: one line for the user, and none with a stack trace.
        Assert.Single(refusals);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Debug, refusals[0].Level);
        // && binds tighter than ||, so an entry fails the test if it carries an exception,
        // whatever its category, or if it is a warning or worse from outside DataProtection.
        Assert.DoesNotContain(capture.Entries, e => e.Exception is not null
            || e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning && !e.Category.StartsWith("Microsoft.AspNetCore.DataProtection", StringComparison.Ordinal));
        // Moving the clock on by a second lets the next refusal write a line again.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await Refused.WithAsync("permission_denied", () => p.SetAsync("users/someone-else/avatar", "01"));
        var next = capture.Entries.Where(e => e.Category.EndsWith("CallGuard", StringComparison.Ordinal)).Last();
        // Of the first 100 refusals one was logged, which leaves 99 to be reported by the 101st.
        // Both codes are counted together.
        Assert.Contains("99 more refused before", next.Text);
    }
}

/// <summary>Forwarded analytics events land in a file of their own, capped and rotated.</summary>
public sealed class AnalyticsStoreTests
{
    private static string ReadShared(string path)
    {
        // Shares reading, writing and deleting, because the server may still be appending to the
        // file or rotating it while the test reads.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    // The file may be rotated away between a look for it and its opening.
    private static string? TryReadShared(string path)
    {
        try
        {
            return ReadShared(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Null tells the polling loop that there is no file yet, so it tries again; other
            // errors still fail the test.
            return null;
        }
    }

    /// <summary>
    /// Sends 20 batches of 5 events, about 100 * 110 = 11,000 bytes in all. Three files of at most
    /// 2,000 bytes hold 6,000, so the settings force rotation and the loss of the oldest lines.
    /// </summary>
    [Fact]
    public async Task EventsAreKeptWhateverTheLogLevelAndTheFilesStayWithinTheirCap()
    {
        // The server logs nothing at all here, as the game's hosted server logs only warnings.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Analytics:MaxFileBytes"] = "2000", ["Analytics:KeepFiles"] = "2" },
            logging: _ => { });
        await using var p = await server.SignInAsync("counted");
        var dir = Path.Combine(server.DataDir, "analytics");
        for (var batch = 0; batch < 20; batch++)
        {
            var events = new JsonArray();
            // Batch and index make each name unique, and the last event is event_19_4 with time
            // 1000 + 19 = 1019.
            for (var i = 0; i < 5; i++) events.Add(new JsonObject { ["name"] = $"event_{batch}_{i}", ["time"] = 1000 + batch });
            await p.Hub.InvokeAsync<object?>("Log", events);
        }
        using var patience = new CancellationTokenSource(Player.Patience);
        // Polls for the last event instead of relying on the answer to Log. A missing file gives
        // null, which also counts as not there yet, and the timeout ends the wait with an
        // exception.
        while (TryReadShared(Path.Combine(dir, "events.log"))?.Contains("event_19_4", StringComparison.Ordinal) != true)
            await Task.Delay(20, patience.Token);

        // Empty pieces are dropped because a newline at the end of the file would otherwise make
        // the last element an empty string.
        var last = ReadShared(Path.Combine(dir, "events.log")).Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        var line = JsonDocument.Parse(last).RootElement;
        Assert.Equal(p.Uid, line.GetProperty("uid").GetString());
        Assert.Equal("event_19_4", line.GetProperty("name").GetString());
        Assert.Equal(1019, line.GetProperty("time").GetInt64());
        // Nothing in this test advances the server's clock, so the time of receipt can be compared
        // exactly.
        Assert.Equal(server.Clock.NowMs, line.GetProperty("received").GetInt64());
        // About 100 lines of some 110 bytes: rotated, two older files kept, none above the cap.
        Assert.Equal(["events.1.log", "events.2.log", "events.log"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.All(Directory.GetFiles(dir), f => Assert.InRange(new FileInfo(f).Length, 1, 2000));
    }
}
