using System.Numerics;

namespace Verdanta.Platform;

/// <summary>
/// A button: a rounded face (or a sprite), an optional icon and label. It acts when released over
/// itself after being pressed there, and only while interactable. Held, it is tinted grey.
/// </summary>
public class UiButton : UiElement
{
    public UiButton(string name = "", Action? onClick = null) : base(name)
    {
        OnClick = onClick;
        BlocksInput = true;
    }

    public Action? OnClick { get; set; }

    /// <summary>Called when pressed, and when released wherever the release lands (sprite-button behaviour).</summary>
    public Action? OnPress { get; set; }
    public Action? OnRelease { get; set; }

    /// <summary>Draw the held state in grey (off for buttons whose components tint themselves).</summary>
    public bool TintWhenPressed { get; set; } = true;

    public bool Interactable { get; set; } = true;
    public Color Color { get; set; } = new(0.98f, 0.95f, 0.86f, 1);
    public Color LabelColor { get; set; } = new(0.2f, 0.24f, 0.12f, 1);
    public float CornerRadius { get; set; } = 24;
    public Sprite? Sprite { get; set; }
    public Sprite? Icon { get; set; }
    public Color IconColor { get; set; } = Color.White;
    public float IconSize { get; set; }
    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 44;
    public bool Bold { get; set; } = true;
    public bool Pressed { get; internal set; }

    /// <summary>The focus ring: a bright band with a dark edge, so it shows on light cards and dark bars alike.</summary>
    public static readonly LineMaterial FocusRing = new("FocusRing", new Color(1f, 0.84f, 0.3f, 1), new Color(0.1f, 0.12f, 0.05f, 0.85f), false);

    /// <summary>A face a shade lighter, for the button under the pointer; a see-through face also firms up.</summary>
    public static Color Lighter(Color face) =>
        new(face.r + (1 - face.r) * 0.2f, face.g + (1 - face.g) * 0.2f, face.b + (1 - face.b) * 0.2f, face.a < 1 ? MathF.Min(1, face.a + 0.15f) : 1);

    protected override void Draw(UiDrawContext ctx, RectF rect)
    {
        var w = ctx.ToWindow(rect);
        var face = Color;
        if (Pressed && TintWhenPressed) face = face.Multiply(Color.Grey);
        else if (!Interactable) face = face.Multiply(new Color(0.75f, 0.75f, 0.75f, 0.6f));
        else if (ReferenceEquals(ctx.Hovered, this) && face.a > 0) face = Lighter(face);
        if (ReferenceEquals(ctx.Focused, this)) DrawFocusRing(ctx, w);
        if (Sprite is not null)
            ctx.Graphics.DrawSprite(new SpriteDraw(Sprite, w.Center, new Vector2(w.Width, w.Height), 0, face, Vector2.One));
        else if (face.a > 0)
            ctx.Graphics.FillRect(w, face, CornerRadius * ctx.Scale);
        float iconPx = (IconSize > 0 ? IconSize : MathF.Min(rect.Width, rect.Height) * 0.7f) * ctx.Scale;
        var iconColor = Pressed && TintWhenPressed ? IconColor.Multiply(Color.Grey) : IconColor;
        if (Icon is not null)
        {
            var c = Label.Length == 0 ? w.Center : new Vector2(w.X + w.Height / 2, w.Center.Y);
            ctx.Graphics.DrawSprite(new SpriteDraw(Icon, c, new Vector2(iconPx, iconPx), 0, iconColor, Vector2.One));
        }
        if (Label.Length > 0)
        {
            float size = FontSize * ctx.Scale;
            float lw = ctx.Graphics.MeasureText(Label, size, Bold);
            float left = Icon is null ? w.X + (w.Width - lw) / 2 : w.X + w.Height * 0.9f + (w.Width - w.Height * 0.9f - lw) / 2;
            var labelColor = Interactable ? LabelColor : LabelColor.WithAlpha(LabelColor.a * 0.5f);
            ctx.Graphics.DrawText(Label, new Vector2(MathF.Round(left), MathF.Round(w.Center.Y - size / 2)), size, labelColor, Bold);
        }
    }

    /// <summary>A band round the button, clear of its face.</summary>
    protected void DrawFocusRing(UiDrawContext ctx, RectF w)
    {
        float gap = 7 * ctx.Scale;
        var ring = new RectF(w.X - gap, w.Y - gap, w.Width + 2 * gap, w.Height + 2 * gap);
        ctx.Graphics.DrawLine(UiFocus.RoundedOutline(ring, CornerRadius * ctx.Scale + gap), MathF.Max(2, 5 * ctx.Scale), FocusRing, round: true);
    }

    internal void Press() => Invoke(OnPress);

    internal void Release() => Invoke(OnRelease);

    private void Invoke(Action? action)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"button {Name}: {e}");
        }
    }

    internal void Click()
    {
        if (!Interactable) return;
        try
        {
            OnClick?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"button {Name}: {e}");
        }
    }
}
