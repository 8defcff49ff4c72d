using System.Text;
using System.Text.Json;
using Verdanta.Board;
using Verdanta.Platform;

namespace Verdanta.Match;

/// <summary>Board nodes of match records as the scenes read them: checked before a board takes them.</summary>
public static class BoardNode
{
    public static string Key(int row, int col) => BoardCells.Key(row - 1, col - 1);

    /// <summary>The cells [row - 1, col - 1] of a node that holds a tile kind under every key of the board, else null.</summary>
    public static int[,]? Cells(DataSnapshot snapshot, int rows, int cols) => BoardCells.Cells(snapshot.Value, rows, cols);

    /// <summary>One member of a board node: its key (a cell of the board) and its tile kind.</summary>
    public static bool TryCell(DataSnapshot child, int rows, int cols, out string key, out int kind)
    {
        key = child.Key ?? "";
        kind = 0;
        return BoardCells.TryCell(key, rows, cols, out _, out _) && BoardCells.TryKind(child.Value, out kind);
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
                json.Append('"').Append(BoardCells.Key(r, c)).Append("\":").Append(copy[r, c]);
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
    public static bool IsStuck(ShisenGame game) => game.RemainingTiles() > 0 && !game.HasMove();
}
