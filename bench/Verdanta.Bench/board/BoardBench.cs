using Verdanta.Board;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Bench.Board;

/// <summary>The board rules and one idle solo frame, on the headless backend.</summary>
public static class BoardBench
{
    public static int Run(string? only)
    {
        bool Want(string name) => only is null || name.StartsWith(only, StringComparison.Ordinal);
        GameRandom.Source = new SystemRandomSource(7);

        if (Want("FindMove.full"))
        {
            var full = new ShisenGame(8, 16, 0, ShisenGame.NORMAL_CONFIG, null, 0, 0);
            Harness.Run("FindMove.full", () => full.FindMove());
        }
        if (Want("FindMove.none"))
        {
            var stuck = StuckBoard();
            if (stuck.FindMove() is not null) throw new InvalidOperationException("the stuck board has a move");
            Harness.Run("FindMove.none", () => stuck.FindMove());
        }
        if (Want("FindPath.three"))
        {
            var (game, move) = ThreeSegmentRoute();
            var s = move.GetSrc();
            var d = move.GetDst();
            Harness.Run("FindPath.three", () => game.FindPath(s.GetRow(), s.GetCol(), d.GetRow(), d.GetCol()));
        }
        for (int kind = 0; kind < 9; kind++)
        {
            string name = "ProcessMove.gravity" + kind;
            if (!Want(name)) continue;
            var game = new ShisenGame(8, 16, kind, ShisenGame.NORMAL_CONFIG, null, 0, 0);
            var move = game.FindMove()!;
            var saved = game.Board.Select(r => (int[])r.Clone()).ToArray();
            var (s, d) = (move.GetSrc(), move.GetDst());
            Harness.Run(name,
                () => game.ProcessMove(s.GetRow(), s.GetCol(), d.GetRow(), d.GetCol()),
                reset: () =>
                {
                    for (int r = 0; r < saved.Length; r++) Array.Copy(saved[r], game.Board[r], saved[r].Length);
                },
                batches: 31);
        }
        if (Want("Frame.idle")) IdleFrame(MainScript.SceneName, "Frame.idle");
        if (Want("Frame.idle.MenuScene")) IdleFrame("MenuScene", "Frame.idle.MenuScene");
        if (Want("Frame.idle.TutoScene")) IdleFrame("TutoScene", "Frame.idle.TutoScene");
        if (Want("SceneChange")) SceneChanges();
        return 0;
    }

    /// <summary>A full 8 x 16 board of the hard configuration on which no pair can be removed.</summary>
    public static ShisenGame StuckBoard()
    {
        // Odd rows hold kinds 0-15, even rows 16-31, each row turned by two more places every two rows:
        // neighbours always differ and no kind appears twice along an edge, where the empty ring
        // around the board would join them. Each kind appears four times.
        var labels = Enumerable.Range(1, 32).ToArray();
        new Random(11).Shuffle(labels);
        var game = new ShisenGame(8, 16, 0, new int[32], null, 0, 0);
        for (int r = 1; r <= 8; r++)
            for (int c = 1; c <= 16; c++)
                game.Board[r][c] = labels[16 * ((r - 1) % 2) + (c - 1 + 2 * ((r - 1) / 2)) % 16];
        return game;
    }

    /// <summary>A half-cleared board and a pair on it joined by a route of three segments.</summary>
    public static (ShisenGame, ShisenGame.Move) ThreeSegmentRoute()
    {
        for (int seed = 1; ; seed++)
        {
            GameRandom.Source = new SystemRandomSource(seed);
            var game = new ShisenGame(8, 16, 0, ShisenGame.NORMAL_CONFIG, null, 0, 0);
            for (int k = 0; k < 30; k++)
            {
                var m = game.FindMove();
                if (m is null) break;
                game.ProcessMove(m.GetSrc().GetRow(), m.GetSrc().GetCol(), m.GetDst().GetRow(), m.GetDst().GetCol());
            }
            for (int a = 1; a <= 8 * 16; a++)
            {
                for (int b = a + 1; b <= 8 * 16; b++)
                {
                    int r0 = (a - 1) / 16 + 1, c0 = (a - 1) % 16 + 1, r1 = (b - 1) / 16 + 1, c1 = (b - 1) % 16 + 1;
                    if (game.Board[r0][c0] == 0 || game.Board[r0][c0] != game.Board[r1][c1]) continue;
                    var route = game.CheckMove(r0, c0, r1, c1);
                    if (route is not null && Segments(route) == 3 && route.Count > 12)
                        return (game, new ShisenGame.Move(r0, c0, r1, c1));
                }
            }
        }
    }

    private static int Segments(List<ShisenGame.Position> route)
    {
        int segments = 0, dr = 0, dc = 0;
        for (int i = 1; i < route.Count; i++)
        {
            int ndr = route[i].GetRow() - route[i - 1].GetRow(), ndc = route[i].GetCol() - route[i - 1].GetCol();
            if (ndr != dr || ndc != dc) segments++;
            (dr, dc) = (ndr, ndc);
        }
        return segments;
    }

    private static HeadlessHost Host(string scene)
    {
        var host = new HeadlessHost(1280, 720, seed: 3);
        Verdanta.Game.Register();
        MainScript.ResetStatics();
        host.Load(scene);
        host.RunFrames(10);
        return host;
    }

    private static void IdleFrame(string scene, string name)
    {
        var host = Host(scene);
        int frames = 0;
        Harness.Run(name, () =>
        {
            host.Clock.Advance(1.0 / 60);
            host.Engine.RunFrame();
            // Keep the level clock from running out: an idle frame is one of play.
            if (++frames % 6000 == 0) MainScript.ElapsedTime = 0;
        });
    }

    /// <summary>The frame that switches scenes: the old one torn down, the new one built and started.</summary>
    private static void SceneChanges()
    {
        foreach (var (from, to) in new[] { ("MenuScene", MainScript.SceneName), (MainScript.SceneName, "MenuScene") })
        {
            var host = Host(from);
            var times = new List<double>();
            long allocated = 0;
            for (int i = 0; i < 60; i++)
            {
                SceneManager.LoadScene(to);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                host.RunFrames(1);
                double ns = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalNanoseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                if (i >= 10) times.Add(ns);
                SceneManager.LoadScene(from);
                host.RunFrames(1);
            }
            times.Sort();
            Harness.Print($"SceneChange.{from}.{to}", times[times.Count / 2], allocated / 60.0);
        }
    }
}
