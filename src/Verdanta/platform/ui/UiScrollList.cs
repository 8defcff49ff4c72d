using System.Globalization;

namespace Verdanta.Platform;

/// <summary>
/// A vertical list that stacks its children from the top, clips them to its box and scrolls with the
/// wheel while the pointer is over it. Call <see cref="Arrange"/> after changing the children and
/// <see cref="Update"/> once per frame.
/// </summary>
public class UiScrollList : UiElement
{
    private const float Gutter = 18;

    public UiScrollList(string name = "") : base(name) { }

    public float Spacing { get; set; }
    public float Padding { get; set; }

    /// <summary>Children are stretched to the list's inner width.</summary>
    public bool FitChildWidth { get; set; } = true;

    /// <summary>How far one wheel notch moves the content, in canvas pixels.</summary>
    public float WheelStep { get; set; } = 90;

    public Color Color { get; set; } = new(0, 0, 0, 0);
    public Color ThumbColor { get; set; } = new(1, 1, 1, 0.5f);
    public float CornerRadius { get; set; }

    /// <summary>How far the content is scrolled up, from 0 to <see cref="MaxScroll"/>.</summary>
    public float ScrollOffset { get; private set; }

    public float ContentHeight { get; private set; }

    public float MaxScroll => MathF.Max(0, ContentHeight - Height);

    /// <summary>The width a child gets, leaving room for the scroll bar.</summary>
    public float InnerWidth => MathF.Max(0, Width - 2 * Padding - Gutter);

    protected override bool ClipsChildren => true;

    protected override float ContentOffsetY => -ScrollOffset;

    public void Arrange()
    {
        float y = Padding;
        bool any = false;
        foreach (var c in Children)
        {
            if (!c.Active) continue;
            c.X = Padding;
            c.Y = y;
            if (FitChildWidth) c.Width = InnerWidth;
            y += c.Height + Spacing;
            any = true;
        }
        ContentHeight = any ? y - Spacing + Padding : 0;
        ScrollOffset = Math.Clamp(ScrollOffset, 0, MaxScroll);
    }

    public void ScrollTo(float offset) => ScrollOffset = Math.Clamp(offset, 0, MaxScroll);

    public void ScrollBy(float delta) => ScrollTo(ScrollOffset + delta);

    public void Update()
    {
        var engine = Engine.Current;
        if (engine is null || !ActiveInHierarchy) return;
        float wheel = engine.Input.Scroll;
        if (wheel == 0) return;
        if (!CanvasRect.Contains(engine.WindowToCanvas(engine.Input.PointerPosition))) return;
        ScrollBy(-wheel * WheelStep);
    }

    protected override void Draw(UiDrawContext ctx, RectF rect)
    {
        if (Color.a > 0) ctx.Graphics.FillRect(ctx.ToWindow(rect), Color, CornerRadius * ctx.Scale);
        if (ContentHeight <= Height || Height <= 0) return;
        float track = rect.Height - 2 * Padding;
        float thumb = MathF.Max(60, track * Height / ContentHeight);
        float at = rect.Y + Padding + (track - thumb) * (ScrollOffset / MaxScroll);
        var bar = new RectF(rect.Right - Gutter + 5, at, Gutter - 10, thumb);
        ctx.Graphics.FillRect(ctx.ToWindow(bar), ThumbColor, (Gutter - 10) / 2 * ctx.Scale);
    }
}
