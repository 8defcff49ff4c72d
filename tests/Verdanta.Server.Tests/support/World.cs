using System.Text.Json;
using System.Text.Json.Nodes;

namespace Verdanta.Server.Tests.Support;

/// <summary>
/// Three players with records (A, B, C), one signed in without a record (N), optionally a Hunt and a
/// Hunt match of A and B and a Dash match of B and C, a pending invitation from A to B, a made one
/// from B to C and a refused one from C to A. Texts name them with {A}, {B}, {C}, {N}, {HM}, {DM};
/// "P1"/"P2" are the Hunt players by number, "D1"/"D2" the Dash players.
/// </summary>
public sealed class World
{
    private World(TestServer server, Player a, Player b, Player c, Player n)
    {
        Server = server;
        A = a;
        B = b;
        C = c;
        N = n;
    }

    public TestServer Server { get; }
    public Player A { get; }
    public Player B { get; }
    public Player C { get; }
    public Player N { get; }
    public MatchRef? Hunt { get; private set; }
    public MatchRef? Dash { get; private set; }

    public static async Task<World> MakeAsync(TestServer server, bool withMatches)
    {
        var players = await Task.WhenAll(server.SignInAsync("a"), server.SignInAsync("b"), server.SignInAsync("c"), server.SignInAsync("n"));
        var w = new World(server, players[0], players[1], players[2], players[3]);
        await Task.WhenAll(w.A.CreateRecordAsync(), w.B.CreateRecordAsync(), w.C.CreateRecordAsync());
        if (withMatches)
        {
            // A pair plays one match at a time: the Dash match is B's and C's.
            w.Hunt = await Matches.StartAsync(w.A, w.B, 1);
            w.Dash = await Matches.StartAsync(w.B, w.C, 0);
        }
        await w.A.SetAsync($"invitations/{w.B.Uid}/{w.A.Uid}", new JsonObject { ["status"] = 1, ["mode"] = 1 });
        // Invitations further on in their life: B's to C made its match (3), C's to A was refused (0).
        await server.RawSetAsync($"invitations/{w.C.Uid}/{w.B.Uid}", new JsonObject { ["status"] = 3, ["mode"] = 1 });
        await server.RawSetAsync($"invitations/{w.A.Uid}/{w.C.Uid}", new JsonObject { ["status"] = 0, ["mode"] = 0 });
        return w;
    }

    public Player Who(string name) => name switch
    {
        "A" => A,
        "B" => B,
        "C" => C,
        "N" => N,
        "P1" => Hunt!.P1,
        "P2" => Hunt!.P2,
        "D1" => Dash!.P1,
        "D2" => Dash!.P2,
        _ => throw new ArgumentException(name),
    };

    public string Expand(string text) => text
        .Replace("{A}", A.Uid).Replace("{B}", B.Uid).Replace("{C}", C.Uid).Replace("{N}", N.Uid)
        .Replace("{HM}", Hunt?.Id ?? "").Replace("{DM}", Dash?.Id ?? "");

    /// <summary>A written value from its token or its JSON text.</summary>
    public async Task<JsonNode?> ValueAsync(string? token)
    {
        switch (token)
        {
            case null:
                return null;
            case "{new:N}":
                return Player.NewRecord(N.Email);
            case "{new:A}":
                return Player.NewRecord(A.Email);
            case "{new:other-email}":
                return Player.NewRecord("someone.else@example.com");
            case "{marker}":
                return new JsonObject { [".sv"] = "timestamp" };
            case "{reshuffle:hunt}":
                return Matches.Reshuffle(await StoredAsync($"hunt/{Hunt!.Id}/board"), 8, 16, 7);
            case "{reshuffle:dash1}":
                return Matches.Reshuffle(await StoredAsync($"dash/{Dash!.Id}/board_1"), 8, 8, 7);
            case "{reshuffle:dash2}":
                return Matches.Reshuffle(await StoredAsync($"dash/{Dash!.Id}/board_2"), 8, 8, 7);
            case "{stuck,reshuffle:hunt}":
                await Server.RawSetAsync($"hunt/{Hunt!.Id}/board", Matches.Stuck(8, 16));
                return await ValueAsync("{reshuffle:hunt}");
            case "{stuck,reshuffle:dash1}":
                await Server.RawSetAsync($"dash/{Dash!.Id}/board_1", Matches.Stuck(8, 8));
                return await ValueAsync("{reshuffle:dash1}");
            case "{stuck,reshuffle:dash2}":
                await Server.RawSetAsync($"dash/{Dash!.Id}/board_2", Matches.Stuck(8, 8));
                return await ValueAsync("{reshuffle:dash2}");
            case "{stuck,tweak:hunt}":
                await Server.RawSetAsync($"hunt/{Hunt!.Id}/board", Matches.Stuck(8, 16));
                var stuck = Matches.Stuck(8, 16);
                stuck["HP"] = 4;
                return stuck;
            case "{tweak:hunt}":
                var board = JsonNode.Parse((await StoredAsync($"hunt/{Hunt!.Id}/board")).GetRawText())!.AsObject();
                board["AA"] = board["AA"]!.GetValue<int>() % 32 + 1;
                return board;
            default:
                return JsonNode.Parse(Expand(token));
        }
    }

    /// <summary>Player 1's own board of a match (the shared board in Hunt).</summary>
    public Task<JsonElement> P1Board(MatchRef match) => StoredAsync(match.Path + (match.Kind == "dash" ? "/board_1" : "/board"));

    private async Task<JsonElement> StoredAsync(string path) =>
        JsonSerializer.Deserialize<JsonElement>((await Server.RawAsync(path))!.ToJsonString());
}
