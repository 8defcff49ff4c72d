using System.Globalization;
using System.Numerics;
using Verdanta.Board;
using Verdanta.Menu;
using Verdanta.Platform;

namespace Verdanta.Tests.Menu;

public class TutorialTests
{
    private const int MaxFrames = 60 * 30;

    private sealed class Tuto
    {
        public Tuto()
        {
            Game = new TestGame();
            Game.Host.Load(NextTuto.SceneName);
        }

        public TestGame Game { get; }
        public HeadlessHost Host => Game.Host;
        public SceneObject Button => Game.Scene.Find("NextButton")!;
        public NextTuto Next => Button.GetComponent<NextTuto>()!;
        public SceneObject Camera => Game.Scene.Find("Main Camera")!;
        public LineRenderer Line => NextTuto.LinePs!.GetComponent<LineRenderer>()!;

        public void GoToPage(int page)
        {
            while (Next.CurrentTuto < page) Host.Tap(Button);
        }

        /// <summary>Runs 60 Hz frames until the controller reaches the step (a step is entered at a frame's end).</summary>
        public void RunUntilStep(int step)
        {
            for (int n = 0; Next.TutoStep != step; n++)
            {
                Assert.True(n < MaxFrames, $"step {step} never came (at {Next.TutoStep})");
                Host.RunFrames(1);
            }
        }

        public Vector3 LastPoint => Line.GetPosition(Line.PositionCount - 1);

        public WorldText Label(int index) => NextTuto.DigitPs[index].GetComponent<WorldText>()!;
    }

    private static Vector3[] Points(string text, float z = TutoScene.TileZ - 2) =>
        text.Split(' ').Select(p =>
        {
            var xy = p.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return new Vector3(xy[0], xy[1], z);
        }).ToArray();

    private static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, was {actual}");
    }

    // Labels: "digit@x,y" with g for green and r for red, the colour each label has when it is made.
    [Theory]
    [InlineData(1, "-4.5,-1.5 4.5,-1.5", "1g@0,-1")]
    [InlineData(2, "-6,-16.5 6,-16.5 6,-10.5", "1g@0,-16 2g@6.5,-13.5")]
    [InlineData(3, "-6,-27 0,-27 0,-21 6,-21", "1g@-3,-26.5 2g@0.5,-24 3g@3,-20.5")]
    [InlineData(4, "-3,-36 -6,-36 -6,-42 6,-42 6,-36 3,-36", "1g@-4.5,-35.5 2g@-6.5,-39 3g@0,-42.5 4r@6.5,-39 5r@4.5,-35.5")]
    public void EachPageDrawsItsRouteAndLabelsThenStartsOver(int page, string path, string labels)
    {
        var t = new Tuto();
        t.GoToPage(page);
        var expected = Points(path);
        int k = expected.Length - 1;
        Assert.Equal(1, t.Next.TutoStep);
        Near(expected[0], t.Next.StartP, "StartP");
        Near(expected[k], t.Next.EndP, "EndP");
        if (k > 1) Near(expected[1], t.Next.RefP1, "RefP1");

        var made = new List<string>();
        while (t.Next.TutoStep != 2 * k)
        {
            t.Host.RunFrames(1);
            if (NextTuto.DigitPs.Count > made.Count)
            {
                var o = NextTuto.DigitPs[^1];
                var text = o.GetComponent<WorldText>()!;
                Assert.True(text.Bold);
                Assert.Equal(NextTuto.LabelHeight, text.Height);
                Assert.Equal(TutoScene.TileZ - 2, o.LocalPosition.Z);
                string colour = text.Color == NextTuto.Green ? "g" : text.Color == NextTuto.Red ? "r" : text.Color.ToString();
                made.Add(FormattableString.Invariant($"{text.Text}{colour}@{o.LocalPosition.X:0.##},{o.LocalPosition.Y:0.##}"));
            }
        }
        Assert.Equal(labels, string.Join(" ", made));
        Assert.Equal(k + 1, t.Line.PositionCount);
        for (int i = 0; i <= k; i++) Near(expected[i], t.Line.GetPosition(i), $"point {i}");
        Assert.Equal(NextTuto.LineWidth, t.Line.StartWidth);
        Assert.Equal(NextTuto.LineWidth, t.Line.EndWidth);
        Assert.Equal((10, 10), (t.Line.NumCapVertices, t.Line.NumCornerVertices));

        // The pause after the last segment ends the cycle: line and labels go, step 0 starts a new line.
        var old = NextTuto.LinePs!;
        t.RunUntilStep(0);
        Assert.True(old.Destroyed);
        Assert.Empty(NextTuto.DigitPs);
        t.Host.RunFrames(1);
        Assert.Equal(1, t.Next.TutoStep);
        Assert.Equal(2, t.Line.PositionCount);
        Near(expected[0], t.Line.GetPosition(1), "new cycle's end");
    }

    // The cycle lasts k segments and k pauses of a second each.
    [Theory]
    [InlineData(1, 2.0)]
    [InlineData(2, 4.0)]
    [InlineData(4, 10.0)]
    public void ACycleTakesOneSecondPerSegmentAndPerPause(int page, double seconds)
    {
        var t = new Tuto();
        t.GoToPage(page);
        t.Host.RunSeconds(seconds - 0.2);
        Assert.Equal(2 * t.Next.SegmentCount, t.Next.TutoStep);
        // A step ends on the first frame at or past its second, so a cycle may run a few frames long.
        t.Host.RunSeconds(0.45);
        Assert.Equal(1, t.Next.TutoStep);
        Assert.Empty(NextTuto.DigitPs);
    }

    // The moving end e seconds into segment i: the first grows at once, later ones only from 0.4 units on.
    [Theory]
    [InlineData(1, 1, 0.02, -4.32, -1.5)]
    [InlineData(1, 1, 0.25, -2.25, -1.5)]
    [InlineData(2, 2, 0.05, 6, -16.5)] // 0.3 of 6 units: nothing yet
    [InlineData(2, 2, 0.1, 6, -15.9)] // 0.6: there at once
    [InlineData(3, 2, 0.05, 0, -27)]
    [InlineData(3, 2, 0.5, 0, -24)]
    [InlineData(3, 3, 0.05, 0, -21)]
    [InlineData(3, 3, 0.5, 3, -21)]
    [InlineData(4, 1, 0.02, -3.06, -36)] // leftwards, still no threshold
    [InlineData(4, 2, 0.5, -6, -39)]
    [InlineData(4, 3, 0.03, -6, -42)] // 0.36 of 12 units
    [InlineData(4, 3, 0.05, -5.4, -42)]
    [InlineData(4, 4, 0.5, 6, -39)]
    [InlineData(4, 5, 0.1, 6, -36)] // 0.3 of 3 units
    [InlineData(4, 5, 0.2, 5.4, -36)]
    public void SegmentEndsGrowWithTheClock(int page, int segment, double e, float x, float y)
    {
        var t = new Tuto();
        t.GoToPage(page);
        t.RunUntilStep(2 * segment - 1);
        var before = t.LastPoint;
        t.Host.RunFrames(1, e);
        Assert.Equal(2 * segment - 1, t.Next.TutoStep);
        Assert.Equal(segment + 1, t.Line.PositionCount);
        Near(new Vector3(x, y, TutoScene.TileZ - 2), t.LastPoint, $"segment {segment} at {e}s (from {before})");
    }

    [Fact]
    public void LastPageTurnsRedAfterTheThirdSegmentAndStartsEachCycleGreen()
    {
        var t = new Tuto();
        t.GoToPage(4);
        var tutorialLook = t.Line.Material!;
        Assert.Equal("LineMaterial2", tutorialLook.Name);

        t.RunUntilStep(6);
        Assert.Equal(3, NextTuto.DigitPs.Count);
        t.Host.RunSeconds(NextTuto.WaitTime - 0.05);
        Assert.Equal(6, t.Next.TutoStep);
        Assert.All(NextTuto.DigitPs, d => Assert.Equal(NextTuto.Green, d.GetComponent<WorldText>()!.Color));
        Assert.Equal("LineMaterial2", t.Line.Material!.Name);

        t.RunUntilStep(7);
        Assert.Equal("LineMaterial", t.Line.Material!.Name);
        Assert.All(NextTuto.DigitPs, d => Assert.Equal(NextTuto.Red, d.GetComponent<WorldText>()!.Color));

        t.RunUntilStep(10);
        Assert.Equal(5, NextTuto.DigitPs.Count);
        Assert.Equal(NextTuto.Red, t.Label(3).Color);
        Assert.Equal(NextTuto.Red, t.Label(4).Color);

        t.RunUntilStep(1);
        Assert.Equal("LineMaterial2", t.Line.Material!.Name);
        t.RunUntilStep(2);
        Assert.Single(NextTuto.DigitPs);
        Assert.Equal(NextTuto.Green, t.Label(0).Color);
    }

    [Theory]
    [InlineData(1, 0.5, 1)] // segment 1 half drawn
    [InlineData(1, 1.5, 2)] // the pause after it
    [InlineData(3, 2.6, 3)] // page 3, segment 2 part drawn, label 1 shown
    public void ReleaseMovesDownAPageAndStartsItFromStepZero(int page, double after, int step)
    {
        var t = new Tuto();
        t.GoToPage(page);
        var oldLine = NextTuto.LinePs!;
        t.Host.RunSeconds(after);
        Assert.Equal(step, t.Next.TutoStep);
        var camera = t.Camera.LocalPosition;

        t.Host.Tap(t.Button);

        Assert.Equal(page + 1, t.Next.CurrentTuto);
        Assert.Equal(camera + new Vector3(0, -12, 0), t.Camera.LocalPosition);
        // Step 0 ran in the release frame: a fresh two-point line at the new page's start, no labels.
        Assert.Equal(1, t.Next.TutoStep);
        Assert.True(oldLine.Destroyed);
        Assert.Empty(NextTuto.DigitPs);
        Assert.Equal(2, t.Line.PositionCount);
        Near(t.Next.StartP, t.Line.GetPosition(1), "start");
        Near(t.Game.Scene.Find(NextTuto.TileNames[page][0])!.WorldPosition - new Vector3(0, 0, 2), t.Next.StartP, "StartP");
        // Only the page in view is shown.
        for (int k = 1; k <= 4; k++) Assert.Equal(k == page + 1, t.Game.Scene.Find("Page" + k)!.ActiveSelf);
    }

    [Fact]
    public void ButtonIsGreyWhileHeldAndTheLastPageGoesToTheMenuWithoutMovingTheCamera()
    {
        var t = new Tuto();
        var sprite = t.Button.GetComponent<SpriteRenderer>()!;
        var label = t.Button.FindChild("NextLabel")!.GetComponent<WorldText>()!;
        var at = t.Host.Engine.WorldToWindow(new Vector2(t.Button.WorldPosition.X, t.Button.WorldPosition.Y));
        t.Host.Input.Press(at);
        t.Host.RunFrames(3);
        Assert.Equal(Color.Grey, sprite.Color);
        Assert.Equal(1, t.Next.CurrentTuto);
        t.Host.Input.Release(at);
        t.Host.RunFrames(1);
        Assert.Equal(Color.White, sprite.Color);
        Assert.Equal(2, t.Next.CurrentTuto);
        Assert.Equal("Next", label.Text);

        t.GoToPage(NextTuto.LastTuto);
        Assert.Equal("Menu", label.Text);
        var camera = t.Camera.LocalPosition;
        Assert.Equal(-12 * (NextTuto.LastTuto - 1), camera.Y);
        // The button rode down with the camera and is still under the pointer.
        Assert.Equal(camera.Y - 9.3f, t.Button.WorldPosition.Y, 3);
        t.Host.Tap(t.Button);
        Assert.Equal("MenuScene", SceneManager.Pending);
        Assert.Equal(camera, t.Camera.LocalPosition);
        Assert.Equal(NextTuto.LastTuto, t.Next.CurrentTuto);
        t.Host.RunFrames(1);
        Assert.Equal("MenuScene", Scene.Current!.Name);
        Assert.Null(NextTuto.LinePs);
        Assert.Empty(NextTuto.DigitPs);
    }

    [Theory]
    [InlineData(GameKey.Right, 2, "TutoScene")]
    [InlineData(GameKey.Enter, 2, "TutoScene")]
    [InlineData(GameKey.Escape, 1, "MenuScene")]
    public void KeysTurnThePageOrLeave(GameKey key, int page, string scene)
    {
        var t = new Tuto();
        t.Host.PressKey(key);
        t.Host.RunFrames(1);
        Assert.Equal(scene, Scene.Current!.Name);
        if (scene == NextTuto.SceneName) Assert.Equal((page, -12f), (t.Next.CurrentTuto, t.Camera.LocalPosition.Y));
    }

    [Fact]
    public void TheLastPageShowsAPairGoingAndTheTilesBesideItSlidingIntoTheGap()
    {
        var t = new Tuto();
        t.GoToPage(NextTuto.LastTuto);
        t.Host.RunFrames(1);
        var page = t.Game.Scene.Find("Page5")!;
        Assert.True(page.ActiveSelf);
        Assert.Null(NextTuto.LinePs);
        var pair = new[] { page.FindChild("Slide2")!, page.FindChild("Slide3")! };
        var right = page.FindChild("Slide4")!;
        var left = page.FindChild("Slide1")!;
        float home = right.LocalPosition.X, leftHome = left.LocalPosition.X;
        Assert.All(pair, p => Assert.True(p.ActiveSelf));

        t.Host.RunSeconds(SlideDemo.Chosen + 0.15 + SlideDemo.Glide + 0.1);
        Assert.All(pair, p => Assert.False(p.ActiveSelf));
        // The tile right of the gap now stands where the first of the pair stood; the one left of it stayed.
        Assert.Equal(pair[0].LocalPosition.X, right.LocalPosition.X, 3);
        Assert.Equal(leftHome, left.LocalPosition.X);

        // Round again: the pair is back and the tiles home.
        t.Host.RunSeconds(SlideDemo.Cycle - SlideDemo.Chosen - 0.15 - SlideDemo.Glide);
        Assert.All(pair, p => Assert.True(p.ActiveSelf));
        Assert.Equal(home, right.LocalPosition.X, 3);
    }

    [Fact]
    public void TheLeftArrowGoesBackAPageAndStopsAtTheFirst()
    {
        var t = new Tuto();
        t.Host.PressKey(GameKey.Right);
        t.Host.PressKey(GameKey.Right);
        t.RunUntilStep(2);
        t.Host.PressKey(GameKey.Left);
        // The page starts over: the third page's first label is gone.
        Assert.Equal((2, -12f, 1), (t.Next.CurrentTuto, t.Camera.LocalPosition.Y, t.Next.TutoStep));
        Assert.Empty(NextTuto.DigitPs);
        t.Host.RunFrames(1);
        Assert.True(t.Game.Scene.Find("Page2")!.ActiveSelf);
        Assert.False(t.Game.Scene.Find("Page3")!.ActiveSelf);

        t.Host.PressKey(GameKey.Left);
        t.Host.PressKey(GameKey.Left);
        Assert.Equal((1, 0f), (t.Next.CurrentTuto, t.Camera.LocalPosition.Y));
        Assert.Equal(NextTuto.SceneName, Scene.Current!.Name);
    }

    [Fact]
    public void HoldingTheRightArrowTurnsOnePagePerPress()
    {
        var t = new Tuto();
        t.Host.PressKey(GameKey.Right);
        for (int n = 0; n < 40; n++) // the key stays down and repeats
        {
            t.Host.Input.RepeatKey(GameKey.Right);
            t.Host.RunFrames(1);
        }
        Assert.Equal(NextTuto.SceneName, Scene.Current!.Name);
        Assert.Equal(2, t.Next.CurrentTuto);

        t.Host.PressKey(GameKey.Right); // released and pressed again
        Assert.Equal(3, t.Next.CurrentTuto);
    }

    [Fact]
    public void SceneWiresCameraButtonAndBackgroundAndAFreshStartDropsOldLabels()
    {
        var t = new Tuto();
        var camera = t.Camera.GetComponent<Camera>()!;
        Assert.Same(camera, t.Game.Scene.MainCamera);
        Assert.Same(camera, t.Next.MainCamera);
        Assert.Equal((11f, 16f / 9f), (camera.OrthographicSize, camera.Aspect));
        Assert.Same(t.Camera, t.Button.Parent);
        Assert.NotNull(t.Button.GetComponent<BoxCollider2D>());
        Assert.Same(t.Camera, t.Next.bgImage!.Parent);
        Assert.Equal(new Vector3(0, 0, 15), t.Next.bgImage.LocalPosition);
        Assert.Equal(new Vector2(2 * 11 * 16f / 9f, 22), t.Next.bgImage.GetComponent<SpriteRenderer>()!.Size);
        foreach (var names in NextTuto.TileNames)
        {
            foreach (var name in names)
            {
                var tile = t.Game.Scene.Find(name)!;
                Assert.Equal(ShisenGame.BlockTint, tile.GetComponent<SpriteRenderer>()!.Color);
                Assert.Equal(0.9f, tile.FindChild("Leaf")!.LocalScale.X);
            }
        }

        t.RunUntilStep(2);
        Assert.Single(NextTuto.DigitPs);
        t.Host.Load(NextTuto.SceneName);
        Assert.Empty(NextTuto.DigitPs);
        Assert.False(NextTuto.LinePs!.Destroyed);
        Assert.Equal(1, t.Next.CurrentTuto);
        Assert.Equal(0, t.Camera.LocalPosition.Y);
    }

    // What each page shows must be true under the game's own rule: the first three pages' pairs connect,
    // the last page's does not, and every drawn route crosses only empty cells.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryPageAgreesWithTheRouteRule(int page)
    {
        var t = new Tuto();
        t.GoToPage(page);
        const float pitch = 3;
        var root = t.Game.Scene.Find("Page" + page)!;
        var tiles = root.Children.Where(c => c.FindChild("Leaf") is not null).ToList();
        var route = new List<Vector3> { t.Next.StartP, t.Next.RefP1, t.Next.RefP2, t.Next.RefP3, t.Next.RefP4 }
            .Take(page == 4 ? 5 : page).Append(t.Next.EndP).ToList();
        var all = tiles.Select(o => o.WorldPosition).Concat(route).ToList();
        float left = all.Min(p => p.X), top = all.Max(p => p.Y);
        (int row, int col) Cell(Vector3 p) => ((int)MathF.Round((top - p.Y) / pitch) + 1, (int)MathF.Round((p.X - left) / pitch) + 1);
        int rows = all.Max(p => Cell(p).row), cols = all.Max(p => Cell(p).col);

        var game = new ShisenGame(rows, cols, 0, new int[ShisenGame.CONFIG_SIZE], null, 0, 0);
        foreach (var o in tiles)
        {
            var (r, c) = Cell(o.WorldPosition);
            Assert.Equal(0, game.Board[r][c]);
            game.Board[r][c] = int.Parse(o.FindChild("Leaf")!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        }
        var s = Cell(t.Next.StartP);
        var e = Cell(t.Next.EndP);
        Assert.NotEqual(0, game.Board[s.row][s.col]);
        Assert.Equal(game.Board[s.row][s.col], game.Board[e.row][e.col]);

        var found = game.CheckMove(s.row, s.col, e.row, e.col);
        Assert.Equal(page < 4, found is not null);
        Assert.Equal(page == 4 ? 5 : page, route.Count - 1);

        for (int i = 1; i < route.Count; i++)
        {
            var (r0, c0) = Cell(route[i - 1]);
            var (r1, c1) = Cell(route[i]);
            for (int r = Math.Min(r0, r1); r <= Math.Max(r0, r1); r++)
                for (int c = Math.Min(c0, c1); c <= Math.Max(c0, c1); c++)
                    if ((r, c) != s && (r, c) != e)
                        Assert.True(game.Board[r][c] == 0, $"the drawn route crosses a tile at {r},{c}");
        }
    }

    [Fact]
    public void AnimatingASegmentAllocatesNothing()
    {
        var t = new Tuto();
        t.GoToPage(4);
        t.RunUntilStep(6);
        t.RunUntilStep(7);
        t.Host.RunFrames(2, 0.001);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Host.RunFrames(200, 0.001);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(7, t.Next.TutoStep);
        Assert.Equal(0, allocated);
    }
}
