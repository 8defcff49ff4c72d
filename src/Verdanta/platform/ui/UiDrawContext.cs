using System.Numerics;

namespace Verdanta.Platform;

/// <summary>Maps canvas pixels to window pixels for drawing.</summary>
public sealed class UiDrawContext
{
    private readonly Stack<RectF> _clips = new();

    public UiDrawContext(IGraphicsBackend graphics) => Graphics = graphics;

    public IGraphicsBackend Graphics { get; }
    public float Scale { get; internal set; } = 1;
    public Vector2 Offset { get; internal set; }

    /// <summary>The button that draws the focus ring this frame (the keyboard is in use), or null.</summary>
    public UiButton? Focused { get; internal set; }

    /// <summary>The button under the pointer, drawn a shade lighter.</summary>
    public UiButton? Hovered { get; internal set; }

    public RectF ToWindow(RectF r) => new(Offset.X + r.X * Scale, Offset.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    internal void PushClip(RectF canvasRect)
    {
        var w = ToWindow(canvasRect);
        if (_clips.Count > 0)
        {
            var o = _clips.Peek();
            float x = MathF.Max(o.X, w.X), y = MathF.Max(o.Y, w.Y);
            w = new RectF(x, y, MathF.Max(0, MathF.Min(o.Right, w.Right) - x), MathF.Max(0, MathF.Min(o.Bottom, w.Bottom) - y));
        }
        _clips.Push(w);
        Graphics.SetClip(w);
    }

    internal void PopClip()
    {
        _clips.Pop();
        Graphics.SetClip(_clips.Count > 0 ? _clips.Peek() : null);
    }
}
