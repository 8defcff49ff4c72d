/*
 * Runs the engine without a window and checks what it did through counters, recorded draw calls
 * and repainted rectangles. Tests of scenes register a build action by name, load it in a
 * HeadlessHost and step frames by hand, so input, posted work and scene changes take effect only
 * when frames are run. The repaint tests mostly go below the engine and feed a DrawList directly:
 * they draw a settled picture, draw a changed one, then read which rectangles were repainted.
 */
using System.Numerics;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Tests.Platform;

public class EngineTests
{
    /// <summary>
    /// Loading runs the build action, so variables that a test captures in it are filled by the
    /// time the host is returned. The scene name is shared, and each call registers its own action
    /// under it.
    /// </summary>
    private static HeadlessHost HostWith(Action<Scene> build, int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(width, height);
        SceneManager.Register("Test", build);
        host.Load("Test");
        return host;
    }

    /// <summary>
    /// Counts the engine's callbacks, so a test can tell exactly how often each one came.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Starts, Updates, Downs, Ups, Destroys;
        public override void Start() => Starts++;
        public override void Update() => Updates++;
        public override void OnTouchDown() => Downs++;
        public override void OnTouchUp() => Ups++;
        public override void OnDestroy() => Destroys++;
    }

    /// <summary>
    /// The view keeps 16:9. At 1600 x 700 the height limits it: 700 * 16 / 9 = 1244.44 wide,
    /// leaving 177.78 on each side, of which the whole 177 is expected as the offset. At 800 x 900
    /// the width limits it: 800 * 9 / 16 = 450 high, leaving 225 above and below.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1600, 700, 177, 0, 1244.44, 700)]
    [InlineData(800, 900, 0, 225, 800, 450)]
    public void ViewIsLetterboxedNeverStretched(int w, int h, float x, float y, double vw, double vh)
    {
        var host = HostWith(s => s.MainCamera = new SceneObject("cam").AddComponent(new Camera { OrthographicSize = 11 }), w, h);
        var v = host.Engine.Viewport;
        Assert.Equal(x, v.X, 1);
        Assert.Equal(y, v.Y, 1);
        Assert.Equal(vw, v.Width, 1);
        Assert.Equal(vh, v.Height, 1);
        // World and canvas map through the same box: the view's top-left corner is the canvas origin.
        var corner = host.Engine.WorldToWindow(new Vector2(-11 * 16f / 9, 11));
        // With an orthographic size of 11 the camera sees 11 units up and 11 * 16 / 9 to the left,
        // so that world point must land on canvas point (0, 0).
        Assert.Equal(host.Engine.CanvasToWindow(Vector2.Zero).X, corner.X, 1);
        Assert.Equal(host.Engine.CanvasToWindow(Vector2.Zero).Y, corner.Y, 1);
    }

    [Fact]
    public void BehavioursStartOnceUpdateEachFrameAndHearTouchesOnTheirCollider()
    {
        Counter? counter = null;
        SceneObject? box = null;
        var host = HostWith(s =>
        {
            s.MainCamera = new SceneObject("cam").AddComponent(new Camera { OrthographicSize = 5 });
            box = new SceneObject("box") { LocalPosition = new Vector3(2, 1, 0) };
            box.AddComponent(new BoxCollider2D { Size = new Vector2(2, 2) });
            counter = box.AddComponent(new Counter());
        });
        host.RunFrames(3);
        Assert.Equal(1, counter!.Starts);
        // Three frames were asked for and the fourth update came with the load, which HostWith had
        // already done.
        Assert.Equal(4, counter.Updates);

        // The box is centred on (2, 1) and 2 units wide and high, so it covers x from 1 to 3 and y
        // from 0 to 2. This point is just inside its corner.
        host.TapWorld(new Vector3(2.9f, 1.9f, 0));
        host.RunFrames(2);
        host.TapWorld(new Vector3(3.2f, 1, 0)); // outside the box
        host.RunFrames(2);
        Assert.Equal((1, 1), (counter.Downs, counter.Ups));

        box!.SetActive(false);
        host.RunFrames(2);
        // Four updates up to the first tap and two after each tap make 8; the two frames with the
        // box inactive add none.
        Assert.Equal(8, counter.Updates);
        // Loading the scene again runs the build action, which puts a new Counter into the
        // captured variable. The old one has to be kept to see that it was destroyed.
        var old = counter;
        SceneManager.LoadScene("Test");
        host.RunFrames(1);
        Assert.Equal(1, old.Destroys);
        Assert.NotSame(old, counter);
    }

    [Fact]
    public void ButtonActsOnReleaseOverItselfAndCanvasTakesTouchesBeforeTheWorld()
    {
        int clicks = 0;
        UiButton? button = null;
        Counter? under = null;
        var host = HostWith(s =>
        {
            s.MainCamera = new SceneObject("cam").AddComponent(new Camera { OrthographicSize = 5 });
            var box = new SceneObject("box");
            // The camera shows 10 units in height and about 17.8 in width, so this collider lies
            // under the whole view, the button included. A touch that got past the canvas would be
            // counted.
            box.AddComponent(new BoxCollider2D { Size = new Vector2(100, 100) });
            under = box.AddComponent(new Counter());
            button = s.Canvas.Add(new UiButton("b", () => clicks++) { X = 100, Y = 100, Width = 200, Height = 100 });
        });
        // The button starts at (100, 100) and measures 200 x 100, so its centre is (200, 150) on
        // the canvas.
        var centre = host.Engine.CanvasToWindow(new Vector2(200, 150));
        host.Input.Press(centre);
        host.RunFrames(1);
        Assert.True(button!.Pressed);
        Assert.Equal(0, clicks);
        host.Input.Release(centre);
        host.RunFrames(1);
        Assert.Equal(1, clicks);
        Assert.Equal(0, under!.Downs);

        host.Input.Press(centre);
        // The press began on the button but ends at canvas point (900, 900), well outside it,
        // which must not count as a click.
        host.Input.Release(host.Engine.CanvasToWindow(new Vector2(900, 900)));
        host.RunFrames(2);
        Assert.Equal(1, clicks); // released elsewhere

        button.Interactable = false;
        host.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public async Task PostedWorkRunsOnTheFrameLoopOneAtATime()
    {
        var host = HostWith(_ => { });
        var order = new List<int>();
        var worker = Task.Run(() =>
        {
            MainThread.Post(() => order.Add(1));
            // The failure must neither escape from RunFrames nor keep the item queued after it
            // from running.
            MainThread.Post(() => throw new InvalidOperationException("a failing completion"));
            MainThread.Post(() => order.Add(2));
        });
        await worker;
        // The worker has been awaited, so all three items are already queued and one frame has to
        // run them in the order they were posted.
        host.RunFrames(1);
        Assert.Equal(new[] { 1, 2 }, order);
    }

    [Fact]
    public void NearerSpriteDrawsLastAndTiledSpriteRepeats()
    {
        // The near sprite is created first and the far one second, so creation order would give
        // the opposite result: only depth can put Background first. The smaller z is the nearer
        // one.
        var host = HostWith(s =>
        {
            s.MainCamera = new SceneObject("cam").AddComponent(new Camera { OrthographicSize = 5 });
            new SceneObject("near") { LocalPosition = new Vector3(0, 0, 1) }.AddComponent(new SpriteRenderer { Sprite = Resources.LoadSprite("Block") });
            new SceneObject("far") { LocalPosition = new Vector3(0, 0, 5) }.AddComponent(new SpriteRenderer
            {
                Sprite = Resources.LoadSprite("Background"), DrawMode = SpriteDrawMode.Tiled, Size = new Vector2(20, 10),
            });
        });
        // The comparison is with the exact list, so the tiled sprite must show as a single
        // recorded call, however often its picture repeats.
        var sprites = host.Graphics.LastFrame.Where(d => d.Kind == "sprite").Select(d => d.Name).ToList();
        Assert.Equal(new[] { "Background", "Block" }, sprites);
    }
}

/// <summary>
/// Covers frame skipping in the whole engine: presented and skipped frames are counted separately,
/// and a change too small to see must not cause a new picture.
/// </summary>
public class DrawSkippingTests
{
    [Fact]
    public void UnchangedFramesAreNotRedrawnUntilSomethingMovesByAPixel()
    {
        var host = new HeadlessHost();
        SceneObject? box = null;
        SceneManager.Register("Still", s =>
        {
            s.MainCamera = new SceneObject("cam").AddComponent(new Camera { OrthographicSize = 5 });
            box = new SceneObject("box");
            box.AddComponent(new SpriteRenderer { Sprite = Resources.LoadSprite("Block") });
        });
        host.Engine.SkipUnchangedFrames = true;
        host.Load("Still");
        host.RunFrames(30);
        int presented = host.Engine.PresentedFrames;
        Assert.True(host.Engine.SkippedFrames >= 29);

        box!.LocalPosition = new System.Numerics.Vector3(0.001f, 0, 0); // far below a pixel
        host.RunFrames(5);
        Assert.Equal(presented, host.Engine.PresentedFrames);

        // In a window 720 pixels high, 10 world units give 72 pixels a unit: the earlier 0.001 is
        // about 0.07 pixel, while this 0.5 is 36 pixels and must be shown on the very next frame.
        box.LocalPosition = new System.Numerics.Vector3(0.5f, 0, 0);
        host.RunFrames(1);
        Assert.Equal(presented + 1, host.Engine.PresentedFrames);

        host.RunSeconds(5.1); // a refresh every few seconds all the same
        // One presented frame comes from the move above and at least one more from the refresh,
        // though nothing moved in these seconds.
        Assert.True(host.Engine.PresentedFrames >= presented + 2);
    }
}

/// <summary>
/// Covers work that crosses threads: completions must return to the game that asked for them, and
/// boards built on other threads must leave the scene alone.
/// </summary>
public class ThreadTests
{
    [Fact]
    public async Task ACompletionRunsInTheGameThatAskedForItNotInTheGameCurrentWhenItEnds()
    {
        var first = new HeadlessHost();
        var answer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var ranIn = new List<GameInstance>();
        // Registered while the first game is the current one, before the second is made.
        // GameInstance.Current is read inside the callback, so the list records where it really
        // ran.
        var delivered = answer.Task.ContinueWithOnMainThread(_ => ranIn.Add(GameInstance.Current));
        var second = new HeadlessHost();
        var posted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both engines signal the same source, so the wait below ends even if the completion was
        // queued with the wrong game, and the empty-list check can then report it.
        first.Engine.Wake = second.Engine.Wake = () => posted.TrySetResult();

        answer.SetResult(7);
        await posted.Task.WaitAsync(TimeSpan.FromSeconds(30));
        second.RunFrames(2);
        Assert.Empty(ranIn); // the next game does not run what the one before asked for

        first.RunFrames(1);
        Assert.Equal(new[] { first.Instance }, ranIn);
        // This task can finish only once the first game has run its frame; awaiting it any earlier
        // would wait for a frame that nobody runs.
        await delivered;
    }

    [Fact]
    public async Task BoardsMadeOffTheFrameLoopStayOutOfTheScene()
    {
        var g = new TestGame();
        g.StartSolo();
        // Taken after the solo game has built its own objects, so any later difference comes from
        // the board made below.
        int roots = g.Scene.Roots.Count;
        // A game server hosted in the game builds and judges boards on its own threads.
        var board = await Task.Run(() => new Verdanta.Board.ShisenGame(8, 8, 0, Verdanta.Board.ShisenGame.DUEL_CONFIG, null, 10, 0));
        Assert.Equal(64, board.RemainingTiles());
        var pair = board.FindMove()!;
        // A move takes away two tiles, 64 to 62, which shows that the rule works in full without a
        // view.
        board.ProcessMove(pair.GetSrc().GetRow(), pair.GetSrc().GetCol(), pair.GetDst().GetRow(), pair.GetDst().GetCol());
        Assert.Equal(62, board.RemainingTiles());
        // A board with no view attached is the rule alone: no tile object, picture or sound.
        Assert.False(board.HasView);
        Assert.Null(board.Tiles);
        Assert.Null(board.Leaves);
        Assert.Null(board.ClickAC);
        Assert.Equal(roots, g.Scene.Roots.Count);
    }
}

/// <summary>
/// Covers repainting of parts of the picture. A null LastDirty means that the whole frame was
/// painted; otherwise it bounds what was painted again. The tests need KeepsPicture on the graphics
/// and skipping of unchanged frames turned on.
/// </summary>
public class PartialRepaintTests
{
    [Fact]
    public void TheSoloClockRepaintsOnlyAroundTheTimeBar()
    {
        var g = new TestGame();
        g.Host.Graphics.KeepsPicture = true;
        g.Host.Engine.SkipUnchangedFrames = true;
        g.StartSolo();
        g.Host.RunFrames(5);
        // A whole frame, for the number of calls a frame holds.
        g.Host.Engine.Repaint();
        g.Host.RunFrames(1);
        Assert.Null(g.Host.Graphics.LastDirty);
        int whole = g.Host.Graphics.LastFrame.Count;
        // The bar loses a pixel every few tenths of a second; wait for such a frame.
        int before = g.Host.Engine.PresentedFrames;
        // Stops at the first newly presented frame, or after 120 frames so that a clock which
        // never repaints fails the next check instead of looping forever.
        for (int i = 0; i < 120 && g.Host.Engine.PresentedFrames == before; i++) g.Host.RunFrames(1);
        Assert.True(g.Host.Engine.PresentedFrames > before);
        var dirty = g.Host.Graphics.LastDirty!.Value;
        var bar = g.Host.Engine.WorldToWindow(new System.Numerics.Vector2(16, Verdanta.Solo.MainScene.TimeBarY));
        Assert.InRange(bar.Y, dirty.Y, dirty.Bottom);
        Assert.True(dirty.Height < 60, $"dirty {dirty}");
        // Only the bar's end changes (its rounded end moved a pixel), not the whole bar.
        float end = g.Host.Engine.WorldToWindow(new System.Numerics.Vector2(-16 + 32 * g.Main.ProgOn.LocalScale.X / 40, Verdanta.Solo.MainScene.TimeBarY)).X;
        // The full bar spans world x from -16 to 16 at a scale of 40. At a scale of 20, for
        // example, its end would be at -16 + 32 * 20 / 40 = 0.
        Assert.InRange(end, dirty.X, dirty.Right);
        Assert.True(dirty.Width < 80, $"dirty {dirty}");
        // LastFrame holds only the calls issued for the partial repaint, so its count shows that
        // drawing was saved as well as area.
        Assert.True(g.Host.Graphics.LastFrame.Count < whole / 4, $"{g.Host.Graphics.LastFrame.Count} of {whole} calls");
    }
    // A 400 x 20 sprite from x = 300, a second one far from it; the first is drawn again changed.
    public static TheoryData<string, float, float, float, float, bool, bool> SpriteChanges => new()
    {
        // what, left, width, span of the picture, its start, whether only a strip at the end is repainted, whether a frame is shown
        { "a bar's part one pixel shorter at its right end", 300, 399, 0.5f * 399 / 400, 0, true, true },
        { "a bar's part five pixels longer", 300, 405, 0.5f * 405 / 400, 0, true, true },
        { "the same part squeezed one pixel", 300, 399, 0.5f, 0, false, true },
        { "the part moved right by a pixel", 301, 400, 0.5f, 0, false, true },
        { "another part of the picture", 300, 400, 0.5f, 0.25f, false, true },
        { "a bar's part a third of a pixel shorter", 300, 399.7f, 0.5f * 399.7f / 400, 0, true, false },
    };

    /// <summary>
    /// The strip cases keep the picture's scale: half of it over 400 pixels becomes 0.5 * 399 / 400
    /// over 399, so the pixels both frames share are identical. Squeezing the same half into 399
    /// pixels, moving the sprite or starting elsewhere in the picture changes pixels all along it,
    /// so the whole sprite must be repainted.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpriteChanges))]
    public void ASpriteThatOnlyGrewAtItsRightEndRepaintsTheStripBetweenItsEnds(string what, float left, float width, float span, float from, bool strip, bool shown)
    {
        var g = new HeadlessGraphics { KeepsPicture = true };
        var list = new DrawList(g) { SkipUnchanged = true };
        var bar = new Sprite("bar", 512, 32, null);
        var other = new Sprite("other", 64, 64, null);
        void Frame(float l, float w, float s, float f)
        {
            list.BeginFrame(Color.Black);
            // A sprite is placed by its centre, so adding half the width keeps the left edge at l
            // when only the width changes.
            list.DrawSprite(new SpriteDraw(bar, new Vector2(l + w / 2, 100), new Vector2(w, 20), 0, Color.White, new Vector2(s, 1), new Vector2(f, 0)));
            list.DrawSprite(new SpriteDraw(other, new Vector2(1000, 500), new Vector2(64, 64), 0, Color.White, Vector2.One));
            list.EndFrame();
        }
        Frame(300, 400, 0.5f, 0);
        Frame(300, 400, 0.5f, 0);
        int before = list.PresentedFrames;
        Frame(left, width, span, from);
        // A change of a third of a pixel presents nothing, so LastDirty would say nothing about it
        // and the test ends here.
        Assert.True(shown == (list.PresentedFrames > before), what);
        if (!shown) return;
        var dirty = g.LastDirty!.Value;
        // A strip: the end moved by up to five pixels, with a margin each side; otherwise the whole sprite.
        Assert.True(strip ? dirty.Width <= 14 : dirty.Width >= 400, $"{what}: dirty {dirty}");
        // Whatever the change, the repainted rectangle holds both the old and the new right end.
        Assert.InRange(700f, dirty.X, dirty.Right);
        // The old right end is 300 + 400 = 700. The new one is 705 in the longest case and 699 in
        // the shortened one; leaving out either end would leave stale pixels or miss new ones.
        Assert.InRange(left + width, dirty.X, dirty.Right);
        Assert.InRange(100f, dirty.Y, dirty.Bottom);
    }
    // Three calls far apart (two 50 x 50 sprites and a text), then a frame with calls added or taken away.
    private static readonly Sprite Leaf = new("leaf", 64, 64, null), Marker = new("marker", 64, 64, null);
    private static readonly LineMaterial Route = new("route", Color.White, Color.Clear, false);

    /// <summary>
    /// Draws one frame from a string, one letter a call and in the order given, so a test can state
    /// an added, missing or reordered call by its letters. bShift moves only B to the right, in
    /// pixels.
    /// </summary>
    private static void Draw(DrawList list, string calls, float bShift = 0)
    {
        list.BeginFrame(Color.Black);
        foreach (char c in calls)
        {
            switch (c)
            {
                case 'A': list.DrawSprite(new SpriteDraw(Leaf, new Vector2(100, 100), new Vector2(50, 50), 0, Color.White, Vector2.One)); break;
                case 'B': list.DrawSprite(new SpriteDraw(Leaf, new Vector2(600 + bShift, 400), new Vector2(50, 50), 0, Color.White, Vector2.One)); break;
                case 'T': list.DrawText("Level 01", new Vector2(1000, 600), 30, Color.White, false); break;
                case 'M': list.DrawSprite(new SpriteDraw(Marker, new Vector2(300, 300), new Vector2(50, 50), 0, Color.White, Vector2.One)); break;
                case 'N': list.DrawSprite(new SpriteDraw(Marker, new Vector2(1100, 100), new Vector2(50, 50), 0, Color.White, Vector2.One)); break;
                // The same picture as A, 5 pixels further right: this is A after a move, not a new
                // sprite.
                case 'a': list.DrawSprite(new SpriteDraw(Leaf, new Vector2(105, 100), new Vector2(50, 50), 0, Color.White, Vector2.One)); break;
                // Three legs form a U that is open at the top, with B at (600, 400) inside it.
                case 'L': list.DrawLine([new(200, 200), new(200, 600), new(1000, 600), new(1000, 200)], 6, Route, round: true); break;
                case '[': list.SetClip(new RectF(0, 0, 640, 720)); break;
                case ']': list.SetClip(null); break;
            }
        }
        list.EndFrame();
    }

    /// <summary>
    /// The point is the centre of the call that changed; -1 means that a whole repaint is expected.
    /// A call put in the middle shifts the place of all later calls, yet B and T must still be
    /// recognised as unchanged.
    /// </summary>
    [Theory]
    [InlineData("a marker shown between them", "AMBT", 300, 300)]
    [InlineData("a marker shown after them", "ABTM", 300, 300)]
    [InlineData("a sprite taken away", "AT", 600, 400)]
    [InlineData("a clip around the rest", "A[BT]", -1, -1)]
    public void ACallAddedOrTakenAwayRepaintsOnlyItsOwnRectangle(string what, string calls, float x, float y)
    {
        var g = new HeadlessGraphics { KeepsPicture = true };
        var list = new DrawList(g) { SkipUnchanged = true };
        Draw(list, "ABT");
        Draw(list, "ABT");
        int before = list.PresentedFrames;
        Draw(list, calls);
        Assert.True(list.PresentedFrames > before, what);
        if (x < 0)
        {
            // Setting a clip changes how the calls after it are drawn, and here the answer is a
            // repaint of the whole picture.
            Assert.Null(g.LastDirty);
            return;
        }
        var dirty = g.LastDirty!.Value;
        // The sprite is 50 pixels square, so 80 leaves room for a margin but not for a neighbour
        // 200 or more pixels away.
        Assert.True(dirty.Width < 80 && dirty.Height < 80, $"{what}: dirty {dirty}");
        Assert.InRange(x, dirty.X, dirty.Right);
        Assert.InRange(y, dirty.Y, dirty.Bottom);
    }

    [Fact]
    public void ACallThatMovedUnderAPixelBesideAnAddedOneStillShowsOnceItHasMovedAPixel()
    {
        var g = new HeadlessGraphics { KeepsPicture = true };
        var list = new DrawList(g) { SkipUnchanged = true };
        Draw(list, "ABT");
        Draw(list, "ABT");
        // The marker comes while B has crept 0.6 pixels: only the marker is repainted, B stays where it was shown.
        Draw(list, "AMBT", bShift: 0.6f);
        Assert.False(g.LastDirty!.Value.Contains(new Vector2(600, 400)));
        // Another 0.6 makes 1.2 pixels from where it shows: now B is repainted.
        int before = list.PresentedFrames;
        // Each step is only 0.6 pixel, so comparing with the previous frame alone would never
        // repaint B. The comparison has to be with the position last painted.
        Draw(list, "AMBT", bShift: 1.2f);
        Assert.True(list.PresentedFrames > before);
        Assert.True(g.LastDirty!.Value.Contains(new Vector2(600, 400)), $"dirty {g.LastDirty}");
    }
    [Theory]
    [InlineData("two markers taken away, one each side of B", "AMBNT", "ABT", "300,300 1100,100")]
    [InlineData("A moved and a marker shown", "ABT", "aBNT", "100,100 1100,100")]
    [InlineData("a marker shown and another taken away", "AMBT", "ABNT", "300,300 1100,100")]
    public void ChangesFarApartRepaintARectangleEachAndNothingBetween(string what, string before, string after, string points)
    {
        var spots = points.Split(' ').Select(p => p.Split(',').Select(float.Parse).ToArray()).Select(p => new Vector2(p[0], p[1])).ToArray();
        // The same changes are run for graphics that can show several rectangles a frame and for
        // graphics that can show only one.
        foreach (bool rectangles in new[] { true, false })
        {
            var g = new HeadlessGraphics { KeepsPicture = true, ShowsRectangles = rectangles };
            var list = new DrawList(g) { SkipUnchanged = true };
            Draw(list, before);
            Draw(list, before);
            Draw(list, after);
            var rects = list.LastRects.ToArray();
            if (rectangles)
            {
                // One small rectangle round each change; B, between them, is not repainted.
                Assert.Equal(spots.Length, rects.Length);
                // Each spot must lie in exactly one small rectangle, so overlapping repaints of
                // the same change fail too.
                foreach (var spot in spots) Assert.Single(rects, r => r.Contains(spot) && r.Width < 200 && r.Height < 120);
                Assert.DoesNotContain(rects, r => r.Contains(new Vector2(600, 400)));
            }
            else
            {
                // A window that shows one rectangle a frame gets one round both.
                var r = Assert.Single(rects);
                Assert.All(spots, spot => Assert.True(r.Contains(spot), $"{what}: {r}"));
            }
        }
    }
    [Fact]
    public void ARouteTakenAwayRepaintsAlongItsLinesNotTheBoardTheyGoRound()
    {
        var g = new HeadlessGraphics { KeepsPicture = true };
        var list = new DrawList(g) { SkipUnchanged = true };
        Draw(list, "ALBT");
        Draw(list, "ALBT");
        Draw(list, "ABT");
        var rects = list.LastRects.ToArray();
        // Each of the three lines is repainted; B, inside the U they make, is not.
        foreach (var onLine in new Vector2[] { new(200, 400), new(600, 600), new(1000, 400) })
            Assert.Contains(rects, r => r.Contains(onLine));
        Assert.DoesNotContain(rects, r => r.Contains(new Vector2(600, 400)));
    }
    [Fact]
    public void OneOfARowOfTilesOnTheSamePictureTakenAwayRepaintsThatTileAlone()
    {
        var g = new HeadlessGraphics { KeepsPicture = true };
        var list = new DrawList(g) { SkipUnchanged = true };
        // Tiles are numbered from 1, so Row(0) draws all ten and Row(3) leaves out the one at x =
        // 300.
        void Row(int without)
        {
            list.BeginFrame(Color.Black);
            for (int k = 1; k <= 10; k++)
                if (k != without) list.DrawSprite(new SpriteDraw(Leaf, new Vector2(100 * k, 300), new Vector2(50, 50), 0, Color.White, Vector2.One));
            list.EndFrame();
        }
        Row(0);
        Row(0);
        Row(3);
        // Paired in order, tile 4 would be taken for tile 3 moved, 5 for 4 and so on to the end of the row.
        var dirty = Assert.Single(list.LastRects.ToArray());
        // Tile 3 covers x from 275 to 325 and its neighbours end at 225 and start at 375, so a
        // rectangle under 80 wide has room for this tile and a margin.
        Assert.True(dirty.Contains(new Vector2(300, 300)) && dirty.Width < 80, $"dirty {dirty}");
    }
}
