using System.Text;
using System.Text.Json;
using Verdanta.Board;
using Verdanta.Platform;

namespace Verdanta.Match;

/// <summary>Board nodes of match records as the scenes read them: checked before a board takes them.</summary>
public static class BoardNode
{
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public static string Key(int row, int col) => string.Concat(Letters.AsSpan(row - 1, 1), Letters.AsSpan(col - 1, 1));

    /// <summary>The cells [row - 1, col - 1] of a node that holds a tile kind under every key of the board, else null.</summary>
    public static int[,]? Cells(DataSnapshot snapshot, int rows, int cols)
    {
        if (snapshot.Value.ValueKind != JsonValueKind.Object) return null;
        var cells = new int[rows, cols];
        for (int r = 1; r <= rows; r++)
        {
            for (int c = 1; c <= cols; c++)
            {
                if (!snapshot.Value.TryGetProperty(Key(r, c), out var v) || !TryKind(v, out var kind)) return null;
                cells[r - 1, c - 1] = kind;
            }
        }
        return cells;
    }

    /// <summary>One member of a board node: its key (a cell of the board) and its tile kind.</summary>
    public static bool TryCell(DataSnapshot child, int rows, int cols, out string key, out int kind)
    {
        key = child.Key ?? "";
        kind = 0;
        if (key.Length != 2 || key[0] < 'A' || key[0] >= 'A' + rows || key[1] < 'A' || key[1] >= 'A' + cols) return false;
        return TryKind(child.Value, out kind);
    }

    private static bool TryKind(JsonElement v, out int kind)
    {
        kind = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out kind) && kind is >= 0 and <= ShisenGame.CONFIG_SIZE;
    }

    /// <summary>A node of the given cells with the listed cells (1-based) emptied.</summary>
    public static DataSnapshot Snapshot(int[,] cells, IEnumerable<(int Row, int Col)>? emptied = null)
    {
        var copy = (int[,])cells.Clone();
        if (emptied is not null)
            foreach (var (r, c) in emptied) copy[r - 1, c - 1] = 0;
        int rows = copy.GetLength(0), cols = copy.GetLength(1);
        var json = new StringBuilder(rows * cols * 9 + 2).Append('{');
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                if (r > 0 || c > 0) json.Append(',');
                json.Append('"').Append(Letters[r]).Append(Letters[c]).Append("\":").Append(copy[r, c]);
            }
        }
        return DataSnapshot.FromJson(null, json.Append('}').ToString());
    }

    /// <summary>Whether the board holds exactly these cells.</summary>
    public static bool Holds(ShisenGame game, int[,] cells)
    {
        for (int r = 1; r <= game.Rows; r++)
            for (int c = 1; c <= game.Cols; c++)
                if (game.Board[r][c] != cells[r - 1, c - 1]) return false;
        return true;
    }

    /// <summary>Redraws the tiles from the grid after a change made without the board's own operations.</summary>
    public static void Refresh(ShisenGame game) => game.LoadFromSnapshot(DataSnapshot.FromJson(null, game.GetBoardAsJson()));

    /// <summary>Non-empty with no joinable pair left: the board must be reshuffled.</summary>
    public static bool IsStuck(ShisenGame game) => game.RemainingTiles() > 0 && game.FindMove() is null;
}
