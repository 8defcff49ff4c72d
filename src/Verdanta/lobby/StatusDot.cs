using Verdanta.Platform;

namespace Verdanta.Lobby;

/// <summary>
/// The presence mark of a card: a filled dot when present, a ring when away, so the two differ in
/// shape as well as colour.
/// </summary>
public sealed class StatusDot(string name) : UiElement(name)
{
    public Color Color { get; set; }
    public bool Present { get; set; }
    public Color Hole { get; set; }

    protected override void Draw(UiDrawContext ctx, RectF rect)
    {
        float d = MathF.Min(rect.Width, rect.Height);
        var dot = new RectF(rect.X + (rect.Width - d) / 2, rect.Y + (rect.Height - d) / 2, d, d);
        ctx.Graphics.FillRect(ctx.ToWindow(dot), Color, d / 2 * ctx.Scale);
        if (Present) return;
        float inner = d * 0.5f;
        var hole = new RectF(dot.X + (d - inner) / 2, dot.Y + (d - inner) / 2, inner, inner);
        ctx.Graphics.FillRect(ctx.ToWindow(hole), Hole, inner / 2 * ctx.Scale);
    }
}
