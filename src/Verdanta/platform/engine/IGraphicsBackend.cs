using System.Numerics;

namespace Verdanta.Platform;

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

    /// <summary>
    /// Whether a frame may repaint several rectangles, each one a partial frame shown on its own;
    /// otherwise a frame repaints one rectangle round all that changed.
    /// </summary>
    bool PresentsRectangles => false;
}
