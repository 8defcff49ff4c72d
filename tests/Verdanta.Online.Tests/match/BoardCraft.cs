using System.Text.Json;
using Verdanta.Board;
using Verdanta.Match;
using Verdanta.Online.Tests.Support;

namespace Verdanta.Online.Tests.Match;

/// <summary>
/// Stored boards shaped for a race: accepted moves, then the tiles left laid out in storage. The end shape is a crossed block (a b / b a, which no
/// route joins) and one joinable pair: taking that pair leaves the board without a move.
/// </summary>
public static class BoardCraft
{
    public sealed record Shape((int R, int C) X0, (int R, int C) X1, (int R, int C) A0, (int R, int C) A1);

    private static (int Rows, int Cols) Size(MatchWorld world) => world.Kind == "dash" ? (8, 8) : (8, 16);

    private static string BoardPath(MatchWorld world, int number) =>
        world.Kind == "dash" ? $"{world.RecordPath}/board_{number}" : $"{world.RecordPath}/board";

    private static async Task<int[,]> StoredAsync(MatchWorld world, Client who, int number)
    {
        var (rows, cols) = Size(world);
        return MatchWorld.Cells((await world.Pump.Value(who.Ref(BoardPath(world, number)).GetValueAsync())).Value, rows, cols);
    }

    /// <summary>Takes the hint pair off the stored board again and again until six tiles are left, then lays out the shape.</summary>
    public static async Task<Shape> ShapeAsync(MatchWorld world, Client who, int number)
    {
        var (rows, cols) = Size(world);
        var judge = new ShisenGame(rows, cols, 0, null, 2000, 0);
        while (true)
        {
            var cells = await StoredAsync(world, who, number);
            Fill(judge, cells);
            if (judge.RemainingTiles() <= 6) break;
            var m = judge.FindMove();
            if (m is null)
            {
                // Stuck on the way down: rewritten as the game would reshuffle it.
                Assert.True(judge.MakePlayable());
                await world.Pump.Done(who.Ref(BoardPath(world, number)).SetRawJsonValueAsync(judge.GetBoardAsJson()));
                continue;
            }
            var move = new Move(world.MatchId, number, m.GetSrc().GetRow() - 1, m.GetSrc().GetCol() - 1, m.GetDst().GetRow() - 1, m.GetDst().GetCol() - 1);
            var verdict = await world.Pump.Value(who.Cloud.Functions.Call(world.Kind == "dash" ? "MakeDashMove" : "MakeHuntMove", move));
            Assert.Equal(JsonValueKind.True, verdict.ValueKind);
        }
        var kinds = Fill(judge, await StoredAsync(world, who, number)).Order().ToList();
        var pairs = Enumerable.Range(0, 3).Select(i => kinds[2 * i]).ToList();
        int a = pairs[0], b = pairs.First(k => k != a);
        pairs.Remove(a);
        pairs.Remove(b);
        int x = pairs[0];

        var shape = new Shape((8, 1), (8, 2), (3, 3), (4, 4));
        var laid = new int[rows, cols];
        laid[2, 2] = a;
        laid[3, 3] = a;
        laid[2, 3] = b;
        laid[3, 2] = b;
        laid[7, 0] = x;
        laid[7, 1] = x;
        Fill(judge, laid);
        Assert.NotNull(judge.CheckMove(8, 1, 8, 2));
        judge.Board[8][1] = judge.Board[8][2] = 0;
        Assert.Null(judge.FindMove());
        // Laid out in storage: a player rewrites only a board without a pair, and this one has one.
        await world.Server.RawSetAsync(BoardPath(world, number), BoardNode.Snapshot(laid).GetRawJsonValue());
        return shape;
    }

    /// <summary>
    /// A joinable pair of the board whose removal leaves another joinable pair, or null when every
    /// pair would leave it stuck: taking the last pair of a board makes its device rebuild it.
    /// </summary>
    public static ShisenGame.Move? PairThatLeavesAMove(ShisenGame game)
    {
        var judge = new ShisenGame(game.Rows, game.Cols, 0, null, 2000, 0);
        var cells = MatchWorld.Cells(game);
        Fill(judge, cells);
        for (int a = 0; a < game.Rows * game.Cols; a++)
        {
            for (int b = a + 1; b < game.Rows * game.Cols; b++)
            {
                int r0 = a / game.Cols + 1, c0 = a % game.Cols + 1, r1 = b / game.Cols + 1, c1 = b % game.Cols + 1;
                int kind = judge.Board[r0][c0];
                if (kind == 0 || !judge.Joinable(r0, c0, r1, c1)) continue;
                judge.Board[r0][c0] = judge.Board[r1][c1] = 0;
                bool leavesAMove = judge.HasMove();
                judge.Board[r0][c0] = judge.Board[r1][c1] = kind;
                if (leavesAMove) return new ShisenGame.Move(r0, c0, r1, c1);
            }
        }
        return null;
    }

    private static List<int> Fill(ShisenGame judge, int[,] cells)
    {
        var kinds = new List<int>();
        for (int r = 0; r < judge.Rows; r++)
        {
            for (int c = 0; c < judge.Cols; c++)
            {
                judge.Board[r + 1][c + 1] = cells[r, c];
                if (cells[r, c] != 0) kinds.Add(cells[r, c]);
            }
        }
        return kinds;
    }
}
