/*
 * Checks how ShisenGame finds a route between two tiles and how it picks a move to offer. FindPath
 * is a queue search that can miss a pair from one end, while CheckMove, Joinable, FindMove and
 * HasMove must accept a pair of equal tiles exactly when at most three straight lines through
 * empty cells join it. Hand-made and recorded boards pin exact routes, and random boards are
 * compared with slower searches written out in this class. Rows and columns count from 1, with an
 * empty ring at 0 and at one past the last row and column. Routes are listed from the second cell
 * back to the first.
 */
using Verdanta.Board;
using static Verdanta.Tests.Board.Boards;

namespace Verdanta.Tests.Board;

public class SearchTests
{
    // Tiles at (1,1) and (4,3); the only three-segment route runs left into column 0, down and
    // along row 4, but (4,2) is closed first by an arrival from above that has used its three.
    private const string Asymmetric = "1 2 0/0 0 0/3 0 4/0 0 1";

    // (2,2) reaches (5,2) only by right, down, left, down.
    private const string FourSegments = "2 3 4 5 6/7 1 0 8 9/10 11 0 12 13/14 0 0 15 16/17 1 18 19 20";
    /// <summary>
    /// Column 3 is an open corridor here, so (2,2) reaches (4,2) by right, down and left, which is
    /// exactly the limit of three lines.
    /// </summary>
    private const string ThreeSegments = "2 3 4 5 6/7 1 0 8 9/10 11 0 12 13/14 1 0 15 16/17 21 18 19 20";

    /// <summary>
    /// The order in which directions are tried decides between equal routes: from (1,1) to (2,2)
    /// the search goes down first, and from (2,2) to (1,1) it goes up first. Two cases need the
    /// empty ring, through row 0 and through column 0. In Asymmetric the arrival from above reaches
    /// (4,2) in four steps with its three lines used up, while the good route needs six steps to
    /// get there, so only the search from (4,3) succeeds.
    /// </summary>
    [Theory]
    [InlineData("1 1", 1, 1, 1, 2, "1,2 1,1")]
    [InlineData("0 0 0 0/1 0 0 1/0 0 0 0", 2, 1, 2, 4, "2,4 2,3 2,2 2,1")]
    [InlineData("1 0 0/0 1 0/0 0 0", 1, 1, 2, 2, "2,2 2,1 1,1")]
    [InlineData("1 0 0/0 1 0/0 0 0", 2, 2, 1, 1, "1,1 1,2 2,2")]
    [InlineData("1 2 3 1/4 5 6 7", 1, 1, 1, 4, "1,4 0,4 0,3 0,2 0,1 1,1")]
    [InlineData("1 2/3 4/5 6/1 7", 1, 1, 4, 1, "4,1 4,0 3,0 2,0 1,0 1,1")]
    [InlineData(FourSegments, 2, 2, 5, 2, "none")]
    [InlineData(ThreeSegments, 2, 2, 4, 2, "4,2 4,3 3,3 2,3 2,2")]
    [InlineData(Asymmetric, 1, 1, 4, 3, "none")]
    [InlineData(Asymmetric, 4, 3, 1, 1, "1,1 1,0 2,0 3,0 4,0 4,1 4,2 4,3")]
    public void FindPathReturnsTheFirstRouteTheSearchReaches(string grid, int i0, int j0, int i1, int j1, string route)
    {
        Assert.Equal(route, Route(Of(grid).FindPath(i0, j0, i1, j1)));
    }

    /// <summary>
    /// FindPath does not compare kinds. On the 5 x 7 board (4,7) holds 25 and (2,7) holds 32, and a
    /// route through column 8 is still expected; refusing unequal tiles is left to CheckMove.
    /// </summary>
    public static TheoryData<int, int, string, int, int, int, int, string> DataRoutes => new()
    {
        { 8, 8, "00000000272600002600000016000000000031030000000000262600000000000000000000000000030000000000000000000000270000000016310000000000", 8, 2, 2, 1, "2,1 3,1 4,1 5,1 5,2 6,2 7,2 8,2" },
        { 8, 8, "00000000272600002600000016000000000031030000000000262600000000000000000000000000030000000000000000000000270000000016310000000000", 8, 3, 3, 4, "3,4 4,4 5,4 5,3 6,3 7,3 8,3" },
        { 8, 8, "00000000272600002600000016000000000031030000000000262600000000000000000000000000030000000000000000000000270000000016310000000000", 1, 6, 4, 3, "4,3 4,4 4,5 4,6 3,6 2,6 1,6" },
        { 5, 7, "3232133013112803301325231932211102132514321928072523072521071407030200", 4, 7, 2, 7, "2,7 2,8 3,8 4,8 4,7" },
        { 5, 7, "3232133013112803301325231932211102132514321928072523072521071407030200", 1, 2, 2, 4, "none" },
        { 4, 3, "000101020200000202020002", 1, 3, 4, 3, "4,3 4,4 3,4 2,4 1,4 1,3" },
        // A three-segment route exists, but the closing rule does not let the search through.
        { 8, 8, "00000000020008150000000004160600000600020000150200000004030800021302110006080600000016000016000000021602110000130803020600000600", 3, 4, 5, 1, "none" },
    };

    [Theory]
    [MemberData(nameof(DataRoutes))]
    public void FindPathMatchesRecordedBoards(int rows, int cols, string save, int i0, int j0, int i1, int j1, string route)
    {
        Assert.Equal(route, Route(FromSave(rows, cols, save).FindPath(i0, j0, i1, j1)));
    }

    /// <summary>
    /// CheckMove adds the rules that FindPath leaves out: a cell cannot be paired with itself, and
    /// 1 cannot be paired with 2 even when they touch.
    /// </summary>
    [Theory]
    [InlineData("1 1", 1, 1, 1, 1, "none")]
    [InlineData("1 2", 1, 1, 1, 2, "none")]
    [InlineData("1 0 1", 1, 3, 1, 1, "1,1 1,2 1,3")]
    [InlineData(FourSegments, 2, 2, 5, 2, "none")]
    public void CheckMoveRefusesTheSameCellAndForeignKinds(string grid, int i0, int j0, int i1, int j1, string route)
    {
        Assert.Equal(route, Route(Of(grid).CheckMove(i0, j0, i1, j1)));
        // Joinable has to give the same verdict as CheckMove, as a plain yes or no.
        Assert.Equal(route != "none", Of(grid).Joinable(i0, j0, i1, j1));
    }

    // Pairs that the search from one of the tiles misses while a three-line route joins them: the
    // pair is accepted whichever tile is chosen first. From the end the search reaches it draws its
    // own route; from the other the route of fewest segments, then fewest cells.
    public static TheoryData<int, int, string, int, int, int, int, string, string> MissedFromOneEnd => new()
    {
        // "1 2 0/0 0 0/3 0 4/0 0 1": (4,2) is closed by an arrival from above that has used its three.
        { 4, 3, "010200000000030004000001", 1, 1, 4, 3,
            "4,3 4,2 4,1 4,0 3,0 2,0 1,0 1,1", "1,1 1,0 2,0 3,0 4,0 4,1 4,2 4,3" },
        { 8, 8, "00040000000606000206000000000600000005000000000000000000000000000000000000000000000500000000000000000004000400000000000000020004", 1, 2, 8, 8,
            "8,8 7,8 6,8 5,8 4,8 3,8 2,8 1,8 0,8 0,7 0,6 0,5 0,4 0,3 0,2 1,2", "1,2 0,2 0,3 0,4 0,5 0,6 0,7 0,8 1,8 2,8 3,8 4,8 5,8 6,8 7,8 8,8" },
        { 8, 8, "00000000000000010001000000000000000001000100000000000100000200000000000002000000000000010000010000000000000000020000000200010000", 8, 6, 3, 5,
            "3,5 3,6 3,7 3,8 3,9 4,9 5,9 6,9 7,9 8,9 8,8 8,7 8,6", "8,6 8,7 8,8 8,9 7,9 6,9 5,9 4,9 3,9 3,8 3,7 3,6 3,5" },
        { 8, 16, "0005000100000505020606040204000000010001000008000002080005060500060000000000010005000604060002000005010001050200020000020005040000000305040300060107000300000003000006000000010300000601000100000000010000000200020407000000050000000600000100070600060307050002", 1, 2, 4, 6,
            "4,6 3,6 2,6 1,6 0,6 0,5 0,4 0,3 0,2 1,2", "1,2 0,2 0,3 0,4 0,5 0,6 1,6 2,6 3,6 4,6" },
        { 8, 16, "0301000400000000000000000000000000000000000300000000020204000400000000000000000004000000020200000000000200000000000000000000000104000000000100000002000004000000000000000000000000030000040000040000000004000000000004000000030000000000000000000000000100000000", 1, 1, 6, 10,
            "6,10 6,9 6,8 6,7 6,6 6,5 6,4 6,3 6,2 6,1 6,0 5,0 4,0 3,0 2,0 1,0 1,1", "1,1 1,0 2,0 3,0 4,0 5,0 6,0 6,1 6,2 6,3 6,4 6,5 6,6 6,7 6,8 6,9 6,10" },
        { 8, 16, "0000000000000600000000000000060000000000080006000100000007000000000006000006000000000000000000000004000600000000000000000000010000000000000300000003060004000000000000070000000600040008000000000000000400000000000000000000000000000006060000000003030000000000", 3, 3, 5, 11,
            "5,11 4,11 3,11 2,11 1,11 0,11 0,10 0,9 0,8 0,7 0,6 0,5 0,4 0,3 1,3 2,3 3,3", "3,3 2,3 1,3 0,3 0,4 0,5 0,6 0,7 0,8 0,9 0,10 0,11 1,11 2,11 3,11 4,11 5,11" },
    };

    [Theory]
    [MemberData(nameof(MissedFromOneEnd))]
    public void APairJoinedByThreeLinesIsAcceptedFromEitherEnd(int rows, int cols, string save, int i0, int j0, int i1, int j1, string forward, string backward)
    {
        var game = FromSave(rows, cols, save);
        // Exactly one of the two searches must fail. If both succeeded, the row would no longer
        // test the fallback that CheckMove needs.
        Assert.True(game.FindPath(i0, j0, i1, j1) is null ^ game.FindPath(i1, j1, i0, j0) is null, "the search misses the pair from one end only");
        Assert.Equal(forward, Route(game.CheckMove(i0, j0, i1, j1)));
        Assert.Equal(backward, Route(game.CheckMove(i1, j1, i0, j0)));
    }

    /// <summary>
    /// Tiles are tried in reading order, but the partner is the last one that can be joined. In the
    /// row 1 1 0 1 the tile at (1,1) touches (1,2), yet the move offered is (1,1) with (1,4). In
    /// the fourth case the 2 at (1,3) comes before both 1s, so the pair of 2s is chosen.
    /// </summary>
    [Theory]
    [InlineData("0 0/0 0", "none")]
    [InlineData(Asymmetric, "1,1 4,3")]
    [InlineData(FourSegments, "none")]
    [InlineData("0 0 2 0/1 0 0 1/0 2 0 0", "1,3 3,2")]
    [InlineData("1 1 0 1/0 0 0 0", "1,1 1,4")]
    // (1,1) and (1,2) have no route to a partner; (1,3) reaches (2,3) but not (3,1).
    [InlineData("4 5 6/5 4 6/6 5 4", "1,3 2,3")]
    public void FindMoveTakesTheFirstTileInReadingOrderAndItsLastPartner(string grid, string move)
    {
        Assert.Equal(move, MoveText(Of(grid).FindMove()));
    }

    /// <summary>
    /// The 4 x 3 board is full and holds each of its six kinds exactly twice, but no pair can be
    /// joined, so having pairs is not enough for a move.
    /// </summary>
    [Theory]
    [InlineData(5, 7, "3232133013112803301325231932211102132514321928072523072521071407030200", "1,1 1,2")]
    [InlineData(8, 16, "0102010101010202010202020202010102010201010201010102020202020202010202020101010202010102020102020202010102020101020101010202010201010102010102010201010202010102010201010101020202010102010202010102020202020202010202020102020202020101010101020101020201010202", "1,1 7,1")]
    [InlineData(4, 3, "282223232728190219272202", "none")]
    // The search from the first tile misses the later partner here; the hint offers it all the same.
    [InlineData(8, 8, "00040000000606000206000000000600000005000000000000000000000000000000000000000000000500000000000000000004000400000000000000020004", "1,2 8,8")]
    [InlineData(8, 16, "0005000100000505020606040204000000010001000008000002080005060500060000000000010005000604060002000005010001050200020000020005040000000305040300060107000300000003000006000000010300000601000100000000010000000200020407000000050000000600000100070600060307050002", "1,2 4,6")]
    [InlineData(8, 16, "0301000400000000000000000000000000000000000300000000020204000400000000000000000004000000020200000000000200000000000000000000000104000000000100000002000004000000000000000000000000030000040000040000000004000000000004000000030000000000000000000000000100000000", "1,1 6,10")]
    public void FindMoveMatchesRecordedBoards(int rows, int cols, string save, string move)
    {
        Assert.Equal(move, MoveText(FromSave(rows, cols, save).FindMove()));
    }

    [Fact]
    public void SearchAgreesWithThePlainNodeWalkOnRandomBoards()
    {
        // The fixed seed makes a failing board come up again on the next run.
        var random = new Random(20240611);
        for (int t = 0; t < 600; t++)
        {
            var game = RandomBoard(random);
            for (int q = 0; q < 8; q++)
            {
                // The cells are picked freely, so they may be empty, of different kinds or even
                // the same cell. Both searches must agree on those as well, including when neither
                // finds a route.
                int i0 = random.Next(1, game.Rows + 1), j0 = random.Next(1, game.Cols + 1);
                int i1 = random.Next(1, game.Rows + 1), j1 = random.Next(1, game.Cols + 1);
                Assert.Equal(Route(PlainPath(game, i0, j0, i1, j1)), Route(game.FindPath(i0, j0, i1, j1)));
            }
        }
    }

    [Fact]
    public void CheckMoveAndFindMoveAcceptExactlyThePairsThatThreeLinesJoin()
    {
        var random = new Random(20261225);
        for (int t = 0; t < 600; t++)
        {
            var game = RandomBoard(random);
            for (int q = 0; q < 8; q++)
            {
                int i0 = random.Next(1, game.Rows + 1), j0 = random.Next(1, game.Cols + 1);
                int i1 = random.Next(1, game.Rows + 1), j1 = random.Next(1, game.Cols + 1);
                // Only two different cells with the same kind of tile are of interest. Testing the
                // first for 0 is enough, because the second must then equal it.
                if (game.Board[i0][j0] == 0 || (i0, j0) == (i1, j1) || game.Board[i0][j0] != game.Board[i1][j1]) continue;
                // The exhaustive walk decides whether the pair counts as joined, so a pair that
                // FindPath misses still has to be accepted.
                var best = Straightest(game, i0, j0, i1, j1);
                var route = game.CheckMove(i0, j0, i1, j1);
                Assert.Equal(best is not null, route is not null);
                Assert.Equal(route is not null, game.Joinable(i0, j0, i1, j1));
                if (route is null) continue;
                AssertRouteThroughEmptyCells(game, route, i0, j0, i1, j1);
                // When the search finds a route, CheckMove must return that very route, even if a
                // straighter one exists. Only when the search misses the pair is the route held to
                // the fewest lines and then the fewest steps. Count includes the starting cell,
                // hence the minus one.
                if (game.FindPath(i0, j0, i1, j1) is { } searched)
                    Assert.Equal(Route(searched), Route(route));
                else
                    Assert.Equal(best, (Segments(route), route.Count - 1));
            }
            // FindMove must name the same pair as the exhaustive scan, not merely some playable
            // one, and HasMove must agree on whether there is any.
            Assert.Equal(MoveText(JoinedMove(game)), MoveText(game.FindMove()));
            Assert.Equal(game.FindMove() is not null, game.HasMove());
        }
    }

    /// <summary>
    /// Next excludes its upper bound, so boards have 1 to 8 rows, 1 to 16 columns and 1 to 11
    /// kinds. The fill share is drawn once per board, which gives nearly empty boards as well as
    /// crowded ones.
    /// </summary>
    private static ShisenGame RandomBoard(Random random)
    {
        int rows = random.Next(1, 9), cols = random.Next(1, 17);
        double fill = random.NextDouble();
        int kinds = random.Next(1, 12);
        return Of(string.Join("/", Enumerable.Range(0, rows).Select(_ =>
            string.Join(" ", Enumerable.Range(0, cols).Select(_ => random.NextDouble() < fill ? random.Next(1, kinds + 1) : 0)))));
    }

    private static void AssertRouteThroughEmptyCells(ShisenGame game, List<ShisenGame.Position> route, int i0, int j0, int i1, int j1)
    {
        // The route runs backwards: its first entry is the second tile and its last entry is the
        // first tile.
        Assert.Equal((i1, j1), (route[0].GetRow(), route[0].GetCol()));
        Assert.Equal((i0, j0), (route[^1].GetRow(), route[^1].GetCol()));
        for (int k = 1; k < route.Count; k++)
        {
            var (a, b) = (route[k - 1], route[k]);
            // Neighbours in the list must differ by one step in one direction, so jumps, diagonal
            // steps and repeated cells fail.
            Assert.Equal(1, Math.Abs(a.GetRow() - b.GetRow()) + Math.Abs(a.GetCol() - b.GetCol()));
            // Zero and one past the last row or column are allowed, because a route may run
            // through the empty ring around the board.
            Assert.InRange(b.GetRow(), 0, game.Rows + 1);
            Assert.InRange(b.GetCol(), 0, game.Cols + 1);
            // The last entry is the starting tile and is not empty, so it is left out. The other
            // end is index 0, which the loop never takes as b.
            if (k < route.Count - 1) Assert.Equal(0, game.Board[b.GetRow()][b.GetCol()]);
        }
        Assert.InRange(Segments(route), 1, 3);
    }

    /// <summary>
    /// Counts a new segment whenever the step differs from the one before. The route 2,2 2,1 1,1
    /// goes left and then up, which makes two; a route of two neighbouring cells skips the loop and
    /// counts as one.
    /// </summary>
    private static int Segments(List<ShisenGame.Position> route)
    {
        int segments = 1;
        for (int k = 2; k < route.Count; k++)
        {
            var step = (route[k].GetRow() - route[k - 1].GetRow(), route[k].GetCol() - route[k - 1].GetCol());
            var before = (route[k - 1].GetRow() - route[k - 2].GetRow(), route[k - 1].GetCol() - route[k - 2].GetCol());
            if (step != before) segments++;
        }
        return segments;
    }

    // Every route of at most three straight lines through empty cells, walked out line by line: the
    // fewest segments and, among those, the fewest steps; null when no such route exists.
    private static (int segments, int steps)? Straightest(ShisenGame game, int i0, int j0, int i1, int j1)
    {
        (int segments, int steps)? best = null;
        // The directions are stored in opposite pairs, so d / 2 is 0 for up and down and 1 for
        // left and right. Reordering them would break the axis test below.
        int[] dr = [-1, 1, 0, 0], dc = [0, 0, -1, 1];
        // An axis of -1 matches no direction, so the first line may leave the start in all four.
        Line(i0, j0, 0, 0, -1);
        return best;

        void Line(int r, int c, int segments, int steps, int axis)
        {
            for (int d = 0; d < 4; d++)
            {
                // A new line must turn. Going further along the same axis is already covered by
                // larger k, and turning back would only retrace cells.
                if (d / 2 == axis) continue;
                for (int k = 1; ; k++)
                {
                    int rr = r + dr[d] * k, cc = c + dc[d] * k;
                    // The walk may enter the empty ring but not leave it, which also keeps the
                    // Board index in range.
                    if (rr < 0 || cc < 0 || rr > game.Rows + 1 || cc > game.Cols + 1) break;
                    // The target is tested before the check for an empty cell, because it holds a
                    // tile itself and would otherwise stop the line.
                    if ((rr, cc) == (i1, j1))
                    {
                        // Tuples compare their first item first, so fewer segments win and steps
                        // only break ties: (2, 9) beats (3, 4).
                        var found = (segments + 1, steps + k);
                        if (best is null || found.CompareTo(best.Value) < 0) best = found;
                        break;
                    }
                    if (game.Board[rr][cc] != 0) break;
                    // Turning is allowed after the first and second line only. A third line either
                    // hits the target or ends without result.
                    if (segments + 1 < 3) Line(rr, cc, segments + 1, steps + k, d / 2);
                }
            }
        }
    }

    private static ShisenGame.Move? JoinedMove(ShisenGame game)
    {
        // Cells are numbered from 0 in reading order and turned back into a row and column: with 4
        // columns, number 6 gives row 6 / 4 + 1 = 2 and column 6 % 4 + 1 = 3.
        int n = game.Rows * game.Cols;
        for (int i = 0; i < n - 1; i++)
        {
            int r0 = i / game.Cols + 1, c0 = i % game.Cols + 1;
            if (game.Board[r0][c0] == 0) continue;
            // Counting down from the end makes the first hit the last partner in reading order.
            // Stopping above i means a pair is looked at only from its earlier tile.
            for (int k = n - 1; k > i; k--)
            {
                int r1 = k / game.Cols + 1, c1 = k % game.Cols + 1;
                if (game.Board[r1][c1] == game.Board[r0][c0] && Straightest(game, r0, c0, r1, c1) is not null)
                    return new ShisenGame.Move(r0, c0, r1, c1);
            }
        }
        return null;
    }

    // The search written out with the board's nodes, every queued copy kept.
    private static List<ShisenGame.Position>? PlainPath(ShisenGame game, int i0, int j0, int i1, int j1)
    {
        // A flag of 1 means closed. The array is a separate copy with the ring included, so the
        // game's board is not changed by the walk.
        var flags = game.Board.Select(row => row.Select(v => v != 0 ? 1 : 0).ToArray()).ToArray();
        // The target holds a tile and would be closed, so it is opened to let the search arrive
        // there.
        flags[i1][j1] = 0;
        var nodes = new Queue<ShisenGame.Node>();
        nodes.Enqueue(new ShisenGame.Node(i0, j0, 0, null));
        while (nodes.Count > 0)
        {
            var node = nodes.Dequeue();
            // A cell is closed here when its node leaves the queue, not where the first node is
            // added, so the order of the queue decides which arrival closes it.
            flags[node.GetRow()][node.GetCol()] = 1;
            if (node.GetRow() == i1 && node.GetCol() == j1)
            {
                var route = new List<ShisenGame.Position>();
                // Parents lead from the target back to the start, which gives the same reversed
                // order as the game's own routes.
                for (var n = node; n is not null; n = n.GetParent()) route.Add(n.CopyPosition());
                return route;
            }
            node.AppendNeighbors(nodes, flags);
        }
        // The queue has run dry without reaching the target, so there is no route.
        return null;
    }
}
