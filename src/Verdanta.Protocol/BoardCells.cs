using System.Text.Json;

namespace Verdanta.Protocol;

/// <summary>
/// Board nodes of match records: one member per playing cell, keyed by two letters (row, then
/// column, "A" first), each holding a tile kind from 0 (empty) to <see cref="Kinds"/>.
/// </summary>
public static class BoardCells
{
    public const int Kinds = 32;

    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public static (int Rows, int Cols) Size(MatchKind kind) => kind == MatchKind.Dash ? (8, 8) : (8, 16);

    /// <summary>The key of a cell, row and column counted from 0.</summary>
    public static string Key(int row, int col) => string.Concat(Letters.AsSpan(row, 1), Letters.AsSpan(col, 1));

    /// <summary>Whether a key names a cell of a board of that size; the cell counted from 0.</summary>
    public static bool TryCell(string key, int rows, int cols, out int row, out int col)
    {
        row = col = -1;
        if (key.Length != 2 || key[0] < 'A' || key[0] >= 'A' + rows || key[1] < 'A' || key[1] >= 'A' + cols) return false;
        (row, col) = (key[0] - 'A', key[1] - 'A');
        return true;
    }

    public static bool IsKind(long kind) => kind is >= 0 and <= Kinds;

    /// <summary>A tile kind as it is stored: an integer from 0 to <see cref="Kinds"/>.</summary>
    public static bool TryKind(JsonElement v, out int kind)
    {
        kind = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out kind) && IsKind(kind);
    }

    /// <summary>The cells [row, col] of a node that holds a tile kind under every key of the board, else null.</summary>
    public static int[,]? Cells(JsonElement node, int rows, int cols)
    {
        if (node.ValueKind != JsonValueKind.Object) return null;
        var cells = new int[rows, cols];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                if (!node.TryGetProperty(Key(r, c), out var v) || !TryKind(v, out var kind)) return null;
                cells[r, c] = kind;
            }
        }
        return cells;
    }
}
