using Verdanta.Board;
using Verdanta.Platform;

namespace Verdanta.Tests.Board;

/// <summary>Boards built from literal grids: rows split by '/', cells by spaces, row 1 first.</summary>
internal static class Boards
{
    public static ShisenGame Of(string grid, int level = 0)
    {
        var rows = Parse(grid);
        var game = new ShisenGame(rows.Length, rows[0].Length, level, new int[ShisenGame.CONFIG_SIZE], null, 0, 0);
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[0].Length; c++)
                game.Board[r + 1][c + 1] = rows[r][c];
        return game;
    }

    public static ShisenGame FromSave(int rows, int cols, string save, int level = 0) =>
        new(rows, cols, level, save, null, 0, 0);

    public static int[][] Parse(string grid) =>
        grid.Split('/').Select(row => row.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray()).ToArray();

    /// <summary>The playing cells in the literal form.</summary>
    public static string Grid(ShisenGame game) =>
        string.Join("/", Enumerable.Range(1, game.Rows).Select(r => string.Join(" ", game.Board[r].Skip(1).Take(game.Cols))));

    /// <summary>A route as "row,col row,col ...", target first; "none" when there is none.</summary>
    public static string Route(List<ShisenGame.Position>? route) =>
        route is null ? "none" : string.Join(" ", route.Select(p => $"{p.GetRow()},{p.GetCol()}"));

    public static string MoveText(ShisenGame.Move? move) =>
        move is null ? "none" : $"{move.GetSrc().GetRow()},{move.GetSrc().GetCol()} {move.GetDst().GetRow()},{move.GetDst().GetCol()}";

    /// <summary>Tiles of each kind, 1 to 32.</summary>
    public static int[] KindCounts(ShisenGame game)
    {
        var counts = new int[ShisenGame.CONFIG_SIZE];
        for (int r = 1; r <= game.Rows; r++)
            for (int c = 1; c <= game.Cols; c++)
                if (game.Board[r][c] > 0) counts[game.Board[r][c] - 1]++;
        return counts;
    }
}

/// <summary>Hands out the given values in turn, then repeats the last.</summary>
internal sealed class FixedRandom(params float[] values) : IRandomSource
{
    private int _next;

    public float Value() => values[Math.Min(_next++, values.Length - 1)];
}

/// <summary>Swaps the process-wide random source for one test and puts the old one back.</summary>
internal sealed class RandomScope : IDisposable
{
    private readonly IRandomSource _saved = GameRandom.Source;

    public RandomScope(IRandomSource source) => GameRandom.Source = source;

    public void Dispose() => GameRandom.Source = _saved;
}
