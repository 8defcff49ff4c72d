using System.Numerics;

namespace Verdanta.Platform;

/// <summary>
/// The whole engine with no window, no GPU and no audio device: a manual clock, injected input,
/// recorded drawing and sound. Tests and the benchmark run scenes on it as fast as the CPU goes.
/// Each host is a new game: it ends the current game's scene and makes a fresh
/// <see cref="GameInstance"/> current, with its own clock, random source, preferences and services.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int width = 1280, int height = 720, int seed = 1)
    {
        SceneManager.Reset();
        Instance = GameInstance.Current = new GameInstance();
        Graphics = new HeadlessGraphics(width, height);
        Input = new HeadlessInput();
        Clock = new ManualClock();
        Sound = new HeadlessAudio();
        Platform = new HeadlessPlatform();
        Audio.Backend = Sound;
        Application.Services = Platform;
        Application.ScreenKeeper = null;
        Application.KeepScreenAwake(false);
        Application.ScreenKeeper = Platform;
        Prefs.Store = new Preferences();
        GameRandom.Source = new SystemRandomSource(seed);
        Engine = new Engine(Graphics, Input, Clock) { MaxDeltaTime = 10f };
    }

    /// <summary>The game this host runs.</summary>
    public GameInstance Instance { get; }

    public Engine Engine { get; }
    public HeadlessGraphics Graphics { get; }
    public HeadlessInput Input { get; }
    public ManualClock Clock { get; }
    public HeadlessAudio Sound { get; }
    public HeadlessPlatform Platform { get; }

    public Scene? Scene => Platform is null ? null : Verdanta.Platform.Scene.Current;

    /// <summary>Runs frames of the given length (a 60 Hz frame by default).</summary>
    public void RunFrames(int count = 1, double frameSeconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(frameSeconds);
            Engine.RunFrame();
        }
    }

    /// <summary>Runs frames until the given seconds of game time have passed.</summary>
    public void RunSeconds(double seconds, double frameSeconds = 1.0 / 60)
    {
        int frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-9);
        RunFrames(frames, frameSeconds);
    }

    /// <summary>Loads a scene and runs the frame that builds and starts it.</summary>
    public void Load(string scene)
    {
        // The scene is asked of this host's game, whichever game ran a frame last.
        GameInstance.Current = Instance;
        SceneManager.LoadScene(scene);
        RunFrames(1);
    }

    /// <summary>Presses and releases at a world point; the press lands in the next frame.</summary>
    public void TapWorld(Vector3 world) => Input.Tap(Engine.WorldToWindow(new Vector2(world.X, world.Y)));

    /// <summary>Taps at the centre of an object's collider and runs the two frames of press and release.</summary>
    public void Tap(SceneObject o)
    {
        var col = o.GetComponent<BoxCollider2D>();
        var centre = Vector2.Transform(col?.Offset ?? Vector2.Zero, o.WorldMatrix);
        Input.Tap(Engine.WorldToWindow(centre));
        RunFrames(2);
    }

    /// <summary>Clicks a canvas element at its centre and runs the two frames of press and release.</summary>
    public void Click(UiElement e)
    {
        Input.Tap(Engine.CanvasToWindow(e.CanvasRect.Center));
        RunFrames(2);
    }

    public void PressKey(GameKey key)
    {
        Input.PressKey(key);
        RunFrames(1);
    }
}
