/*
 * Checks how ShisenGame removes a pair, slides the tiles that are left and reshuffles a board with
 * no move. Boards are built from grid text or save text, ProcessMove is called with the two cells,
 * and the result is read back as text, tile counts or tile visibility. Cells in these calls count
 * from 1, row before column, and 0 is an empty cell. ProcessMove returns true only in the tests
 * where a reshuffle has to happen and false in the others, so its result is asserted beside the
 * board.
 */
using Verdanta.Board;
using Verdanta.Platform;
using static Verdanta.Tests.Board.Boards;

namespace Verdanta.Tests.Board;

/// <summary>
/// xUnit runs test classes that share a collection name one after another, which keeps the seeded
/// games here from running in parallel with others in that collection.
/// </summary>
[Collection("GameRandom")]
public class MoveTests
{
    /// <summary>
    /// The non-zero values keep their order and the length stays the same: 4 0 0 9 0 2 becomes 4 9
    /// 2 followed by three zeros. Lines with nothing to close up come back equal.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5, 0, 0, 7 }, new[] { 5, 7, 0, 0, 0 })]
    [InlineData(new[] { 0, 0 }, new[] { 0, 0 })]
    [InlineData(new[] { 3 }, new[] { 3 })]
    [InlineData(new[] { 4, 0, 0, 9, 0, 2 }, new[] { 4, 9, 2, 0, 0, 0 })]
    public void ShiftZerosClosesUpTowardsTheFront(int[] line, int[] expected)
    {
        // The copy is compared at the end to prove that ShiftZeros leaves the array passed to it
        // unchanged.
        var before = (int[])line.Clone();
        Assert.Equal(expected, ShisenGame.ShiftZeros(line));
        Assert.Equal(before, line);
    }

    [Fact]
    public void InvertReverses() => Assert.Equal(new[] { 3, 2, 1 }, ShisenGame.Invert([1, 2, 3]));

    /// <summary>
    /// Both bounds are inclusive columns. In the second row columns 2 to 6 hold 0 5 0 7 0 and
    /// become 0 0 0 5 7, while the 9s in columns 1 and 7 stay put.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "0 5 0 7 0", "0 0 0 5 7")]
    [InlineData(2, 6, "9 0 5 0 7 0 9", "9 0 0 0 5 7 9")]
    public void GravityRightMovesOnlyTheStretch(int min, int max, string row, string expected)
    {
        var game = Of(row);
        game.GravityRight(1, min, max);
        Assert.Equal(expected, Grid(game));
    }

    // 6 x 6: the removed pair leaves a gap in the middle of a half in row 2, row 5, column 2 and
    // column 5, so every sliding moves something; the kind 1 pair in row 1 keeps a move alive.
    private const string Full6 = "1 2 3 4 5 1/6 9 7 8 10 11/12 13 14 15 16 17/18 19 20 21 22 23/24 25 26 27 9 28/29 30 31 32 2 3";

    /// <summary>
    /// With the 9s gone from (2,2) and (5,5), level 0 slides nothing, 1 slides left, 2 right, 3 up
    /// and 4 down. Levels 5 and 6 treat the halves of a row separately, outwards and then inwards;
    /// 7 and 8 do the same with the halves of a column. Level 9 repeats 0 and level 13 repeats 4,
    /// as a cycle of nine gives.
    /// </summary>
    [Theory]
    [InlineData(0, "1 2 3 4 5 1/6 0 7 8 10 11/12 13 14 15 16 17/18 19 20 21 22 23/24 25 26 27 0 28/29 30 31 32 2 3")]
    [InlineData(9, "1 2 3 4 5 1/6 0 7 8 10 11/12 13 14 15 16 17/18 19 20 21 22 23/24 25 26 27 0 28/29 30 31 32 2 3")]
    [InlineData(1, "1 2 3 4 5 1/6 7 8 10 11 0/12 13 14 15 16 17/18 19 20 21 22 23/24 25 26 27 28 0/29 30 31 32 2 3")]
    [InlineData(2, "1 2 3 4 5 1/0 6 7 8 10 11/12 13 14 15 16 17/18 19 20 21 22 23/0 24 25 26 27 28/29 30 31 32 2 3")]
    [InlineData(3, "1 2 3 4 5 1/6 13 7 8 10 11/12 19 14 15 16 17/18 25 20 21 22 23/24 30 26 27 2 28/29 0 31 32 0 3")]
    [InlineData(4, "1 0 3 4 0 1/6 2 7 8 5 11/12 13 14 15 10 17/18 19 20 21 16 23/24 25 26 27 22 28/29 30 31 32 2 3")]
    [InlineData(13, "1 0 3 4 0 1/6 2 7 8 5 11/12 13 14 15 10 17/18 19 20 21 16 23/24 25 26 27 22 28/29 30 31 32 2 3")]
    [InlineData(5, "1 2 3 4 5 1/6 7 0 8 10 11/12 13 14 15 16 17/18 19 20 21 22 23/24 25 26 0 27 28/29 30 31 32 2 3")]
    [InlineData(6, "1 2 3 4 5 1/0 6 7 8 10 11/12 13 14 15 16 17/18 19 20 21 22 23/24 25 26 27 28 0/29 30 31 32 2 3")]
    [InlineData(7, "1 2 3 4 5 1/6 13 7 8 10 11/12 0 14 15 16 17/18 19 20 21 0 23/24 25 26 27 22 28/29 30 31 32 2 3")]
    [InlineData(8, "1 0 3 4 5 1/6 2 7 8 10 11/12 13 14 15 16 17/18 19 20 21 22 23/24 25 26 27 2 28/29 30 31 32 0 3")]
    public void EachLevelSlidesTheLinesOfTheRemovedPair(int level, string expected)
    {
        var game = Of(Full6, level);
        // False means no reshuffle took place; a shuffle would make the expected grid meaningless.
        Assert.False(game.ProcessMove(2, 2, 5, 5));
        Assert.Equal(expected, Grid(game));
    }

    /// <summary>
    /// Save text holds two digits per cell, row by row. In the first case level 12 slides up like
    /// level 3: the 32s leave (1,1) and (1,2), columns 1 and 2 rise by one row, and the last row
    /// starts with 0000.
    /// </summary>
    [Theory]
    [InlineData(5, 7, "3232133013112803301325231932211102132514321928072523072521071407030200", 12, 1, 1, 1, 2, "0330133013112821111325231932192802132514322107072523072500001407030200")]
    [InlineData(5, 7, "0208070208070803060102080206080701010106060603080106080008040402010207", 14, 1, 1, 1, 4, "0807000008070803060102080206080701010106060603080106080008040402010207")]
    [InlineData(5, 7, "0008041402040800060006070300020908001008091006030600110701030100031411", 15, 1, 2, 1, 7, "0000041402040000060006070300020908001008091006030600110701030100031411")]
    [InlineData(5, 7, "0703040103070402030002000704070700000200070303000007010701040202030102", 7, 1, 1, 3, 1, "0203040103070400030002000704000700000200070303000007010701040202030102")]
    [InlineData(5, 7, "1115111211070715060212021514070310021513110300121214011502070601131510", 8, 1, 1, 1, 5, "0015111200070715060212021514070310021513110300121214011502070601131510")]
    [InlineData(8, 16, "0404030308060306030701050608050702080404030604080304070708020206040504030702070707040207020405010706070508060707080205030402010401040802020507070807020808060402060305010308010501040701030105070705080407070304050301050102040607020408080407010601030508060107", 15, 1, 1, 3, 1, "0004030308060306030701050608050702080404030604080304070708020206000504030702070707040207020405010706070508060707080205030402010401040802020507070807020808060402060305010308010501040701030105070705080407070304050301050102040607020408080407010601030508060107")]
    [InlineData(8, 16, "0102010101010202010202020202010102010201010201010102020202020202010202020101010202010102020102020202010102020101020101010202010201010102010102010201010202010102010201010101020202010102010202010102020202020202010202020102020202020101010101020101020201010202", 17, 1, 1, 7, 1, "0002010101010202010202020202010102010201010201010102020202020202010202020101010202010102020102020202010102020101020101010202010201010102010102010201010202010102010201010101020202010102010202010202020202020202010202020102020200020101010101020101020201010202")]
    [InlineData(4, 3, "000101020200000202020002", 9, 1, 2, 1, 3, "000000020200000202020002")]
    public void ProcessMoveMatchesRecordedBoards(int rows, int cols, string save, int level, int i0, int j0, int i1, int j1, string after)
    {
        var game = FromSave(rows, cols, save, level);
        Assert.False(game.ProcessMove(i0, j0, i1, j1));
        Assert.Equal(after, game.GetSaveText());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void RemovingTheLastPairHidesItsTilesAndPlaysNothing(int level)
    {
        var host = new HeadlessHost(seed: 3);
        var game = new ShisenGame(2, 3, level, "000000", new AudioSource(), 0, 0).AttachView();
        // Board counts cells from 1 and Tiles from 0, so Board[2][3] and Tiles[1][2] are the same
        // cell.
        game.Board[1][1] = 6;
        game.Board[2][3] = 6;
        game.SetTileByKey("AA", 6);
        // Both tiles must be visible before the move, or the later checks that they are hidden
        // would prove nothing.
        Assert.True(game.Tiles[0][0].Alive && game.Tiles[1][2].Alive);

        // An empty board has no move either, yet it must not be treated as stuck: the result is
        // false and no clip is played.
        Assert.False(game.ProcessMove(1, 1, 2, 3));
        Assert.Equal(0, game.RemainingTiles());
        Assert.False(game.Tiles[0][0].Alive);
        Assert.False(game.Tiles[1][2].Alive);
        Assert.Empty(host.Sound.Played);
    }

    [Fact]
    public void ARemovalThatLeavesNoMoveReshufflesTheSameTiles()
    {
        // Once the 12s go, the last pair is walled in by single tiles: "2 3 4 5/6 1 7 8/9 10 1 11/12 12 13 14".
        const string save = "02030405060107080910011112121314";
        // Several seeds are tried so that the outcome does not hang on one lucky shuffle.
        for (int seed = 1; seed <= 5; seed++)
        {
            var host = new HeadlessHost(seed: seed);
            var game = new ShisenGame(4, 4, 0, save, new AudioSource(), 0, 0).AttachView();

            Assert.True(game.ProcessMove(4, 1, 4, 2));
            var kinds = KindCounts(game);
            // Counts are stored at kind minus one, so index 0 is kind 1 and index 11 is the
            // removed kind 12. Two 1s and twelve single tiles make the 14 that remain.
            Assert.Equal(2, kinds[0]);
            Assert.Equal(0, kinds[11]);
            Assert.All(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 14 }, k => Assert.Equal(1, kinds[k - 1]));
            Assert.Equal(14, game.RemainingTiles());
            Assert.NotNull(game.FindMove());
            Assert.Equal(new[] { "Change" }, host.Sound.Played.Select(p => p.Clip));
        }
    }

    [Fact]
    public void RecordedBoardLeftWithoutAMoveIsReshuffled()
    {
        _ = new HeadlessHost(seed: 9);
        var game = FromSave(5, 7, "2200101104052321210831231412151420110815111023111205142514222531232004", 12);
        var kinds = KindCounts(game);
        // Cell (2,1) holds 21, as does (2,2). Taking two from that count beforehand gives what
        // must be left, since a reshuffle may move tiles but not change their kinds.
        kinds[game.Board[2][1] - 1] -= 2;

        Assert.True(game.ProcessMove(2, 1, 2, 2));
        Assert.Equal(kinds, KindCounts(game));
        Assert.NotNull(game.FindMove());
    }

    // Tiles that hold no two of one kind can never be made playable; the board is left as it is
    // rather than shuffled for ever.
    [Fact]
    public void LeftoversWithoutAPairAreNotShuffled()
    {
        _ = new HeadlessHost(seed: 2);
        var game = Of("1 2 0/0 1 3");
        // Only a single 2 and a single 3 remain, so the result is false even though no move
        // exists.
        Assert.False(game.ProcessMove(1, 1, 2, 2));
        Assert.Equal("0 2 0/0 0 3", Grid(game));
    }
}
