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
    private const string ThreeSegments = "2 3 4 5 6/7 1 0 8 9/10 11 0 12 13/14 1 0 15 16/17 21 18 19 20";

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

    [Theory]
    [InlineData("1 1", 1, 1, 1, 1, "none")]
    [InlineData("1 2", 1, 1, 1, 2, "none")]
    [InlineData("1 0 1", 1, 3, 1, 1, "1,1 1,2 1,3")]
    [InlineData(Asymmetric, 4, 3, 1, 1, "1,1 1,0 2,0 3,0 4,0 4,1 4,2 4,3")]
    [InlineData(Asymmetric, 1, 1, 4, 3, "none")]
    public void CheckMoveRefusesTheSameCellAndForeignKinds(string grid, int i0, int j0, int i1, int j1, string route)
    {
        Assert.Equal(route, Route(Of(grid).CheckMove(i0, j0, i1, j1)));
    }

    [Theory]
    [InlineData("0 0/0 0", "none")]
    [InlineData(Asymmetric, "none")]
    [InlineData(FourSegments, "none")]
    [InlineData("0 0 2 0/1 0 0 1/0 2 0 0", "1,3 3,2")]
    [InlineData("1 1 0 1/0 0 0 0", "1,1 1,4")]
    // (1,1) and (1,2) have no route to a partner; (1,3) reaches (2,3) but not (3,1).
    [InlineData("4 5 6/5 4 6/6 5 4", "1,3 2,3")]
    public void FindMoveTakesTheFirstTileInReadingOrderAndItsLastPartner(string grid, string move)
    {
        Assert.Equal(move, MoveText(Of(grid).FindMove()));
    }

    [Theory]
    [InlineData(5, 7, "3232133013112803301325231932211102132514321928072523072521071407030200", "1,1 1,2")]
    [InlineData(8, 16, "0102010101010202010202020202010102010201010201010102020202020202010202020101010202010102020102020202010102020101020101010202010201010102010102010201010202010102010201010101020202010102010202010102020202020202010202020102020202020101010101020101020201010202", "1,1 7,1")]
    [InlineData(4, 3, "282223232728190219272202", "none")]
    public void FindMoveMatchesRecordedBoards(int rows, int cols, string save, string move)
    {
        Assert.Equal(move, MoveText(FromSave(rows, cols, save).FindMove()));
    }

    [Fact]
    public void SearchAgreesWithThePlainNodeWalkOnRandomBoards()
    {
        var random = new Random(20240611);
        for (int t = 0; t < 600; t++)
        {
            int rows = random.Next(1, 9), cols = random.Next(1, 17);
            double fill = random.NextDouble();
            int kinds = random.Next(1, 12);
            var game = Of(string.Join("/", Enumerable.Range(0, rows).Select(_ =>
                string.Join(" ", Enumerable.Range(0, cols).Select(_ => random.NextDouble() < fill ? random.Next(1, kinds + 1) : 0)))));
            for (int q = 0; q < 8; q++)
            {
                int i0 = random.Next(1, rows + 1), j0 = random.Next(1, cols + 1);
                int i1 = random.Next(1, rows + 1), j1 = random.Next(1, cols + 1);
                Assert.Equal(Route(PlainPath(game, i0, j0, i1, j1)), Route(game.FindPath(i0, j0, i1, j1)));
            }
            Assert.Equal(MoveText(PlainMove(game)), MoveText(game.FindMove()));
        }
    }

    // The search written out with the board's nodes, every queued copy kept.
    private static List<ShisenGame.Position>? PlainPath(ShisenGame game, int i0, int j0, int i1, int j1)
    {
        var flags = game.Board.Select(row => row.Select(v => v != 0 ? 1 : 0).ToArray()).ToArray();
        flags[i1][j1] = 0;
        var nodes = new Queue<ShisenGame.Node>();
        nodes.Enqueue(new ShisenGame.Node(i0, j0, 0, null));
        while (nodes.Count > 0)
        {
            var node = nodes.Dequeue();
            flags[node.GetRow()][node.GetCol()] = 1;
            if (node.GetRow() == i1 && node.GetCol() == j1)
            {
                var route = new List<ShisenGame.Position>();
                for (var n = node; n is not null; n = n.GetParent()) route.Add(n.CopyPosition());
                return route;
            }
            node.AppendNeighbors(nodes, flags);
        }
        return null;
    }

    private static ShisenGame.Move? PlainMove(ShisenGame game)
    {
        int n = game.Rows * game.Cols;
        for (int i = 0; i < n - 1; i++)
        {
            int r0 = i / game.Cols + 1, c0 = i % game.Cols + 1;
            if (game.Board[r0][c0] == 0) continue;
            for (int k = n - 1; k > i; k--)
            {
                int r1 = k / game.Cols + 1, c1 = k % game.Cols + 1;
                if (game.Board[r1][c1] == game.Board[r0][c0] && PlainPath(game, r0, c0, r1, c1) is not null)
                    return new ShisenGame.Move(r0, c0, r1, c1);
            }
        }
        return null;
    }
}
