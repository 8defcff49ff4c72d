using System.Numerics;

namespace Verdanta.Platform;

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

    /// <summary>Whether a kept picture may be repainted in several rectangles a frame (a window that shows one rectangle at a time).</summary>
    public bool ShowsRectangles { get; set; } = true;

    public bool PresentsRectangles => KeepsPicture && ShowsRectangles;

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
