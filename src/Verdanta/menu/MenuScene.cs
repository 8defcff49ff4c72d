using System.Numerics;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Menu;

/// <summary>
/// The main menu's layout: the title over a column of large buttons whose pages (main, difficulty,
/// credits) share the same place, the tutorial and share buttons in the lower corners, and the two
/// panels (update message, connection dialog) over everything, dimming what is behind them.
/// </summary>
public static partial class MenuScene
{
    public const float CameraSize = 11f;

    private const float ColumnWidth = 600, ButtonHeight = 110, ColumnX = (Canvas.ReferenceWidth - ColumnWidth) / 2;
    private const float PageTop = 410;

    /// <summary>The band along the bottom edge shared by the corner buttons and the share notice.</summary>
    public const float BottomBandY = Canvas.ReferenceHeight - 50 - 84, BottomBandHeight = 84;
    private static readonly Color SoftFace = new(0.9f, 0.88f, 0.8f, 1);

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("MainCamera") { LocalPosition = new Vector3(0, 0, -10) };
        scene.MainCamera = camera.AddComponent(new Camera { OrthographicSize = CameraSize, Aspect = 16f / 9f });

        var script = new SceneObject("MenuScript").AddComponent(new MenuScript { MainCamera = camera });
        var canvas = scene.Canvas;
        BuildTitle(canvas);
        BuildMainPage(canvas, script);
        BuildDifficultyPage(canvas, script);
        BuildCreditsPage(canvas, script);
        BuildCorners(canvas, script);
        BuildRecords(canvas, script);
        BuildUpdateMessage(canvas, script);
        BuildConnectionDialog(canvas, script);
    }

    private static void BuildTitle(Canvas canvas)
    {
        const string title = "Verdanta";
        const float size = 200, leaf = 190, gap = 18, top = 80, height = 230;
        float width = Engine.Current?.Graphics.MeasureText(title, size, true) ?? title.Length * size * 0.62f;
        float left = (Canvas.ReferenceWidth - (leaf + gap + width)) / 2;
        var group = canvas.Add(new UiElement("Title") { X = left, Y = top, Width = leaf + gap + width, Height = height });
        group.Add(new UiImage("TitleLeafShadow", Resources.LoadSprite("05")) { X = 8, Y = (height - leaf) / 2 + 10, Width = leaf, Height = leaf, RotationCcw = 18, Color = new Color(0, 0, 0, 0.22f) });
        group.Add(new UiImage("TitleLeaf", Resources.LoadSprite("05")) { X = 0, Y = (height - leaf) / 2, Width = leaf, Height = leaf, RotationCcw = 18 });
        float textX = leaf + gap;
        group.Add(Theme.Text("TitleShadow", title, textX + 6, 9, width, height, size, TextAlign.Left, bold: true, color: new Color(0.03f, 0.06f, 0.01f, 0.35f)));
        group.Add(Theme.Text("TitleText", title, textX, 0, width, height, size, TextAlign.Left, bold: true, color: Theme.Cream));
        canvas.Add(Theme.Text("Tagline", "a calm garden of matching leaves", 0, top + height + 4, Canvas.ReferenceWidth, 50, 40, color: Theme.Caption));
    }

    private static void BuildMainPage(Canvas canvas, MenuScript script)
    {
        script.StartBtn = canvas.Add(Raised("StartBtn", "Play", ColumnX, PageTop, ColumnWidth, ButtonHeight, script.ShisenShoClick, primary: true));
        script.NewGameBtn = canvas.Add(Raised("NewGameBtn", "New game", ColumnX, PageTop, ColumnWidth, ButtonHeight, script.NewGameClick));
        script.NewGameBtn.SetActive(false);
        script.MultiplayerBtn = canvas.Add(Raised("MultiplayerBtn", "Multiplayer", ColumnX, PageTop, ColumnWidth, ButtonHeight, script.MultiplayerClick));
        script.CreditsBtn = canvas.Add(Raised("CreditsBtn", "Credits", ColumnX, PageTop, ColumnWidth, ButtonHeight, script.CreditsClick));
        script.QuitBtn = canvas.Add(Raised("QuitBtn", "Quit", ColumnX, PageTop, ColumnWidth, ButtonHeight, script.QuitClick));
        ArrangeMainPage(script, null);
    }

    /// <summary>
    /// The main page's column: "Play", or with a saved game its "Continue (...)" line and "New game"
    /// under it, the rows drawn a little closer so that the five fit above the corner buttons.
    /// </summary>
    internal static void ArrangeMainPage(MenuScript script, string? continueText)
    {
        bool saved = continueText is not null;
        float height = saved ? 98 : ButtonHeight, step = height + (saved ? 14 : 20), top = saved ? PageTop - 24 : PageTop;
        var start = script.StartBtn;
        start.Label = continueText ?? "Play";
        start.FontSize = height * (saved ? 0.4f : 0.42f);
        start.Width = saved ? ColumnWidth + 280 : ColumnWidth;
        start.X = (Canvas.ReferenceWidth - start.Width) / 2;
        var rows = saved
            ? new[] { start, script.NewGameBtn!, script.MultiplayerBtn, script.CreditsBtn, script.QuitBtn }
            : new[] { start, script.MultiplayerBtn, script.CreditsBtn, script.QuitBtn };
        for (int k = 0; k < rows.Length; k++)
        {
            rows[k].Y = top + k * step;
            rows[k].Height = height;
            rows[k].CornerRadius = height * 0.3f;
            if (k > 0) rows[k].FontSize = height * 0.42f;
        }
    }

    private static void BuildDifficultyPage(Canvas canvas, MenuScript script)
    {
        // Room under the two difficulties for the other ways to play a solo board.
        const float height = 130;
        var title = canvas.Add(Heading("DifficultyTitle", "Choose your game"));
        script.DifficultyTitle = title;
        script.NormalBtn = canvas.Add(TwoLineButton("NormalBtn", "Normal", "A gentle start  ·  50 points a pair", PageTop + 70, height, script.NormalClick, primary: true));
        script.HardBtn = canvas.Add(TwoLineButton("HardBtn", "Hard", "Every leaf four times  ·  100 points a pair", PageTop + 70 + height + 16, height, script.HardClick, primary: false));
        title.SetActive(false);
        script.NormalBtn.SetActive(false);
        script.HardBtn.SetActive(false);

        const float backWidth = 320, backHeight = 96;
        var back = Raised("BackBtn", "Back", (Canvas.ReferenceWidth - backWidth) / 2, BackY, backWidth, backHeight, script.BackClick);
        back.Icon = Resources.LoadSprite("IconBack");
        back.IconColor = Theme.Ink;
        back.IconSize = 50;
        script.BackBtn = canvas.Add(back);
        back.SetActive(false);
    }

    private static void BuildCreditsPage(Canvas canvas, MenuScript script)
    {
        var title = canvas.Add(Heading("CreditsTitle", "Credits"));
        title.Add(Theme.Text("CreditsHint", "Each opens in your browser", 0, 66, Canvas.ReferenceWidth, 40, 32, color: Theme.Caption));
        script.CreditsTitle = title;
        title.SetActive(false);

        const float width = 440, height = 112, gap = 24;
        float left = (Canvas.ReferenceWidth - 2 * width - gap) / 2, top = PageTop + 120;
        var settings = GameSettings.Current;
        script.MusicCreditsBtn = canvas.Add(CreditButton("MusicCreditsBtn", "Music", left, top, width, height, script, settings.MusicCreditsUrl));
        script.SoundCreditsBtn = canvas.Add(CreditButton("SoundCreditsBtn", "Sound effects", left + width + gap, top, width, height, script, settings.SoundCreditsUrl));
        script.GraphicsCreditsBtn = canvas.Add(CreditButton("GraphicsCreditsBtn", "Graphics", left, top + height + gap, width, height, script, settings.GraphicsCreditsUrl));
        script.GameCreditsBtn = canvas.Add(CreditButton("GameCreditsBtn", "Game", left + width + gap, top + height + gap, width, height, script, settings.GameCreditsUrl));
    }

    private static void BuildCorners(Canvas canvas, MenuScript script)
    {
        const float height = BottomBandHeight, margin = 50, y = BottomBandY;
        var tutorial = canvas.Add(Theme.Pill("TutorialBtn", "How to play", "IconHelp", margin, y, 390, height, 38, script.TutorialClick));
        tutorial.IconSize = 54;
        var share = canvas.Add(Theme.Pill("ShareBtn", "Share", "IconShare", Canvas.ReferenceWidth - margin - 270, y, 270, height, 38, () => script.ShareClick("")));
        share.IconSize = 50;
    }

    private static void BuildUpdateMessage(Canvas canvas, MenuScript script)
    {
        const float width = 980, height = 520;
        var (panel, card) = ShadowedDialog("UpdateMessage", width, height);
        card.Add(Theme.Text("UpdateTitle", "A new version is ready", 0, 60, width, 80, 58, bold: true, color: Theme.Ink));
        card.Add(Theme.Text("UpdateBody", "This copy of Verdanta can no longer play online.\nUpdate the game to meet your friends again.", 60, 160, width - 120, 140, 38, color: Theme.Ink));
        card.Add(Theme.Text("UpdateLink", GameSettings.Current.StorePageUrl, 60, 300, width - 120, 50, 32, color: Theme.Leaf));
        const float buttonWidth = 360, gap = 40, left = (width - 2 * buttonWidth - gap) / 2;
        var later = card.Add(Raised("UMExitBtn", "Not now", left, height - 140, buttonWidth, 96, script.UMExitClick));
        later.Color = Theme.Secondary;
        card.Add(Raised("UpdateBtn", "Get the update", left + buttonWidth + gap, height - 140, buttonWidth, 96, script.UpdateClick, primary: true));

        const float close = 84;
        var closeButton = card.Add(new UiButton("UDialogExitBtn")
        {
            X = width - close - 22, Y = 22, Width = close, Height = close, CornerRadius = close / 2,
            Color = SoftFace, Icon = Resources.LoadSprite("IconClose"), IconColor = Theme.Ink, IconSize = 44,
        });
        var exit = new SceneObject("UDialogExit").AddComponent(new UDialogExit { UpdateMessage = panel });
        exit.Bind(closeButton);

        panel.SetActive(false);
        canvas.Add(panel);
        script.UpdateMessage = panel;
    }

    private static void BuildConnectionDialog(Canvas canvas, MenuScript script)
    {
        const float width = 1380, height = 500, spinner = 120;
        var (panel, card) = ShadowedDialog("MultiPlayerDialog", width, height);
        card.Add(Theme.Text("MultiPlayerTitle", "Multiplayer", 0, 44, width, 76, 56, bold: true, color: Theme.Ink));
        script.MultiPlayerProgress = card.Add(new UiImage("MultiPlayerProgress", Resources.LoadSprite("Spinner"))
        {
            X = (width - spinner) / 2, Y = 146, Width = spinner, Height = spinner, Color = Theme.Leaf,
        });
        var failed = card.Add(new UiPanel("MultiPlayerFailed")
        {
            X = (width - spinner) / 2, Y = 146, Width = spinner, Height = spinner, CornerRadius = spinner / 2,
            Color = MenuScript.MessageRed.WithAlpha(0.12f),
        });
        failed.Add(Theme.Text("MultiPlayerFailedMark", "!", 0, 0, spinner, spinner, 84, bold: true, color: MenuScript.MessageRed));
        failed.SetActive(false);
        script.MultiPlayerFailed = failed;
        script.MultiPlayerMsg = card.Add(Theme.Text("MultiPlayerMsg", MenuScript.ConnectingText, 40, 290, width - 80, 60, 36, color: MenuScript.MessageColor));
        card.Add(Raised("MPDExitBtn", "Close", (width - 300) / 2, height - 126, 300, 90, script.MPDExitClick, primary: true));
        panel.SetActive(false);
        canvas.Add(panel);
        script.MultiPlayerDialog = panel;
    }

    /// <summary>Where no background leaf may show: under the title, the tagline, the headings and the glassy corner buttons.</summary>
    internal static List<RectF> LeafFreeAreas(Canvas canvas)
    {
        var areas = new List<RectF>();
        if (canvas.Find("Title") is { } title) areas.Add(title.CanvasRect);
        foreach (var name in new[] { "Tagline", "DifficultyTitleText", "CreditsTitleText", "CreditsHint" })
            if (canvas.Find(name) is UiText text) areas.Add(InkRect(text));
        // Every glassy button straight on the canvas (the corner pills): a leaf would show through it.
        foreach (var e in canvas.Children)
            if (e is UiButton { Color.a: < 1 } pill) areas.Add(pill.CanvasRect);
        return areas;
    }

    // The part of a text's box that its letters cover (one line, placed by its alignment).
    private static RectF InkRect(UiText text)
    {
        var box = text.CanvasRect;
        float width = Math.Min(box.Width, Engine.Current?.Graphics.MeasureText(text.Text, text.FontSize, text.Bold) ?? box.Width);
        float x = text.Align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.Right - width,
            _ => box.X + (box.Width - width) / 2,
        };
        return new RectF(x, box.Y + (box.Height - text.FontSize) / 2, width, text.FontSize);
    }

    /// <summary>A page's heading over the buttons, with a soft shadow to read well over the leaves.</summary>
    private static UiElement Heading(string name, string text)
    {
        var heading = new UiElement(name) { Y = PageTop - 20, Width = Canvas.ReferenceWidth, Height = 70 };
        heading.Add(Theme.Text(name + "Shadow", text, 3, 4, Canvas.ReferenceWidth, 70, 54, bold: true, color: new Color(0.03f, 0.06f, 0.01f, 0.4f)));
        heading.Add(Theme.Text(name + "Text", text, 0, 0, Canvas.ReferenceWidth, 70, 54, bold: true));
        return heading;
    }

    /// <summary>Theme's large button, raised on a darker lip with a soft shadow.</summary>
    private static UiButton Raised(string name, string label, float x, float y, float w, float h, Action onClick, bool primary = false) =>
        new RaisedButton(name, onClick)
        {
            X = x, Y = y, Width = w, Height = h,
            Label = label,
            FontSize = h * 0.42f,
            Color = primary ? Theme.Leaf : Theme.CardFace,
            LabelColor = primary ? Theme.Cream : Theme.Ink,
            CornerRadius = h * 0.3f,
        };

    /// <summary>Theme's dialog with a soft shadow under its card.</summary>
    private static (UiPanel dimmer, UiPanel card) ShadowedDialog(string name, float width, float height)
    {
        var (dimmer, card) = Theme.Dialog(name, width, height);
        dimmer.Remove(card);
        dimmer.Add(new UiPanel(name + "Shadow")
        {
            X = card.X - 6, Y = card.Y + 10, Width = width + 12, Height = height + 12,
            Color = new Color(0, 0, 0, 0.28f), CornerRadius = card.CornerRadius + 6,
        });
        dimmer.Add(card);
        return (dimmer, card);
    }

    private sealed class RaisedButton : UiButton
    {
        private const float Lip = 7;
        private static readonly Color LipShade = new(0.7f, 0.7f, 0.64f, 1);
        private static readonly Color Shadow = new(0, 0, 0, 0.2f);

        public RaisedButton(string name, Action onClick) : base(name, onClick) { }

        protected override void Draw(UiDrawContext ctx, RectF rect)
        {
            float radius = CornerRadius * ctx.Scale;
            ctx.Graphics.FillRect(ctx.ToWindow(new RectF(rect.X, rect.Y + Lip + 5, rect.Width, rect.Height)), Shadow, radius);
            var lip = Color.Multiply(LipShade);
            if (Pressed && TintWhenPressed) lip = lip.Multiply(Color.Grey);
            ctx.Graphics.FillRect(ctx.ToWindow(new RectF(rect.X, rect.Y + Lip, rect.Width, rect.Height)), lip, radius);
            base.Draw(ctx, rect);
        }
    }

    private static UiButton CreditButton(string name, string label, float x, float y, float w, float h, MenuScript script, string url) =>
        Raised(name, label, x, y, w, h, () => script.LinkClick(url)).Hidden();

    private static UiButton Hidden(this UiButton button)
    {
        button.SetActive(false);
        return button;
    }

    /// <summary>A big button with a bold name and a caption line under it.</summary>
    private static UiButton TwoLineButton(string name, string label, string caption, float y, float height, Action onClick, bool primary)
    {
        var button = Raised(name, "", ColumnX - 60, y, ColumnWidth + 120, height, onClick, primary);
        var ink = primary ? Theme.Cream : Theme.Ink;
        button.Add(Theme.Text(name + "Label", label, 0, 18, button.Width, 66, 56, bold: true, color: ink));
        button.Add(Theme.Text(name + "Caption", caption, 0, 88, button.Width, 40, 32, color: ink.WithAlpha(0.78f)));
        return button;
    }
}
