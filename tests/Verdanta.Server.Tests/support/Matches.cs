using System.Text.Json;
using System.Text.Json.Nodes;
using Verdanta.Board;
using Verdanta.Platform;

namespace Verdanta.Server.Tests.Support;

/// <summary>A match made the way two lobbies make it: invite, accept, wait for status 3.</summary>
public sealed record MatchRef(string Kind, string Id, Player P1, Player P2)
{
    public string Path => Kind + "/" + Id;

    public Player Other(Player p) => p == P1 ? P2 : P1;

    public int Number(Player p) => p == P1 ? 1 : 2;

    public JsonObject MoveOf(Player p, int r0, int c0, int r1, int c1) => new()
    {
        ["match_id"] = Id,
        ["player"] = Number(p),
        ["src_row"] = r0,
        ["src_col"] = c0,
        ["dst_row"] = r1,
        ["dst_col"] = c1,
    };
}

public static class Matches
{
    /// <summary>removeRecord: the inviter removes the invitation on status 3, as its lobby does.</summary>
    public static async Task<MatchRef> StartAsync(Player inviter, Player invitee, int mode, bool removeRecord = true)
    {
        var invitation = $"invitations/{invitee.Uid}/{inviter.Uid}";
        await inviter.SetAsync(invitation, new JsonObject { ["status"] = 1, ["mode"] = mode });
        var status = await inviter.ListenAsync(invitation + "/status");
        await invitee.SetAsync(invitation + "/status", 2);
        await status.UntilAsync(s => s.GetProperty("value").ValueKind == JsonValueKind.Number && s.GetProperty("value").GetInt64() == 3);
        if (removeRecord) await inviter.RemoveAsync(invitation);
        var (p1, p2) = string.CompareOrdinal(inviter.Uid, invitee.Uid) < 0 ? (inviter, invitee) : (invitee, inviter);
        return new MatchRef(mode == 0 ? "dash" : "hunt", p1.Uid + p2.Uid, p1, p2);
    }

    public static int[,] Cells(JsonElement board, int rows, int cols)
    {
        var cells = new int[rows, cols];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                cells[r, c] = board.GetProperty(Key(r, c)).GetInt32();
        return cells;
    }

    public static string Key(int r, int c) => $"{(char)('A' + r)}{(char)('A' + c)}";

    public static ShisenGame Game(JsonElement board, int rows, int cols) =>
        new(rows, cols, 0, DataSnapshot.FromJson("board", board.GetRawText()), null, 0, 0);

    /// <summary>A pair the game's own hint search finds, 0-based; null when the board has none.</summary>
    public static (int R0, int C0, int R1, int C1)? Hint(JsonElement board, int rows, int cols)
    {
        var move = Game(board, rows, cols).FindMove();
        if (move is null) return null;
        return (move.GetSrc().GetRow() - 1, move.GetSrc().GetCol() - 1, move.GetDst().GetRow() - 1, move.GetDst().GetCol() - 1);
    }

    /// <summary>
    /// A board with no removable pair: two crossed pairs in the top-left corner, every other cell empty.
    /// With extra, one more pair of kind 3 side by side in the bottom row: the only pair to take.
    /// </summary>
    public static JsonObject Stuck(int rows, int cols, bool extra = false)
    {
        var node = new JsonObject();
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                node[Key(r, c)] = 0;
        node["AA"] = 1;
        node["AB"] = 2;
        node["BA"] = 2;
        node["BB"] = 1;
        if (extra)
        {
            node[Key(rows - 1, cols - 2)] = 3;
            node[Key(rows - 1, cols - 1)] = 3;
        }
        return node;
    }

    /// <summary>The same tiles on the same cells in another order, with a removable pair (seeded).</summary>
    public static JsonObject Reshuffle(JsonElement board, int rows, int cols, int seed)
    {
        var random = new Random(seed);
        var cells = Cells(board, rows, cols);
        var filled = new List<(int R, int C)>();
        var tiles = new List<int>();
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                if (cells[r, c] != 0)
                {
                    filled.Add((r, c));
                    tiles.Add(cells[r, c]);
                }
        while (true)
        {
            var shuffled = tiles.OrderBy(_ => random.Next()).ToList();
            var node = new JsonObject();
            for (var r = 0; r < rows; r++)
                for (var c = 0; c < cols; c++)
                    node[Key(r, c)] = 0;
            for (var i = 0; i < filled.Count; i++) node[Key(filled[i].R, filled[i].C)] = shuffled[i];
            var json = JsonSerializer.Deserialize<JsonElement>(node.ToJsonString());
            if (filled.Count < 2 || Hint(json, rows, cols) is not null) return node;
        }
    }
}
