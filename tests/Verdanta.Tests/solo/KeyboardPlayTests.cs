using Verdanta.Board;
using Verdanta.Platform;
using Verdanta.Solo;
using static Verdanta.Tests.Board.Boards;

namespace Verdanta.Tests.Solo;

public class KeyboardPlayTests
{
    private static BoardCursor Cursor(TestGame g) => g.Scene.Find("BoardCursor")!.GetComponent<BoardCursor>()!;

    private static TestGame StartOn(int[,] cells, int level = 0, int hints = 5)
    {
        var g = new TestGame();
        g.SaveBoard(cells, level: level, hints: hints);
        g.StartSolo();
        return g;
    }

    [Theory]
    // Along the line, passing over the empty cell between.
    [InlineData(2, 2, GameKey.Right, 2, 4)]
    // Nothing along the column: the nearest tile on that side, a step aside counting as two along.
    [InlineData(2, 2, GameKey.Up, 1, 1)]
    [InlineData(2, 2, GameKey.Down, 3, 4)]
    // Nothing on that side at all: the cursor stays.
    [InlineData(2, 4, GameKey.Right, 2, 4)]
    [InlineData(1, 1, GameKey.Up, 1, 1)]
    public void ArrowsMoveFromTileToTilePassingOverEmptyCells(int row, int col, GameKey key, int toRow, int toCol)
    {
        var board = Of("1 0 0 2/0 3 0 5/0 0 0 4");
        var (dr, dc) = key switch
        {
            GameKey.Up => (-1, 0),
            GameKey.Down => (1, 0),
            GameKey.Left => (0, -1),
            _ => (0, 1),
        };
        Assert.Equal((toRow, toCol), BoardCursor.Next(board, row, col, dr, dc));
    }

    [Fact]
    public void TheCursorShowsAtTheFirstKeyAndHidesAtAClick()
    {
        var cells = new int[8, 16];
        cells[0, 0] = 1;
        cells[0, 5] = 1;
        cells[3, 3] = 2;
        cells[3, 9] = 2;
        var g = StartOn(cells);
        var cursor = Cursor(g);
        var mark = g.Scene.Find("Cursor")!;
        Assert.False(mark.ActiveSelf);

        // The first key only shows where the cursor stands; the next ones move and choose.
        g.Host.PressKey(GameKey.Enter);
        Assert.True(mark.ActiveSelf);
        Assert.Equal(0, GamePiece.StepC);
        Assert.Equal(g.CellPosition(1, 1, 0.5f), mark.LocalPosition);
        g.Host.PressKey(GameKey.Enter);
        Assert.Equal((1, (1, 1)), (GamePiece.StepC, (GamePiece.S0i, GamePiece.S0j)));
        g.Host.PressKey(GameKey.Down);
        Assert.Equal((4, 4), (cursor.Row, cursor.Col));
        g.Host.PressKey(GameKey.Escape);
        Assert.Equal(0, GamePiece.StepC);
        Assert.False(g.Ui("PauseMenu").Active);

        g.TapTile(1, 6);
        Assert.False(mark.ActiveSelf);
        Assert.Equal(1, GamePiece.StepC);
    }

    [Fact]
    public void AWholeLevelIsClearedWithKeysAlone()
    {
        // Level 02: after each pair the rows it leaves close up to the left.
        var cells = new int[8, 16];
        (int r, int c, int kind)[] tiles =
        [
            (0, 2, 1), (0, 9, 2), (0, 14, 1),
            (2, 0, 3), (2, 7, 2), (2, 12, 4),
            (4, 4, 4), (4, 11, 5), (5, 5, 3),
            (7, 1, 5), (7, 8, 6), (7, 15, 6),
        ];
        foreach (var (r, c, kind) in tiles) cells[r, c] = kind;
        var g = StartOn(cells, level: 1);
        Assert.Equal("Level 02", g.Text("LevelD"));
        var cursor = Cursor(g);
        g.Host.PressKey(GameKey.Right);

        int pairs = 0;
        while (g.Board.RemainingTiles() > 0)
        {
            var move = g.Board.FindMove()!;
            GoTo(g, cursor, move.GetSrc().GetRow(), move.GetSrc().GetCol());
            g.Host.PressKey(GameKey.Enter);
            GoTo(g, cursor, move.GetDst().GetRow(), move.GetDst().GetCol());
            g.Host.PressKey(GameKey.Space);
            Assert.Equal(2, GamePiece.StepC);
            g.Host.RunSeconds(0.55);
            pairs++;
        }
        Assert.Equal(6, pairs);
        Assert.Equal(1, MainScript.LevelFinishedFlag);
        g.Host.RunSeconds(7);
        Assert.Equal("Level 03", g.Text("LevelD"));
        Assert.True(MainScript.GameScore > 6 * 50);
    }

    /// <summary>
    /// Presses arrows until the cursor stands on the cell: the shortest way the arrows allow, found
    /// with the cursor's own rule for one step; every press must land where that rule says.
    /// </summary>
    private static void GoTo(TestGame g, BoardCursor cursor, int row, int col)
    {
        var board = g.Board;
        (int, int)[] steps = [(-1, 0), (1, 0), (0, -1), (0, 1)];
        GameKey[] keys = [GameKey.Up, GameKey.Down, GameKey.Left, GameKey.Right];
        var start = (cursor.Row, cursor.Col);
        var from = new Dictionary<(int, int), ((int, int) at, int key)> { [start] = (start, -1) };
        var queue = new Queue<(int, int)>([start]);
        while (queue.Count > 0 && !from.ContainsKey((row, col)))
        {
            var at = queue.Dequeue();
            for (int k = 0; k < 4; k++)
            {
                var next = BoardCursor.Next(board, at.Item1, at.Item2, steps[k].Item1, steps[k].Item2);
                if (from.TryAdd(next, (at, k))) queue.Enqueue(next);
            }
        }
        Assert.True(from.ContainsKey((row, col)), $"the arrows cannot reach ({row},{col}) from {start}");
        var path = new List<((int, int) to, int key)>();
        for (var at = (row, col); at != start; at = from[at].at) path.Add((at, from[at].key));
        path.Reverse();
        foreach (var (to, key) in path)
        {
            g.Host.PressKey(keys[key]);
            Assert.Equal(to, (cursor.Row, cursor.Col));
        }
    }
}
