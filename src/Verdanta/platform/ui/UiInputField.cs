using System.Globalization;
using System.Numerics;

namespace Verdanta.Platform;

/// <summary>
/// A one-line text field. While focused it takes the characters typed each frame, Backspace removes
/// the last character and Enter submits. Clicking it gives it the focus. Its owner calls
/// <see cref="Update"/> once per frame.
/// </summary>
public class UiInputField : UiButton
{
    private string _text = "";

    public UiInputField(string name = "") : base(name)
    {
        TintWhenPressed = false;
        OnClick = () => Focused = true;
        Color = new Color(1, 1, 1, 1);
        FontSize = 40;
        Bold = false;
    }

    /// <summary>The text; setting it raises nothing and cuts it to <see cref="MaxLength"/>.</summary>
    public string Text
    {
        get => _text;
        set => _text = Cut(value ?? "");
    }

    public string Placeholder { get; set; } = "";
    public int MaxLength { get; set; } = 100;
    public bool Focused { get; set; }
    public Color TextColor { get; set; } = new(0.16f, 0.2f, 0.1f, 1);
    public Color PlaceholderColor { get; set; } = new(0.16f, 0.2f, 0.1f, 0.45f);
    public Color FocusColor { get; set; } = new(0.36f, 0.6f, 0.25f, 1);

    /// <summary>Called with the new text after every change made by typing.</summary>
    public Action<string>? OnValueChanged { get; set; }

    /// <summary>Called with the text when Enter is pressed.</summary>
    public Action<string>? OnSubmit { get; set; }

    public void Update() => Update(Engine.Current?.Input);

    public void Update(IInputBackend? input)
    {
        if (input is null || !Focused || !Interactable || !ActiveInHierarchy) return;
        var before = _text;
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            foreach (var ch in typed)
                if (!char.IsControl(ch)) _text += ch;
            _text = Cut(_text);
        }
        if (input.KeyPressed(GameKey.Backspace) && _text.Length > 0)
        {
            var starts = StringInfo.ParseCombiningCharacters(_text);
            _text = _text[..starts[^1]];
        }
        if (_text != before) Raise(OnValueChanged, _text);
        if (input.KeyPressed(GameKey.Enter)) Raise(OnSubmit, _text);
    }

    private string Cut(string s)
    {
        if (s.Length <= MaxLength) return s;
        var cut = s[..MaxLength];
        // Never leave half of a surrogate pair at the end.
        return char.IsHighSurrogate(cut[^1]) ? cut[..^1] : cut;
    }

    private void Raise(Action<string>? action, string text)
    {
        try
        {
            action?.Invoke(text);
        }
        catch (Exception e)
        {
            Log.Error($"input field {Name}: {e}");
        }
    }

    protected override void Draw(UiDrawContext ctx, RectF rect)
    {
        var w = ctx.ToWindow(rect);
        float radius = CornerRadius * ctx.Scale;
        if (Focused)
        {
            float ring = 4 * ctx.Scale;
            ctx.Graphics.FillRect(new RectF(w.X - ring, w.Y - ring, w.Width + 2 * ring, w.Height + 2 * ring), FocusColor, radius + ring);
        }
        var face = Interactable ? Color : Color.Multiply(new Color(0.85f, 0.85f, 0.85f, 1));
        ctx.Graphics.FillRect(w, face, radius);

        float pad = 24 * ctx.Scale;
        float left = w.X + pad;
        if (Icon is not null)
        {
            float icon = (IconSize > 0 ? IconSize : rect.Height * 0.5f) * ctx.Scale;
            ctx.Graphics.DrawSprite(new SpriteDraw(Icon, new Vector2(left + icon / 2, w.Center.Y), new Vector2(icon, icon), 0, IconColor, Vector2.One));
            left += icon + pad * 0.6f;
        }
        float size = FontSize * ctx.Scale;
        float room = w.Right - pad - left;
        float y = MathF.Round(w.Center.Y - size / 2);
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0) ctx.Graphics.DrawText(Placeholder, new Vector2(MathF.Round(left), y), size, PlaceholderColor, false);
        }
        else
        {
            ctx.Graphics.DrawText(VisibleTail(ctx.Graphics, _text, size, room), new Vector2(MathF.Round(left), y), size, TextColor, Bold);
        }
        if (Focused)
        {
            // The caret blinks: the frame loop wakes for its next change.
            // (A millisecond ahead, so that a frame a hair early does not ask again at once.)
            float phase = (Time.time + 0.001f) % 1f;
            Engine.Current?.RequestFrameAt(Time.time + 0.001f + (phase < 0.55f ? 0.55f - phase : 1f - phase));
        }
        if (Focused && Time.time % 1f < 0.55f)
        {
            float at = _text.Length == 0 ? 0 : ctx.Graphics.MeasureText(VisibleTail(ctx.Graphics, _text, size, room), size, Bold);
            ctx.Graphics.FillRect(new RectF(MathF.Round(left + at + 2 * ctx.Scale), w.Center.Y - size * 0.6f, 3 * ctx.Scale, size * 1.2f), TextColor, 0);
        }
    }

    /// <summary>The end of the text that fits the room, so the caret stays in sight.</summary>
    private string VisibleTail(IGraphicsBackend g, string text, float size, float room)
    {
        if (g.MeasureText(text, size, Bold) <= room) return text;
        int from = 0;
        while (from < text.Length - 1 && g.MeasureText(text[from..], size, Bold) > room)
            from += char.IsHighSurrogate(text[from]) ? 2 : 1;
        return text[from..];
    }
}
