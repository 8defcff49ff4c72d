/*
 * Draws one or more lines of text aligned inside the element's rectangle. Setting the text filters
 * it and splits it into lines once, so drawing only measures and places the stored lines. Lines
 * break only at '\n'; nothing here wraps or shrinks a line that is wider than the rectangle.
 */
using System.Numerics;

namespace Verdanta.Platform;

public class UiText : UiElement
{
    private string _text = "";
    /// <summary>
    /// Kept in step with _text by the setter and never empty: empty text is one empty line, so
    /// Length - 1 in Draw cannot go negative.
    /// </summary>
    private string[] _lines = [""];

    public UiText(string name = "", string text = "", float fontSize = 40) : base(name)
    {
        Text = text;
        FontSize = fontSize;
    }

    public string Text
    {
        get => _text;
        set
        {
            if (ReferenceEquals(_text, value) || _text == value) return;
            _text = DisplayText.WithoutDirectionControls(value ?? "");
            // One line (the usual case) reuses its array: a text that changes now and then allocates nothing.
            if (_text.Contains('\n')) _lines = _text.Split('\n');
            else if (_lines.Length == 1) _lines[0] = _text;
            else _lines = [_text];
        }
    }

    public float FontSize { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VAlign { get; set; } = VerticalAlign.Middle;
    public float LineSpacing { get; set; } = 1.2f;

    protected override void Draw(UiDrawContext ctx, RectF rect)
    {
        if (_text.Length == 0 || Color.a <= 0) return;
        var w = ctx.ToWindow(rect);
        float size = FontSize * ctx.Scale;
        float lineHeight = size * LineSpacing;
        // The last line adds only its size, not the spacing below it: three lines at size 40 and
        // spacing 1.2 take 48 * 2 + 40 = 136.
        float total = lineHeight * (_lines.Length - 1) + size;
        float y = VAlign switch
        {
            VerticalAlign.Top => w.Y,
            VerticalAlign.Bottom => w.Bottom - total,
            _ => w.Y + (w.Height - total) / 2,
        };
        for (int i = 0; i < _lines.Length; i++)
        {
            var line = _lines[i];
            float lw = ctx.Graphics.MeasureText(line, size, Bold);
            float x = Align switch
            {
                TextAlign.Left => w.X,
                TextAlign.Right => w.Right - lw,
                _ => w.X + (w.Width - lw) / 2,
            };
            ctx.Graphics.DrawText(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, Color, Bold);
            y += lineHeight;
        }
    }
}
