using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>Malformed requests are refused with their code and change nothing.</summary>
public sealed class BadInputTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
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

    [Fact]
    public async Task APathThatIsNotATextIsRefused()
    {
        await using var p = await fixture.Server.SignInAsync("paths");
        await Refused.WithAsync("invalid_path", () => p.Hub.InvokeAsync<object>(nameof(IDbHub.Get), 42, null));
    }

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
        var before = await fixture.Server.RawAsync("users/" + p.Uid);
        var written = value == "{oversize}" ? JsonValue.Create(new string('x', 64 * 1024)) : JsonNode.Parse(value);
        await Refused.WithAsync(code, () => p.SetAsync(path.Replace("{me}", p.Uid), written));
        Assert.True(JsonNode.DeepEquals(before, await fixture.Server.RawAsync("users/" + p.Uid)));
    }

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

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task BadQueriesAreRefused(string query)
    {
        await using var p = await fixture.Server.SignInAsync("queries");
        await Refused.WithAsync("invalid_argument", () => p.GetAsync("users", JsonNode.Parse(query)));
        await Refused.WithAsync("invalid_argument", () => p.ListenAsync("users", JsonNode.Parse(query)));
    }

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

    [Theory]
    [MemberData(nameof(BadMoves))]
    public async Task BadMovesAreRefusedAndChangeNothing(string function, string who, string change, string code)
    {
        var w = await World.MakeAsync(fixture.Server, withMatches: true);
        var match = function == "MakeDashMove" ? w.Dash! : w.Hunt!;
        var board = await w.P1Board(match);
        var hint = Matches.Hint(board, 8, match.Kind == "dash" ? 8 : 16)!.Value;
        var sender = who == "outsider" ? w.C : match.P1;
        JsonNode move = match.MoveOf(match.P1, hint.R0, hint.C0, hint.R1, hint.C1);
        var o = move.AsObject();
        switch (change)
        {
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
            case "no such match": o["match_id"] = match.P1.Uid + new string('f', 32); break;
            case "not an object": move = JsonValue.Create(5); break;
        }
        var before = await fixture.Server.RawAsync(match.Path);
        await Refused.WithAsync(code, () => sender.MoveAsync(function, move));
        Assert.True(JsonNode.DeepEquals(before, await fixture.Server.RawAsync(match.Path)));
    }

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
