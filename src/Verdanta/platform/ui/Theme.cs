namespace Verdanta.Platform;

/// <summary>The look shared by every scene's canvas: colours and the small widgets built from them.</summary>
public static class Theme
{
    public static readonly Color Cream = new(0.99f, 0.96f, 0.88f, 1);
    public static readonly Color Ink = new(0.16f, 0.2f, 0.1f, 1);
    public static readonly Color Leaf = new(0.36f, 0.6f, 0.25f, 1);
    public static readonly Color Gold = new(1f, 0.8f, 0.3f, 1);
    public static readonly Color Bar = new(0.05f, 0.08f, 0.03f, 0.38f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.01f, 0.62f);
    public static readonly Color CardFace = new(0.99f, 0.97f, 0.91f, 1);
    public static readonly Color Caption = new(0.93f, 0.95f, 0.85f, 0.8f);
    public static readonly Color Warning = new(1f, 0.55f, 0.4f, 1);

    /// <summary>The face of a quiet button beside a main one ("Not now", "Quit").</summary>
    public static readonly Color Secondary = new(0.9f, 0.88f, 0.8f, 1);

    /// <summary>The tints offered by the colour swatches; the first is the default background.</summary>
    public static readonly Color[] Swatches =
    [
        new(0.34f, 0.37f, 0.17f, 1),
        new(0.15f, 0.36f, 0.34f, 1),
        new(0.22f, 0.27f, 0.42f, 1),
        new(0.40f, 0.24f, 0.33f, 1),
        new(0.45f, 0.31f, 0.16f, 1),
    ];

    /// <summary>The column of background swatches; a click hands the scene the swatch's picture, whose tint is the colour.</summary>
    public static UiLayoutGroup SwatchColumn(Canvas canvas, float x, float y, float width, Action<UiImage> onPick)
    {
        var swatches = canvas.Add(new UiLayoutGroup("Swatches", horizontal: false) { X = x, Y = y, Width = width, Height = 380, Spacing = 14 });
        var swatchSprite = Resources.LoadSprite("Swatch");
        for (int k = 0; k < Swatches.Length; k++)
        {
            var image = new UiImage("SwatchImage" + k, swatchSprite) { X = 4, Y = 4, Width = 58, Height = 58, Color = Swatches[k] };
            var button = new UiButton("Swatch" + k) { Width = 66, Height = 66, Color = new Color(1, 1, 1, 0.85f), CornerRadius = 33 };
            button.OnClick = () => onPick(image);
            button.Add(image);
            swatches.Add(button);
        }
        swatches.Arrange();
        return swatches;
    }

    public static UiText Text(string name, string text, float x, float y, float w, float h, float size, TextAlign align = TextAlign.Center, bool bold = false, Color? color = null) =>
        new(name, text, size) { X = x, Y = y, Width = w, Height = h, Align = align, Bold = bold, Color = color ?? Cream };

    /// <summary>The dark translucent face of the buttons that sit on a scene's background.</summary>
    public static readonly Color Glass = new(0.05f, 0.08f, 0.03f, 0.42f);

    /// <summary>A round-cornered translucent button with a white icon.</summary>
    public static UiButton IconButton(string name, string icon, float x, float y, float size, Action onClick) =>
        new(name, onClick)
        {
            X = x, Y = y, Width = size, Height = size,
            Color = Glass,
            CornerRadius = size * 0.28f,
            Icon = Resources.LoadSprite(icon),
            IconSize = size * 0.62f,
        };

    /// <summary>A large friendly text button.</summary>
    public static UiButton TextButton(string name, string label, float x, float y, float w, float h, Action onClick, bool primary = true) =>
        new(name, onClick)
        {
            X = x, Y = y, Width = w, Height = h,
            Label = label,
            FontSize = h * 0.42f,
            Color = primary ? Leaf : CardFace,
            LabelColor = primary ? Cream : Ink,
            CornerRadius = h * 0.3f,
        };

    /// <summary>A translucent fully rounded button with a label, and an icon before it when one is named.</summary>
    public static UiButton Pill(string name, string label, string? icon, float x, float y, float w, float h, float fontSize, Action onClick)
    {
        var pill = new UiButton(name, onClick)
        {
            X = x, Y = y, Width = w, Height = h,
            Color = Glass, CornerRadius = h / 2,
            Label = label, FontSize = fontSize, LabelColor = Cream,
        };
        if (icon is not null)
        {
            pill.Icon = Resources.LoadSprite(icon);
            pill.IconColor = Cream;
        }
        return pill;
    }

    /// <summary>A text button in the quiet colour, for the choice beside the main one.</summary>
    public static UiButton QuietButton(string name, string label, float x, float y, float w, float h, Action onClick)
    {
        var b = TextButton(name, label, x, y, w, h, onClick, primary: false);
        b.Color = Secondary;
        return b;
    }

    /// <summary>The pause panel of a playing scene, hidden: the title, a caption, Continue and a way out.</summary>
    public static UiPanel PausePanel(Canvas canvas, string caption, string quitLabel, Action onContinue, Action onQuit)
    {
        var (pause, card) = Dialog("PauseMenu", 760, 560);
        card.Add(Text("Verdanta", "Verdanta", 0, 50, 760, 110, 92, bold: true, color: Leaf));
        card.Add(Text("PausedCaption", caption, 0, 160, 760, 50, 38, color: Ink));
        card.Add(TextButton("ContinueB", "Continue", 180, 250, 400, 100, onContinue));
        card.Add(QuietButton("QuitB", quitLabel, 180, 380, 400, 100, onQuit));
        pause.SetActive(false);
        canvas.Add(pause);
        return pause;
    }

    /// <summary>A full-canvas dimmer holding a centred card; the dimmer blocks taps on what is behind.</summary>
    public static (UiPanel dimmer, UiPanel card) Dialog(string name, float width, float height)
    {
        var dimmer = new UiPanel(name) { Width = Canvas.ReferenceWidth, Height = Canvas.ReferenceHeight, Color = Dim, BlocksInput = true };
        var card = new UiPanel(name + "Card") { Width = width, Height = height, Color = CardFace, CornerRadius = 36, BlocksInput = true };
        card.CenterIn(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        dimmer.Add(card);
        return (dimmer, card);
    }
}
