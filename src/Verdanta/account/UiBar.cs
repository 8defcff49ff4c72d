using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Account;

/// <summary>A bar that fills from the left: full at a horizontal scale of 1, empty at 0.</summary>
public sealed class UiBar : UiElement
{
    public UiBar(string name = "") : base(name) { }

    /// <summary>The horizontal scale of the fill; drawn clamped to the track.</summary>
    public float ScaleX { get; set; }

    public Color TrackColor { get; set; } = new(0.85f, 0.82f, 0.72f, 1);
    public Color FillColor { get; set; } = Theme.Leaf;

    protected override void Draw(UiDrawContext ctx, RectF rect)
    {
        float radius = rect.Height / 2 * ctx.Scale;
        ctx.Graphics.FillRect(ctx.ToWindow(rect), TrackColor, radius);
        float fill = Math.Clamp(float.IsFinite(ScaleX) ? ScaleX : 0f, 0f, 1f) * rect.Width;
        if (fill <= 0) return;
        // A sliver narrower than the bar's height would draw as a lens; it starts at a full circle.
        fill = MathF.Max(fill, rect.Height);
        ctx.Graphics.FillRect(ctx.ToWindow(new RectF(rect.X, rect.Y, fill, rect.Height)), FillColor, radius);
    }
}
