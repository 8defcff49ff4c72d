namespace Verdanta.Platform;

/// <summary>A filled, optionally rounded rectangle; a panel that dims what is behind it blocks input.</summary>
public class UiPanel : UiElement
{
    public UiPanel(string name = "") : base(name) { }

    public Color Color { get; set; } = new(0, 0, 0, 0.5f);
    public float CornerRadius { get; set; }

    protected override void Draw(UiDrawContext ctx, RectF rect)
    {
        if (Color.a <= 0) return;
        ctx.Graphics.FillRect(ctx.ToWindow(rect), Color, CornerRadius * ctx.Scale);
    }
}
