using System.Reflection;
using System.Runtime.Loader;
using Verdanta.Solo;

namespace Verdanta.Tests.Platform;

/// <summary>
/// The game keeps some fields class-wide (the controllers' shared fields that the design names), so
/// one copy of the library holds one game. Two games side by side each get their own copy of the
/// library in their own load context: nothing of one reaches the other.
/// </summary>
public sealed class IsolatedGameTests
{
    /// <summary>A headless game on a private copy of the game library, driven through reflection.</summary>
    private sealed class IsolatedGame
    {
        private readonly Assembly _game;
        private readonly object _host;

        public IsolatedGame(int seed)
        {
            var context = new AssemblyLoadContext("game " + seed, isCollectible: true);
            _game = context.LoadFromAssemblyPath(typeof(Game).Assembly.Location);
            var hostType = _game.GetType("Verdanta.Platform.HeadlessHost", throwOnError: true)!;
            _host = Activator.CreateInstance(hostType, 1280, 720, seed)!;
            Static("Verdanta.Game", "ResetClassWideState");
            hostType.GetMethod("Load")!.Invoke(_host, [MainScript.SceneName]);
        }

        public void RunFrames(int count) => _host.GetType().GetMethod("RunFrames")!.Invoke(_host, [count, 1.0 / 60]);

        /// <summary>The solo board of this copy, as its save text.</summary>
        public string Board
        {
            get
            {
                var board = _game.GetType("Verdanta.Solo.MainScript", throwOnError: true)!.GetField("CurrentGame")!.GetValue(null)!;
                return (string)board.GetType().GetMethod("GetSaveText")!.Invoke(board, null)!;
            }
        }

        public float Elapsed => (float)_game.GetType("Verdanta.Solo.MainScript", throwOnError: true)!.GetField("ElapsedTime")!.GetValue(null)!;

        private void Static(string type, string method) => _game.GetType(type, throwOnError: true)!.GetMethod(method)!.Invoke(null, null);
    }

    private static string BoardOfSeed(int seed)
    {
        var g = new TestGame(seed);
        g.StartSolo();
        return g.Board.GetSaveText();
    }

    [Fact]
    public void TwoGamesRunSideBySideEachWithItsOwnBoardClockAndRandomSource()
    {
        var first = new IsolatedGame(seed: 1);
        var second = new IsolatedGame(seed: 2);
        for (int i = 0; i < 30; i++)
        {
            first.RunFrames(2);
            second.RunFrames(1);
        }

        // Each deal is the one its seed gives a game alone, and each clock counts only its own frames.
        Assert.Equal(BoardOfSeed(1), first.Board);
        Assert.Equal(BoardOfSeed(2), second.Board);
        Assert.NotEqual(first.Board, second.Board);
        Assert.True(first.Elapsed > second.Elapsed, $"{first.Elapsed} vs {second.Elapsed}");
    }
}
