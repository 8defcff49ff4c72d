using Verdanta.Board;
using Verdanta.Platform;
using static Verdanta.Tests.Board.Boards;

namespace Verdanta.Tests.Board;

[Collection("GameRandom")]
public class FillingTests
{
    private static int[] Config(params (int Kind, int Count)[] kinds)
    {
        var config = new int[ShisenGame.CONFIG_SIZE];
        foreach (var (kind, count) in kinds) config[kind - 1] = count;
        return config;
    }

    // One tile of kind 1 is placed first, from all the cells of a single row; kind 2 fills the rest.
    [Theory]
    [InlineData(3, 0.25f, 1)]
    [InlineData(3, 0.75f, 3)]
    [InlineData(3, 1f, 3)]
    [InlineData(3, 0f, 1)]
    [InlineData(3, 0.5f, 2)]
    [InlineData(6, 0.5f, 3)]
    [InlineData(8, 0.5f, 5)]
    // 1/6 times 3 is exactly 0.5 in single precision (a tie, rounded to 0) but above it in double.
    [InlineData(4, 1f / 6f, 1)]
    public void EachTileTakesTheRoundedListIndex(int cols, float r, int expectedCol)
    {
        using var _ = new RandomScope(new FixedRandom(r));
        var game = new ShisenGame(1, cols, 0, Config((1, 1), (2, cols - 1)), null, 0, 0);
        Assert.Equal(1, game.Board[1][expectedCol]);
        Assert.Equal(cols - 1, KindCounts(game)[1]);
    }

    [Fact]
    public void TheLastPositionIsTakenWhateverTheDraw()
    {
        using var _ = new RandomScope(new FixedRandom(1f));
        var game = new ShisenGame(2, 2, 0, Config((3, 4)), null, 0, 0);
        Assert.Equal("3 3/3 3", Grid(game));
    }

    [Fact]
    public void AnEmptyConfigurationGivesAnEmptyBoard()
    {
        var game = new ShisenGame(3, 4, 0, new int[ShisenGame.CONFIG_SIZE], null, 0, 0);
        Assert.Equal(0, game.RemainingTiles());
        Assert.False(game.ReadOnly);
    }

    [Theory]
    [InlineData(false, 0, 11)]
    [InlineData(false, 7, 12)]
    [InlineData(true, 0, 13)]
    [InlineData(true, 5, 14)]
    public void ANewSoloBoardIsFullAndPlayable(bool hard, int level, int seed)
    {
        using var _ = new RandomScope(new SystemRandomSource(seed));
        var config = hard ? ShisenGame.HARD_CONFIG : ShisenGame.NORMAL_CONFIG;
        var game = new ShisenGame(8, 16, level, config, null, 0, 0);
        Assert.Equal(128, game.RemainingTiles());
        Assert.Equal(config, KindCounts(game));
        Assert.NotNull(game.FindMove());
        Assert.Equal(level, game.GetLevel());
        Assert.True(game.Board[0].All(v => v == 0) && game.Board[9].All(v => v == 0));
        Assert.True(game.Board.All(row => row[0] == 0 && row[17] == 0));
    }

    [Fact]
    public void ADealOverAPlayedBoardHoldsOnlyTheConfigurationsTiles()
    {
        using var _ = new RandomScope(new SystemRandomSource(5));
        var game = new ShisenGame(8, 16, 0, ShisenGame.HARD_CONFIG, null, 0, 0);
        game.Deal(Config((4, 2), (9, 2)));
        Assert.Equal(Config((4, 2), (9, 2)), KindCounts(game));
        Assert.NotNull(game.FindMove());
    }

    [Fact]
    public void AConfigurationOfMoreTilesThanCellsIsRefused()
    {
        var game = new ShisenGame(2, 2, 0, null, 0, 0);
        Assert.Throws<ArgumentException>(() => game.Deal(Config((1, 4), (2, 2))));
    }

    [Fact]
    public void TheOpponentsViewStartsEmptyAndReadOnly()
    {
        var game = new ShisenGame(8, 8, 0, null, 10, 0);
        Assert.True(game.ReadOnly);
        Assert.Equal(0, game.RemainingTiles());
        Assert.Equal(10, game.Board.Length);
        Assert.All(game.Board, row => Assert.Equal(10, row.Length));
        Assert.Equal((10f, 0f), (game.CenterX, game.CenterY));
    }

    [Fact]
    public void ConfigurationsHoldTheirTileCounts()
    {
        Assert.Equal(ShisenGame.CONFIG_SIZE, ShisenGame.NORMAL_CONFIG.Length);
        Assert.Equal(ShisenGame.CONFIG_SIZE, ShisenGame.HARD_CONFIG.Length);
        Assert.Equal(ShisenGame.CONFIG_SIZE, ShisenGame.DUEL_CONFIG.Length);
        Assert.Equal(128, ShisenGame.NORMAL_CONFIG.Sum());
        Assert.Equal(128, ShisenGame.HARD_CONFIG.Sum());
        Assert.Equal(64, ShisenGame.DUEL_CONFIG.Sum());
        Assert.All(ShisenGame.DUEL_CONFIG[24..], n => Assert.Equal(0, n));
    }
}
