using System.Numerics;

namespace Verdanta.Platform;

/// <summary>
/// An element of the screen canvas (1920 x 1080 reference pixels, y downwards). X and Y place its
/// top-left corner in its parent's box; children draw after, and therefore over, their parent.
/// </summary>
public class UiElement
{
    private readonly List<UiElement> _children = new();

    public UiElement(string name = "") => Name = name;

    public string Name { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    public bool Active { get; set; } = true;

    /// <summary>Whether a press inside it stops there instead of reaching what lies behind.</summary>
    public bool BlocksInput { get; set; }

    public UiElement? Parent { get; private set; }
    public IReadOnlyList<UiElement> Children => _children;

    public T Add<T>(T child) where T : UiElement
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    public void Remove(UiElement child)
    {
        if (_children.Remove(child)) child.Parent = null;
    }

    public void ClearChildren()
    {
        foreach (var c in _children) c.Parent = null;
        _children.Clear();
    }

    public void SetActive(bool active) => Active = active;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
                if (!e.Active) return false;
            return true;
        }
    }

    /// <summary>The box in canvas pixels.</summary>
    public RectF CanvasRect
    {
        get
        {
            float x = X, y = Y;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                x += p.X + p.ContentOffsetX;
                y += p.Y + p.ContentOffsetY;
            }
            return new RectF(x, y, Width, Height);
        }
    }

    /// <summary>Shift applied to children (a scrolled list moves its content).</summary>
    protected virtual float ContentOffsetX => 0;
    protected virtual float ContentOffsetY => 0;

    public UiElement? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var deep = c.Find(name);
            if (deep is not null) return deep;
        }
        return null;
    }

    public UiElement CenterIn(float parentWidth, float parentHeight)
    {
        X = (parentWidth - Width) / 2;
        Y = (parentHeight - Height) / 2;
        return this;
    }

    internal void DrawTree(UiDrawContext ctx, float originX, float originY)
    {
        if (!Active) return;
        var rect = new RectF(originX + X, originY + Y, Width, Height);
        Draw(ctx, rect);
        bool clip = ClipsChildren;
        if (clip) ctx.PushClip(rect);
        float cx = rect.X + ContentOffsetX, cy = rect.Y + ContentOffsetY;
        for (int i = 0; i < _children.Count; i++) _children[i].DrawTree(ctx, cx, cy);
        if (clip) ctx.PopClip();
    }

    protected virtual bool ClipsChildren => false;

    protected virtual void Draw(UiDrawContext ctx, RectF rect) { }

    /// <summary>The topmost element under a canvas point that takes input, or null.</summary>
    internal UiElement? HitTest(Vector2 p, float originX, float originY)
    {
        if (!Active) return null;
        var rect = new RectF(originX + X, originY + Y, Width, Height);
        bool inside = rect.Contains(p);
        if (ClipsChildren && !inside) return null;
        float cx = rect.X + ContentOffsetX, cy = rect.Y + ContentOffsetY;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(p, cx, cy);
            if (hit is not null) return hit;
        }
        return inside && (BlocksInput || this is UiButton) ? this : null;
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>Maps canvas pixels to window pixels for drawing.</summary>
public sealed class UiDrawContext
{
    private readonly Stack<RectF> _clips = new();

    public UiDrawContext(IGraphicsBackend graphics) => Graphics = graphics;

    public IGraphicsBackend Graphics { get; }
    public float Scale { get; internal set; } = 1;
    public Vector2 Offset { get; internal set; }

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

public class UiImage : UiElement
{
    public UiImage(string name = "", Sprite? sprite = null) : base(name) => Sprite = sprite;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool PreserveAspect { get; set; } = true;
    public float RotationCcw { get; set; }

    protected override void Draw(UiDrawContext ctx, RectF rect)
    {
        if (Sprite is null) return;
        var w = ctx.ToWindow(rect);
        var size = new Vector2(w.Width, w.Height);
        if (PreserveAspect && Sprite.PixelWidth > 0 && Sprite.PixelHeight > 0)
        {
            float s = MathF.Min(w.Width / Sprite.PixelWidth, w.Height / Sprite.PixelHeight);
            size = new Vector2(Sprite.PixelWidth * s, Sprite.PixelHeight * s);
        }
        ctx.Graphics.DrawSprite(new SpriteDraw(Sprite, w.Center, size, RotationCcw, Color, Vector2.One));
    }
}

public enum VerticalAlign { Top, Middle, Bottom }

public class UiText : UiElement
{
    private string _text = "";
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
            _text = value ?? "";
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

    protected override void Draw(UiDrawContext ctx, RectF rect)
    {
        var w = ctx.ToWindow(rect);
        var face = Color;
        if (Pressed && TintWhenPressed) face = face.Multiply(Color.Grey);
        else if (!Interactable) face = face.Multiply(new Color(0.75f, 0.75f, 0.75f, 0.6f));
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

/// <summary>Arranges its active children in a row or a column.</summary>
public class UiLayoutGroup : UiElement
{
    public UiLayoutGroup(string name = "", bool horizontal = true) : base(name) => Horizontal = horizontal;

    public bool Horizontal { get; set; }
    public float Spacing { get; set; }
    public float Padding { get; set; }

    /// <summary>Centre the children across the group's other axis.</summary>
    public bool CenterCross { get; set; } = true;

    /// <summary>Places the children; returns the length they take along the group's axis.</summary>
    public float Arrange()
    {
        float at = Padding;
        foreach (var c in Children)
        {
            if (!c.Active) continue;
            if (Horizontal)
            {
                c.X = at;
                c.Y = CenterCross ? (Height - c.Height) / 2 : Padding;
                at += c.Width + Spacing;
            }
            else
            {
                c.Y = at;
                c.X = CenterCross ? (Width - c.Width) / 2 : Padding;
                at += c.Height + Spacing;
            }
        }
        return at - Spacing + Padding;
    }
}

/// <summary>The screen canvas of a scene.</summary>
public sealed class Canvas : UiElement
{
    public const float ReferenceWidth = 1920;
    public const float ReferenceHeight = 1080;

    public Canvas() : base("Canvas")
    {
        Width = ReferenceWidth;
        Height = ReferenceHeight;
    }
}
