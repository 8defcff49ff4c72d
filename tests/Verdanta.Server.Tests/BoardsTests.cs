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
    public void ANewMatchBoardAndAReshuffleNeverDrawFromTheClassWideSourceThatAHostingGameSeeds()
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
            // A full Dash board on which nothing joins: every tile of the edge is the only one of its
            // kind, and the inside alternates two kinds that can never reach each other.
            var stuck = new int[8, 8];
            for (int r = 0, edge = 1; r < 8; r++)
                for (var c = 0; c < 8; c++)
                    stuck[r, c] = r is 0 or 7 || c is 0 or 7 ? edge++ : 29 + (r + c) % 2;
            Assert.False(Boards.HasMove(stuck, MatchKind.Dash));
            Assert.True(Boards.MakePlayable(stuck, MatchKind.Dash));
            Assert.True(Boards.HasMove(stuck, MatchKind.Dash));
            Assert.Equal(64, Boards.Remaining(stuck));
            Assert.Equal(0, counting.Draws);
        }
        finally
        {
            GameRandom.Source = shared;
        }
    }
}
