using System.Numerics;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests.Platform;

/// <summary>
/// A still game asks for no frame until something is due: the window then sleeps in its event wait
/// instead of drawing the same picture sixty times a second.
/// </summary>
public class FrameScheduleTests
{
    /// <summary>Changes nothing by itself, or ticks every so often, or (by default, having an Update) wants every frame.</summary>
    private sealed class Ticker(float every) : Behaviour
    {
        public int Updates;
        private float _ticks = 1;

        public override float NextUpdateTime => every == 0 ? base.NextUpdateTime : _ticks * every;

        public override void Update()
        {
            Updates++;
            if (Time.time >= _ticks * every) _ticks++;
        }
    }

    /// <summary>Runs frames as the window does: the clock jumps to the next frame that is due, or by a display frame.</summary>
    private static int RunAsWindow(HeadlessHost host, double seconds)
    {
        int frames = 0;
        double end = host.Clock.Now + seconds;
        while (host.Clock.Now < end)
        {
            double wait = host.Engine.SecondsToNextFrame;
            if (double.IsPositiveInfinity(wait)) break;
            host.Clock.Advance(Math.Max(wait, 1.0 / 60));
            host.Engine.RunFrame();
            frames++;
        }
        return frames;
    }

    private static HeadlessHost SceneWith(params Behaviour[] behaviours)
    {
        var host = new HeadlessHost();
        SceneManager.Register("Schedule", s =>
        {
            s.MainCamera = new SceneObject("cam").AddComponent(new Camera { OrthographicSize = 5 });
            new SceneObject("box").AddComponent(new SpriteRenderer { Sprite = Resources.LoadSprite("Block") });
            foreach (var b in behaviours) new SceneObject(b.GetType().Name).AddComponent(b);
        });
        host.Load("Schedule");
        host.RunFrames(2); // the first picture, then one that shows it still
        return host;
    }

    [Theory]
    [InlineData(float.PositiveInfinity, double.PositiveInfinity)] // answers only input and messages
    [InlineData(2.5f, 2.5)]                                       // a clock: its next tick
    [InlineData(0f, 0.0)]                                         // has not said: every frame
    public void AStillSceneAsksForItsNextChangeOnly(float every, double expectedWaitAtStart)
    {
        var ticker = new Ticker(every);
        var host = SceneWith(ticker);
        double elapsed = Time.time;
        Assert.Equal(Math.Max(0, expectedWaitAtStart - elapsed), host.Engine.SecondsToNextFrame, 3);
    }

    [Fact]
    public void FramesRunOnlyAtTheTicksAndTheClockKeepsFullTime()
    {
        var ticker = new Ticker(1f);
        var host = SceneWith(ticker);
        host.Engine.MaxDeltaTime = 1f / 3;
        int updates = ticker.Updates;
        float start = Time.time;
        double clockStart = host.Clock.Now;
        int frames = RunAsWindow(host, 10);
        Assert.InRange(frames, 10, 11);
        Assert.Equal(updates + frames, ticker.Updates);
        // Sleeping is not a stall: the steps between ticks are not cut to the longest frame step.
        Assert.Equal(host.Clock.Now - clockStart, Time.time - start, 2);
    }

    [Fact]
    public void WorkForTheMainThreadWakesTheLoopAndIsDueAtOnce()
    {
        var host = SceneWith(new Ticker(float.PositiveInfinity));
        int woken = 0;
        host.Engine.Wake = () => Interlocked.Increment(ref woken);
        Assert.True(double.IsPositiveInfinity(host.Engine.SecondsToNextFrame));

        bool ran = false;
        var post = new Thread(() => MainThread.Post(() => ran = true));
        post.Start();
        post.Join();
        Assert.Equal(1, woken);
        Assert.Equal(0, host.Engine.SecondsToNextFrame);
        host.RunFrames(1);
        Assert.True(ran);
        host.RunFrames(1);
        Assert.True(double.IsPositiveInfinity(host.Engine.SecondsToNextFrame));
    }

    [Fact]
    public void InputWaitingItsTurnKeepsFramesComing()
    {
        var host = SceneWith(new Ticker(float.PositiveInfinity));
        host.Input.Tap(new Vector2(10, 10));
        Assert.Equal(0, host.Engine.SecondsToNextFrame);
        host.RunFrames(1); // the press; the release waits for the next frame
        Assert.Equal(0, host.Engine.SecondsToNextFrame);
        host.RunFrames(1);
        Assert.True(double.IsPositiveInfinity(host.Engine.SecondsToNextFrame));
    }

    [Fact]
    public void AFocusedTextFieldWakesForItsCaretOnly()
    {
        var host = new HeadlessHost();
        SceneManager.Register("Field", s => s.Canvas.Add(new UiInputField("Field") { Width = 400, Height = 80, Focused = true }));
        host.Load("Field");
        host.RunFrames(2);
        double wait = host.Engine.SecondsToNextFrame;
        Assert.InRange(wait, 0.01, 0.56);
        int frames = RunAsWindow(host, 4);
        Assert.InRange(frames, 7, 9); // on and off: two changes a second
    }

    [Fact]
    public void TheStillBoardWakesForTheTimeBarsNextPixelAndSleepsWhilePaused()
    {
        var g = new TestGame();
        g.StartSolo();
        g.Host.RunFrames(3);
        var engine = g.Host.Engine;
        // 600 s over a bar some 800 pixels wide at 1280 x 720: well under a second a pixel.
        double wait = engine.SecondsToNextFrame;
        Assert.InRange(wait, 0.3, 1.5);

        float elapsed = MainScript.ElapsedTime;
        int frames = RunAsWindow(g.Host, 20);
        Assert.InRange(frames, 10, 60);
        // The clock keeps time across the sparse frames; the last frame may land up to one wait past the end.
        Assert.InRange(MainScript.ElapsedTime - elapsed, 19.5f, 20f + (float)wait + 0.1f);

        g.Main.PauseClick();
        g.Host.RunFrames(2);
        // Paused, the board asks for nothing; the banner still turns its tip every few seconds.
        Assert.True(float.IsPositiveInfinity(g.Main.NextUpdateTime));
        Assert.InRange(engine.SecondsToNextFrame, 2.0, 9.0);
        g.Host.PressKey(GameKey.Escape); // the key itself is an event: it got its frame
        g.Host.RunFrames(2);
        Assert.InRange(engine.SecondsToNextFrame, 0.0, 1.5);
    }
}
