using System.Numerics;

namespace Verdanta.Platform;

/// <summary>
/// The frame loop shared by the window and the headless host: time, scene switches, the main-thread
/// queue, input, behaviours, saving preferences, drawing.
/// </summary>
public sealed class Engine
{
    private readonly WorldRenderer _world = new();
    private readonly UiDrawContext _ui;
    private double _lastNow = double.NaN;
    private UiButton? _pressedButton;
    private SceneObject? _touched;
    private bool _wasFocused = true;
    private float _requested = float.PositiveInfinity;
    private double _plannedIdle;

    private readonly DrawList _drawList;

    public Engine(IGraphicsBackend graphics, IInputBackend input, IClock clock)
    {
        _drawList = new DrawList(graphics);
        Graphics = _drawList;
        Input = new FocusedInput(input, Focus);
        Clock = clock;
        _ui = new UiDrawContext(Graphics);
        Instance = GameInstance.Current;
        Instance.Engine = this;
        Instance.RecordLoopThread();
        Instance.Posted = () => Wake?.Invoke();
        Instance.Time = 0;
        Instance.FrameCount = 0;
    }

    /// <summary>The engine of the current game.</summary>
    public static Engine? Current => GameInstance.Current.Engine;

    /// <summary>The game whose clock, scene and queue this engine runs.</summary>
    public GameInstance Instance { get; }

    /// <summary>A canvas over every scene that outlives scene changes (the house-ads layer lives here).</summary>
    public Canvas Overlay { get; } = new();

    /// <summary>Parts of the engine that run every frame whatever the scene: ad cards, toasts.</summary>
    public List<IEngineService> Services { get; } = new();

    /// <summary>
    /// While set, the scene's behaviours do not run, as a phone app's scene stands still while a
    /// full-screen ad covers it; the overlay and the services still run.
    /// </summary>
    public bool ScenePaused { get; set; }

    /// <summary>What scenes draw to: the backend behind a recorder that skips unchanged frames when asked.</summary>
    public IGraphicsBackend Graphics { get; }

    /// <summary>Skip handing unchanged frames to the backend (the window turns it on; tests see every frame).</summary>
    public bool SkipUnchangedFrames
    {
        get => _drawList.SkipUnchanged;
        set => _drawList.SkipUnchanged = value;
    }

    /// <summary>
    /// The longest time a skipped picture stays on screen unrefreshed; a window that reports when
    /// it lost its picture (and calls <see cref="Repaint"/>) needs no refresh at all.
    /// </summary>
    public double RefreshSeconds
    {
        get => _drawList.RefreshSeconds;
        set => _drawList.RefreshSeconds = value;
    }

    public int PresentedFrames => _drawList.PresentedFrames;
    public int SkippedFrames => _drawList.SkippedFrames;
    public IInputBackend Input { get; }
    public IClock Clock { get; }

    /// <summary>Keyboard focus and hover over the canvas buttons.</summary>
    public UiFocus Focus { get; } = new();

    /// <summary>The pointer went down this frame on open space: no button, no panel, no collider.</summary>
    public bool PointerMissed { get; private set; }

    /// <summary>Longest frame step the game sees; a stall does not eat the player's level clock.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Colour of the bars around the letterboxed view.</summary>
    public Color LetterboxColor { get; set; } = new(0.06f, 0.07f, 0.05f, 1);

    /// <summary>Hook for keys: the scene's controller usually handles them in Update instead.</summary>
    public bool WindowFocused => Input.WindowFocused;

    /// <summary>The 16:9 area of the window that shows the view, in window pixels.</summary>
    public RectF Viewport
    {
        get
        {
            float w = Graphics.Width, h = Graphics.Height;
            float scale = MathF.Min(w / Canvas.ReferenceWidth, h / Canvas.ReferenceHeight);
            float vw = Canvas.ReferenceWidth * scale, vh = Canvas.ReferenceHeight * scale;
            return new RectF(MathF.Floor((w - vw) / 2), MathF.Floor((h - vh) / 2), vw, vh);
        }
    }

    /// <summary>Canvas pixels per window pixel inverse: window = offset + canvas * scale.</summary>
    public float CanvasScale => Viewport.Width / Canvas.ReferenceWidth;

    /// <summary>Window pixels per world unit under the scene's camera (0 without one).</summary>
    public float PixelsPerWorldUnit => Scene.Current?.MainCamera is { } cam ? Viewport.Height / (2 * cam.OrthographicSize) : 0;

    public Vector2 CanvasToWindow(Vector2 c)
    {
        var v = Viewport;
        return new Vector2(v.X + c.X * CanvasScale, v.Y + c.Y * CanvasScale);
    }

    public Vector2 WindowToCanvas(Vector2 w)
    {
        var v = Viewport;
        return new Vector2((w.X - v.X) / CanvasScale, (w.Y - v.Y) / CanvasScale);
    }

    public Vector2 WorldToWindow(Vector2 world)
    {
        var cam = Scene.Current?.MainCamera;
        var v = Viewport;
        if (cam is null) return v.Center;
        float ppu = v.Height / (2 * cam.OrthographicSize);
        var c = cam.Owner.WorldPosition;
        return new Vector2(v.X + v.Width / 2 + (world.X - c.X) * ppu, v.Y + v.Height / 2 - (world.Y - c.Y) * ppu);
    }

    public Vector2 WindowToWorld(Vector2 window)
    {
        var cam = Scene.Current?.MainCamera;
        var v = Viewport;
        if (cam is null) return Vector2.Zero;
        float ppu = v.Height / (2 * cam.OrthographicSize);
        var c = cam.Owner.WorldPosition;
        return new Vector2(c.X + (window.X - v.X - v.Width / 2) / ppu, c.Y - (window.Y - v.Y - v.Height / 2) / ppu);
    }

    /// <summary>
    /// Engine time (<see cref="Time.time"/>) of the next frame the picture needs when no input,
    /// main-thread work or scene change comes first: at or before the current time for the next
    /// display frame, <see cref="double.PositiveInfinity"/> when only an event can change it. Set by
    /// every frame from the behaviours, the services, what draw code asked for, and whether the
    /// picture moved.
    /// </summary>
    public double NextFrameTime { get; private set; }

    /// <summary>Seconds from now until <see cref="NextFrameTime"/>: 0 for the next display frame.</summary>
    public double SecondsToNextFrame =>
        MainThread.Pending > 0 || SceneManager.Pending is not null || Input.HasPendingInput ? 0 : Math.Max(0, NextFrameTime - Time.time);

    /// <summary>
    /// Called from any thread when work arrives for the main thread: the window wakes its event
    /// wait, so the work does not wait for the next scheduled frame.
    /// </summary>
    public Action? Wake { get; set; }

    /// <summary>The next frame is drawn whole and shown, changed or not (the window lost its picture).</summary>
    public void Repaint() => _drawList.Invalidate();

    /// <summary>Asks for a frame at an engine time during this frame (draw code: a caret's next blink).</summary>
    public void RequestFrameAt(float time)
    {
        if (time < _requested) _requested = time;
    }

    /// <summary>Asks for another frame at the display rate (an animation that is still running).</summary>
    public void RequestFrame() => RequestFrameAt(Time.time);

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        // While a frame runs, its game is the current one and its thread is the main thread.
        GameInstance.Current = Instance;
        using var frame = Instance.EnterFrame();
        AdvanceTime();
        SceneManager.ApplyPending();
        MainThread.Drain();
        Input.Poll();
        if (Input.WindowFocused != _wasFocused)
        {
            _wasFocused = Input.WindowFocused;
            _drawList.Invalidate();
        }
        DispatchPointer();
        Focus.Update(this, Input);
        for (int i = 0; i < Services.Count; i++)
        {
            try
            {
                Services[i].Update();
            }
            catch (Exception e)
            {
                Log.Error($"{Services[i].GetType().Name}: {e}");
            }
        }
        if (!ScenePaused) Scene.Current?.UpdateBehaviours();
        Prefs.Save();
        Audio.Backend.Update();
        _requested = float.PositiveInfinity;
        Draw();
        NextFrameTime = WhenNextFrame();
        _plannedIdle = SecondsToNextFrame;
    }

    private double WhenNextFrame()
    {
        double now = Time.time;
        // Work that is already waiting runs at once.
        if (SceneManager.Pending is not null || MainThread.Pending > 0 || Input.HasPendingInput) return now;
        double next = _requested;
        for (int i = 0; i < Services.Count && next > now; i++) next = Math.Min(next, NextOf(Services[i]));
        if (!ScenePaused && Scene.Current is { } scene) next = Math.Min(next, scene.NextUpdateTime(now));
        return next;
    }

    private static float NextOf(IEngineService service)
    {
        try
        {
            return service.NextUpdateTime;
        }
        catch (Exception e)
        {
            Log.Error($"{service.GetType().Name}: {e}");
            return 0;
        }
    }

    private bool _quitting;

    /// <summary>
    /// The one way out of the application, whatever ends it (the window closed, the menu's Quit, a
    /// signal): the current scene's behaviours hear OnApplicationQuit and the preferences are written.
    /// Call it on the frame loop's thread after the last frame; later calls do nothing.
    /// </summary>
    public void Shutdown()
    {
        if (_quitting) return;
        _quitting = true;
        GameInstance.Current = Instance;
        using var frame = Instance.EnterFrame();
        Scene.Current?.QuitBehaviours();
        Prefs.Save();
    }

    private void AdvanceTime()
    {
        double now = Clock.Now;
        // A step longer than a frame is cut short (a stall does not eat the level clock), except for
        // the time the loop slept on purpose because nothing was due.
        float delta = double.IsNaN(_lastNow) ? 0f : (float)Math.Min(now - _lastNow, MaxDeltaTime + _plannedIdle);
        _lastNow = now;
        Time.deltaTime = delta;
        Time.time += delta;
        Time.frameCount++;
    }

    private void DispatchPointer()
    {
        PointerMissed = false;
        var scene = Scene.Current;
        if (scene is null) return;
        if (Input.PointerPressed)
        {
            var canvasPoint = WindowToCanvas(Input.PointerPosition);
            var hit = Overlay.HitTest(canvasPoint, 0, 0) ?? (ScenePaused ? Overlay : scene.Canvas.HitTest(canvasPoint, 0, 0));
            if (hit is UiButton button)
            {
                if (button.Interactable)
                {
                    _pressedButton = button;
                    button.Pressed = true;
                    button.Press();
                }
            }
            else if (hit is null)
            {
                _touched = Viewport.Contains(Input.PointerPosition) ? WorldRenderer.HitCollider(scene, WindowToWorld(Input.PointerPosition)) : null;
                if (_touched is not null) Touch(_touched, down: true);
                else PointerMissed = true;
            }
        }
        if (Input.PointerReleased)
        {
            if (_pressedButton is { } b)
            {
                _pressedButton = null;
                b.Pressed = false;
                b.Release();
                var canvasPoint = WindowToCanvas(Input.PointerPosition);
                var over = Overlay.HitTest(canvasPoint, 0, 0) ?? scene.Canvas.HitTest(canvasPoint, 0, 0);
                if (b.ActiveInHierarchy && b.CanvasRect.Contains(canvasPoint) && over == b) b.Click();
            }
            if (_touched is { } t)
            {
                _touched = null;
                if (!t.Destroyed) Touch(t, down: false);
            }
        }
    }

    private static void Touch(SceneObject o, bool down)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { Enabled: true } b) continue;
            try
            {
                if (down) b.OnTouchDown();
                else b.OnTouchUp();
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name} touch on {o.Name}: {e}");
            }
        }
    }

    private void Draw()
    {
        var g = Graphics;
        g.BeginFrame(LetterboxColor);
        var scene = Scene.Current;
        var viewport = Viewport;
        if (scene is not null)
        {
            var cam = scene.MainCamera;
            g.FillRect(viewport, cam?.BackgroundColor ?? Color.Black, 0);
            g.SetClip(viewport);
            if (cam is not null) _world.Draw(this, scene, cam);
            _ui.Scale = CanvasScale;
            _ui.Focused = Focus.KeyboardActive ? Focus.Focused : null;
            _ui.Hovered = Focus.Hovered;
            _ui.Offset = new Vector2(viewport.X, viewport.Y);
            scene.Canvas.DrawTree(_ui, 0, 0);
            Overlay.DrawTree(_ui, 0, 0);
            g.SetClip(null);
        }
        g.EndFrame();
    }
}
