using Verdanta.Platform;
using Verdanta.Server.Match;

namespace Verdanta.Server.Tests;

/// <summary>The server's boards: the game's rule alone, drawn from the server's own random source.</summary>
public sealed class BoardsTests
{
    private sealed class CountingSource : IRandomSource
    {
        private readonly SystemRandomSource _inner = new(7);
        public int Draws;

        public float Value()
        {
            Interlocked.Increment(ref Draws);
            return _inner.Value();
        }
    }

    [Fact]
    public void ANewMatchBoardNeverDrawsFromTheClassWideSourceThatAHostingGameSeeds()
    {
        var shared = GameRandom.Source;
        var counting = new CountingSource();
        GameRandom.Source = counting;
        try
        {
            foreach (var kind in new[] { MatchKind.Dash, MatchKind.Hunt })
            {
                var board = Boards.New(kind);
                var (rows, cols) = BoardCells.Size(kind);
                Assert.Equal((rows, cols), (board.GetLength(0), board.GetLength(1)));
                Assert.Equal(rows * cols, Boards.Remaining(board));
            }
            Assert.Equal(0, counting.Draws);
        }
        finally
        {
            GameRandom.Source = shared;
        }
    }
}
