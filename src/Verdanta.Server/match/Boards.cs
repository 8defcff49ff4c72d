using System.Text.Json.Nodes;
using Verdanta.Board;
using Verdanta.Platform;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Match;

/// <summary>Board nodes of match records, judged and made with the game's own ShisenGame.</summary>
public static class Boards
{
    public static (int Rows, int Cols) Size(MatchKind kind) => BoardCells.Size(kind);

    // The server's own draws: never the class-wide source that a game hosting this server seeds for its player.
    private static readonly IRandomSource Random = new SystemRandomSource();

    /// <summary>A full random board of the mode that holds at least one removable pair, [row, col] from 0.</summary>
    public static int[,] New(MatchKind kind)
    {
        var (rows, cols) = Size(kind);
        var config = kind == MatchKind.Dash ? ShisenGame.DUEL_CONFIG : ShisenGame.NORMAL_CONFIG;
        // Dealt on this thread's judging board, which every use fills again: matches start all the
        // time, and a board of their own (with its search buffers) was most of what a start cost.
        var game = Judge(kind);
        do game.Deal(config);
        while (!game.HasMove());
        // The game keeps a border of empty cells around its board.
        var cells = new int[rows, cols];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                cells[r, c] = game.Board[r + 1][c + 1];
        return cells;
    }

    /// <summary>The tile kinds of a complete board node, [row][col] from 0; null for anything else.</summary>
    public static int[,]? Cells(JsonNode? node, MatchKind kind)
    {
        if (node is not JsonObject o) return null;
        var (rows, cols) = Size(kind);
        if (o.Count != rows * cols) return null;
        var cells = new int[rows, cols];
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                if (!o.TryGetPropertyValue(BoardCells.Key(r, c), out var v) || !Json.TryGetInt64(v, out var kindValue) || !BoardCells.IsKind(kindValue))
                    return null;
                cells[r, c] = (int)kindValue;
            }
        }
        return cells;
    }

    public static int[] TileCounts(int[,] cells)
    {
        var counts = new int[ShisenGame.CONFIG_SIZE + 1];
        foreach (var v in cells) counts[v]++;
        counts[0] = 0;
        return counts;
    }

    public static int Remaining(int[,] cells) => TileCounts(cells).Sum();

    /// <summary>Whether the game's route rule joins the two distinct cells, which hold one kind of tile.</summary>
    public static bool Joinable(int[,] cells, MatchKind kind, int r0, int c0, int r1, int c1)
    {
        var a = cells[r0, c0];
        if (a == 0 || a != cells[r1, c1]) return false;
        return Load(cells, kind).Joinable(r0 + 1, c0 + 1, r1 + 1, c1 + 1);
    }

    /// <summary>Whether the game's own hint search finds a removable pair on the cells.</summary>
    public static bool HasMove(int[,] cells, MatchKind kind) => Load(cells, kind).HasMove();

    /// <summary>
    /// Rearranges the tiles of a board without a removable pair the way a device does (the game's own
    /// rebuild), until it has one. False when the board has a pair already or can never have one.
    /// </summary>
    public static bool MakePlayable(int[,] cells, MatchKind kind)
    {
        var game = Load(cells, kind);
        if (game.HasMove() || !game.MakePlayable()) return false;
        var (rows, cols) = Size(kind);
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                cells[r, c] = game.Board[r + 1][c + 1];
        return true;
    }

    private static ShisenGame Load(int[,] cells, MatchKind kind)
    {
        var game = Judge(kind);
        var (rows, cols) = Size(kind);
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                game.Board[r + 1][c + 1] = cells[r, c];
        return game;
    }

    // One board per thread and size, refilled for every judgement and deal: the route search reads
    // the grid afresh each time, and building a board (with its tile objects) for every move costs
    // more than the move. Its reshuffles and deals draw from the server's own source.
    [ThreadStatic] private static ShisenGame? _dash, _hunt;

    private static ShisenGame Judge(MatchKind kind)
    {
        var (rows, cols) = Size(kind);
        return kind == MatchKind.Dash
            ? _dash ??= new ShisenGame(rows, cols, 0, null, 0, 0) { Random = Random }
            : _hunt ??= new ShisenGame(rows, cols, 0, null, 0, 0) { Random = Random };
    }
}
