using System.Numerics;

namespace Verdanta.Platform;

/// <summary>A rectangle in pixels, y downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>One sprite to draw, in window pixels.</summary>
public readonly record struct SpriteDraw(
    Sprite Sprite,
    Vector2 Center,
    Vector2 Size,
    float RotationCcw,
    Color Tint,
    Vector2 Tiles);

/// <summary>Drawing in window pixels. The engine works out every position; a backend only draws.</summary>
public interface IGraphicsBackend
{
    int Width { get; }
    int Height { get; }
    void BeginFrame(Color clear);
    void FillRect(RectF rect, Color color, float cornerRadius);
    void DrawSprite(in SpriteDraw sprite);
    /// <summary>A line through points with round caps and corners when asked.</summary>
    void DrawLine(ReadOnlySpan<Vector2> points, float width, LineMaterial material, bool round);
    /// <summary>Text with its top-left corner at the position, its line height in pixels.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold);
    float MeasureText(string text, float size, bool bold);
    void SetClip(RectF? clip);
    void EndFrame();

    /// <summary>Nothing changed since the last frame: keep the picture, keep the window responsive and paced.</summary>
    void SkipFrame() { }

    /// <summary>
    /// Starts a frame that repaints only the given rectangle over the last picture; the calls that
    /// follow are those that touch it, and EndFrame shows the whole picture. False when the backend
    /// keeps no picture to paint over: the frame is then drawn whole.
    /// </summary>
    bool BeginPartialFrame(RectF dirty) => false;
}

/// <summary>
/// The keys the game answers. Undo and Redo are the desktop's chords (Ctrl+Z; Ctrl+Y or Ctrl+Shift+Z),
/// Fullscreen is F11.
/// </summary>
public enum GameKey { Escape, H, Enter, Backspace, Space, Tab, Left, Right, Up, Down, Undo, Redo, Fullscreen }

/// <summary>The pointer (left mouse button as touch) and keys, read once per frame.</summary>
public interface IInputBackend
{
    void Poll();
    Vector2 PointerPosition { get; }
    bool PointerPressed { get; }
    bool PointerReleased { get; }
    bool PointerHeld { get; }
    /// <summary>The right mouse button went down this frame.</summary>
    bool SecondaryPressed => false;

    float Scroll { get; }
    bool KeyPressed(GameKey key);
    /// <summary>This frame's press of the key is the repeat of a held key, not a new press.</summary>
    bool KeyRepeated(GameKey key) => false;
    /// <summary>A new press of the key this frame; a held key's repeats do not count.</summary>
    bool KeyPressedOnce(GameKey key) => KeyPressed(key) && !KeyRepeated(key);
    /// <summary>Characters typed this frame, or an empty string.</summary>
    string TypedText { get; }
    bool WindowFocused { get; }

    /// <summary>Input that arrived and that the frames have not taken yet (a click waiting its turn).</summary>
    bool HasPendingInput => false;
}

public interface IAudioBackend
{
    bool Available { get; }
    void PlayOneShot(AudioClip clip, float volume);
    int PlayMusic(AudioClip clip, float volume, bool loop);
    void SetMusicVolume(int handle, float volume);
    void StopMusic(int handle);
    void Update();
}

/// <summary>The operating system's side: URLs, the clipboard, closing the window.</summary>
public interface IPlatformServices
{
    void OpenUrl(string url);
    void SetClipboard(string text);
    void Quit();
}

public static class Audio
{
    public static IAudioBackend Backend { get; set; } = new SilentAudio();
}

/// <summary>No device: every call succeeds and nothing sounds.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool Available => false;
    public void PlayOneShot(AudioClip clip, float volume) { }
    public int PlayMusic(AudioClip clip, float volume, bool loop) => 0;
    public void SetMusicVolume(int handle, float volume) { }
    public void StopMusic(int handle) { }
    public void Update() { }
}

public static class Application
{
    public static IPlatformServices Services { get; set; } = new HeadlessPlatform();

    public static void OpenURL(string url) => Services.OpenUrl(url);

    public static void CopyToClipboard(string text) => Services.SetClipboard(text);

    public static void Quit() => Services.Quit();
}
