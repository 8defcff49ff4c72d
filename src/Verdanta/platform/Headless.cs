using System.Numerics;

namespace Verdanta.Platform;

/// <summary>What a headless frame drew, kept for tests to read.</summary>
public readonly record struct DrawRecord(string Kind, string? Name, RectF Rect, Color Color, float Rotation = 0, int Points = 0);

/// <summary>Draws nothing, records everything, and reports a real window size so layout and hits behave.</summary>
public sealed class HeadlessGraphics : IGraphicsBackend
{
    private readonly List<DrawRecord> _frame = new(1024);

    public HeadlessGraphics(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Whether draw calls are kept; the benchmark turns it off to measure the engine alone.</summary>
    public bool Record { get; set; } = true;

    public IReadOnlyList<DrawRecord> LastFrame => _frame;

    /// <summary>Whether this backend claims to keep its picture, so that frames may repaint a part of it.</summary>
    public bool KeepsPicture { get; set; }

    /// <summary>The rectangle the last frame repainted, or null for a whole frame.</summary>
    public RectF? LastDirty { get; private set; }

    public void BeginFrame(Color clear)
    {
        _frame.Clear();
        LastDirty = null;
    }

    public bool BeginPartialFrame(RectF dirty)
    {
        if (!KeepsPicture) return false;
        _frame.Clear();
        LastDirty = dirty;
        return true;
    }

    public void FillRect(RectF rect, Color color, float cornerRadius)
    {
        if (Record) _frame.Add(new DrawRecord("rect", null, rect, color));
    }

    public void DrawSprite(in SpriteDraw s)
    {
        if (Record)
            _frame.Add(new DrawRecord("sprite", s.Sprite.Name, new RectF(s.Center.X - s.Size.X / 2, s.Center.Y - s.Size.Y / 2, s.Size.X, s.Size.Y), s.Tint, s.RotationCcw));
    }

    public void DrawLine(ReadOnlySpan<Vector2> points, float width, LineMaterial material, bool round)
    {
        if (Record) _frame.Add(new DrawRecord("line", material.Name, default, material.Core, 0, points.Length));
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold)
    {
        if (Record) _frame.Add(new DrawRecord("text", text, new RectF(topLeft.X, topLeft.Y, MeasureText(text, size, bold), size), color));
    }

    public float MeasureText(string text, float size, bool bold) => text.Length * size * (bold ? 0.62f : 0.58f);

    public void SetClip(RectF? clip) { }

    public void EndFrame() { }
}

/// <summary>Input that tests inject: taps, presses, releases and keys, seen by the next frame.</summary>
public sealed class HeadlessInput : IInputBackend
{
    private readonly Queue<(Vector2 pos, bool down)> _events = new();
    private readonly HashSet<GameKey> _pendingKeys = new();
    private readonly HashSet<GameKey> _keys = new();
    private readonly HashSet<GameKey> _pendingRepeats = new();
    private readonly HashSet<GameKey> _repeats = new();
    private string _pendingText = "";

    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool SecondaryPressed { get; private set; }
    public float Scroll { get; private set; }
    public string TypedText { get; private set; } = "";
    public bool WindowFocused { get; set; } = true;
    private float _pendingScroll;
    private bool _pendingSecondary;

    /// <summary>Press at a window pixel in the next frame, release in the one after.</summary>
    public void Tap(Vector2 windowPixel)
    {
        _events.Enqueue((windowPixel, true));
        _events.Enqueue((windowPixel, false));
    }

    public void Press(Vector2 windowPixel) => _events.Enqueue((windowPixel, true));

    public void Release(Vector2 windowPixel) => _events.Enqueue((windowPixel, false));

    public void PressKey(GameKey key) => _pendingKeys.Add(key);

    /// <summary>A right-click, seen by the next frame.</summary>
    public void RightClick() => _pendingSecondary = true;

    /// <summary>The key's auto-repeat while it is held, seen by the next frame.</summary>
    public void RepeatKey(GameKey key)
    {
        _pendingKeys.Add(key);
        _pendingRepeats.Add(key);
    }

    public void Type(string text) => _pendingText += text;

    public void ScrollBy(float amount) => _pendingScroll += amount;

    public bool KeyPressed(GameKey key) => _keys.Contains(key);

    public bool KeyRepeated(GameKey key) => _repeats.Contains(key);

    public bool HasPendingInput =>
        _events.Count > 0 || _pendingKeys.Count > 0 || _pendingRepeats.Count > 0 || _pendingText.Length > 0 || _pendingScroll != 0 || _pendingSecondary;

    public void Poll()
    {
        PointerPressed = PointerReleased = false;
        if (_events.Count > 0)
        {
            var (pos, down) = _events.Dequeue();
            PointerPosition = pos;
            PointerPressed = down;
            PointerReleased = !down;
            PointerHeld = down;
        }
        SecondaryPressed = _pendingSecondary;
        _pendingSecondary = false;
        _keys.Clear();
        _repeats.Clear();
        if (_pendingKeys.Count > 0)
        {
            _keys.UnionWith(_pendingKeys);
            _pendingKeys.Clear();
            _repeats.UnionWith(_pendingRepeats);
            _pendingRepeats.Clear();
        }
        TypedText = _pendingText;
        _pendingText = "";
        Scroll = _pendingScroll;
        _pendingScroll = 0;
    }
}

public readonly record struct SoundRecord(float Time, string Kind, string Clip, float Volume);

/// <summary>Plays into a log.</summary>
public sealed class HeadlessAudio : IAudioBackend
{
    private int _next = 1;
    private readonly Dictionary<int, string> _music = new();

    public List<SoundRecord> Played { get; } = new();

    public bool Available => true;

    public IEnumerable<string> PlayingMusic => _music.Values;

    public void PlayOneShot(AudioClip clip, float volume) => Played.Add(new SoundRecord(Time.time, "shot", clip.Name, volume));

    public int PlayMusic(AudioClip clip, float volume, bool loop)
    {
        Played.Add(new SoundRecord(Time.time, "music", clip.Name, volume));
        _music[_next] = clip.Name;
        return _next++;
    }

    public void SetMusicVolume(int handle, float volume)
    {
        if (_music.TryGetValue(handle, out var name)) Played.Add(new SoundRecord(Time.time, "volume", name, volume));
    }

    public void StopMusic(int handle) => _music.Remove(handle);

    public void Update() { }
}

/// <summary>Records what the game asked of the operating system.</summary>
public sealed class HeadlessPlatform : IPlatformServices
{
    public List<string> OpenedUrls { get; } = new();
    public string? Clipboard { get; private set; }
    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void SetClipboard(string text) => Clipboard = text;
    public void Quit() => QuitRequested = true;
}
