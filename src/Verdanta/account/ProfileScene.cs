using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Account;

/// <summary>
/// The profile screen's layout: the player's card (avatar, e-mail, hints, wins) on the left, the
/// level and the two allowances with their bars on the right, back and help in the top corners,
/// and the avatar, help, reward and not-ready panels over everything.
/// </summary>
public static class ProfileScene
{
    private const float Top = 190, CardHeight = 780;
    private const float LeftX = 170, LeftWidth = 620;
    private const float RightX = 850, RightWidth = 900;
    private static readonly Color Soft = new(0.93f, 0.91f, 0.83f, 1);
    private static readonly Color Muted = new(0.16f, 0.2f, 0.1f, 0.7f);

    public static void Build(Scene scene)
    {
        var camera = AccountUi.Camera(scene);
        var script = new SceneObject("PlayerProfile").AddComponent(new PlayerProfile { MainCamera = camera });
        var canvas = scene.Canvas;

        canvas.Add(Theme.IconButton("BackButton", "IconBack", 40, 40, 110, script.BackClick));
        canvas.Add(Theme.Text("ProfileTitle", "Your profile", 0, 40, Canvas.ReferenceWidth, 110, 64, bold: true));
        canvas.Add(Theme.IconButton("HelpButton", "IconHelp", Canvas.ReferenceWidth - 150, 40, 110, script.ShowTutorials));

        BuildPlayerCard(canvas, script);
        BuildProgressCard(canvas, script);
        BuildAvatarPanel(canvas, script);
        BuildTutorials(canvas, script);
        BuildRewardPanels(canvas, script);
    }

    private static UiPanel Card(Canvas canvas, string name, float x, float width)
    {
        canvas.Add(new UiPanel(name + "Shadow") { X = x - 6, Y = Top + 12, Width = width + 12, Height = CardHeight + 12, Color = new Color(0, 0, 0, 0.25f), CornerRadius = 46 });
        return canvas.Add(new UiPanel(name) { X = x, Y = Top, Width = width, Height = CardHeight, Color = Theme.CardFace, CornerRadius = 40, BlocksInput = true });
    }

    private static void BuildPlayerCard(Canvas canvas, PlayerProfile script)
    {
        var card = Card(canvas, "PlayerCard", LeftX, LeftWidth);
        const float face = 320;
        var avatarButton = card.Add(new UiButton("AvatarButton", script.ShowAvatars)
        {
            X = (LeftWidth - face) / 2, Y = 44, Width = face, Height = face, CornerRadius = face / 2, Color = Soft,
        });
        script.PlayerAvatar = avatarButton.Add(new UiImage("PlayerAvatar", Resources.LoadSprite(User.NewPlayerAvatar)) { X = 30, Y = 30, Width = face - 60, Height = face - 60 });
        var change = card.Add(Theme.TextButton("ChangeAvatarButton", "Change leaf", (LeftWidth - 300) / 2, 384, 300, 72, script.ShowAvatars, primary: false));
        change.Color = Soft;

        script.PlayerName = card.Add(Theme.Text("PlayerName", "", 30, 480, LeftWidth - 60, 60, 36, bold: true, color: Theme.Ink));

        var hints = card.Add(new UiPanel("HintsRow") { X = 40, Y = 570, Width = LeftWidth - 80, Height = 86, Color = Soft, CornerRadius = 28 });
        var hintIcon = hints.Add(Theme.IconButton("HintButton", "IconHint", 10, 6, 74, script.HintClick));
        hintIcon.Color = Color.Clear;
        hintIcon.IconColor = new Color(0.85f, 0.6f, 0.1f, 1);
        script.PlayerHints = hints.Add(Theme.Text("PlayerHints", "", 110, 0, LeftWidth - 200, 86, 42, TextAlign.Left, bold: true, color: Theme.Ink));

        var wins = card.Add(new UiPanel("WinsRow") { X = 40, Y = 672, Width = LeftWidth - 80, Height = 86, Color = Soft, CornerRadius = 28 });
        wins.Add(new UiImage("WinsLeaf", Resources.LoadSprite("05")) { X = 16, Y = 9, Width = 68, Height = 68, RotationCcw = 18 });
        script.PlayerWins = wins.Add(Theme.Text("PlayerWins", "", 110, 0, LeftWidth - 200, 86, 42, TextAlign.Left, bold: true, color: Theme.Ink));
    }

    private static void BuildProgressCard(Canvas canvas, PlayerProfile script)
    {
        var card = Card(canvas, "ProgressCard", RightX, RightWidth);
        (UiText text, UiBar bar) Section(string name, string caption, string barName, float y)
        {
            card.Add(Theme.Text(name + "Caption", caption, 60, y, RightWidth - 120, 36, 28, TextAlign.Left, color: Muted));
            var text = card.Add(Theme.Text(name, "", 60, y + 38, RightWidth - 120, 66, 50, TextAlign.Left, bold: true, color: Theme.Ink));
            var bar = card.Add(new UiBar(barName) { X = 60, Y = y + 116, Width = RightWidth - 120, Height = 34 });
            return (text, bar);
        }
        (script.Level, script.LevelProgress) = Section("Level", "WINS IN THIS LEVEL", "LevelProgress", 50);
        (script.HintsPerMatch, script.PerMatchProgress) = Section("HintsPerMatch", "HINTS YOU TAKE INTO A MATCH", "PerMatchProgress", 240);
        (script.HintsPerAd, script.PreAdProgress) = Section("HintsPerAd", "HINT POINTS FOR ONE VIDEO", "PreAdProgress", 430);
        script.PerMatchProgress.FillColor = new Color(0.85f, 0.6f, 0.1f, 1);
        script.PreAdProgress.FillColor = new Color(0.3f, 0.5f, 0.62f, 1);

        var get = card.Add(Theme.TextButton("ShowRewardedButton", "Get hint points", (RightWidth - 560) / 2, 640, 560, 100, script.ShowRewarded));
        get.Icon = Resources.LoadSprite("IconPlay");
        get.IconSize = 50;
    }

    private static void BuildAvatarPanel(Canvas canvas, PlayerProfile script)
    {
        var (panel, card, heading) = AccountUi.AvatarPanel("AvatarPanel", script.SelectAvatar, headingHeight: 70);
        heading.Text = "Choose your leaf";
        card.Add(AccountUi.CloseButton("AvatarClose", card.Width, script.HideAvatars));
        script.AvatarPanel = canvas.Add(panel);
    }

    private static readonly (string Title, string Body)[] Pages =
    [
        ("Win to grow", "Every match you win counts. 10 wins take you to level 2,\n25 to level 3, 50 to level 4, and on up to level 16."),
        ("Hints in a match", "A match starts with hints taken from your hint points:\n1 at first, up to 5 at the higher levels.\nEach hint you use costs one point."),
        ("More hint points", "Watch a short video for more hint points:\ntwice your level each time.\nNew players start with 5."),
    ];

    private static void BuildTutorials(Canvas canvas, PlayerProfile script)
    {
        const float width = 1300, height = 780;
        var (panel, card) = Theme.Dialog("TutorialPanel", width, height);
        card.Add(AccountUi.CloseButton("TutorialClose", width, script.HideTutorials));
        for (int i = 0; i < Pages.Length; i++)
        {
            var page = card.Add(new UiElement("Tutorial" + (i + 1)) { Width = width, Height = height - 160 });
            page.Add(Theme.Text("TutorialTitle" + (i + 1), Pages[i].Title, 0, 60, width, 80, 58, bold: true, color: Theme.Ink));
            AddPicture(page, i, width);
            page.Add(Theme.Text("TutorialBody" + (i + 1), Pages[i].Body, 60, 390, width - 120, 170, 38, color: Theme.Ink));
            page.SetActive(i == 0);
            script.Tutorials.Add(page);
        }
        const float buttonWidth = 300, buttonHeight = 96, y = height - 140;
        script.Prev = card.Add(Theme.TextButton("Prev", "Previous", 60, y, buttonWidth, buttonHeight, script.PreviousTutorial, primary: false));
        script.Prev.Color = Soft;
        script.Prev.Interactable = false;
        script.Next = card.Add(Theme.TextButton("Next", "Next", width - 60 - buttonWidth, y, buttonWidth, buttonHeight, script.NextTutorial));
        script.Next.Interactable = Pages.Length > 1;
        script.Next.SetActive(Pages.Length > 1);
        script.Exit = card.Add(Theme.TextButton("Exit", "Got it", (width - buttonWidth) / 2, y, buttonWidth, buttonHeight, script.HideTutorials));
        script.Exit.SetActive(Pages.Length == 1);
        panel.SetActive(false);
        script.TutorialPanel = canvas.Add(panel);
    }

    /// <summary>A small picture per page: leaves that grow, the hint marks, the video card.</summary>
    private static void AddPicture(UiElement page, int index, float width)
    {
        switch (index)
        {
            case 0:
                for (int k = 0; k < 5; k++)
                {
                    float size = 70 + 22 * k, x = width / 2 - 380 + k * 170;
                    page.Add(new UiImage("GrowLeaf" + k, Resources.LoadSprite(User.AvatarId(3 + k * 5))) { X = x - size / 2 + 40, Y = 330 - size, Width = size, Height = size });
                }
                break;
            case 1:
                for (int k = 0; k < 5; k++)
                    page.Add(new UiImage("HintMark" + k, Resources.LoadSprite("IconHint")) { X = width / 2 - 330 + k * 140, Y = 180, Width = 110, Height = 110, Color = new Color(0.85f, 0.6f, 0.1f, k == 0 ? 1f : 0.35f) });
                break;
            default:
                var screen = page.Add(new UiPanel("VideoCard") { X = width / 2 - 200, Y = 160, Width = 400, Height = 190, Color = Theme.Ink, CornerRadius = 28 });
                screen.Add(new UiImage("VideoPlay", Resources.LoadSprite("IconPlay")) { X = 150, Y = 45, Width = 100, Height = 100 });
                page.Add(new UiImage("VideoLeaf", Resources.LoadSprite("12")) { X = width / 2 + 220, Y = 200, Width = 110, Height = 110, RotationCcw = -12 });
                break;
        }
    }

    private static void BuildRewardPanels(Canvas canvas, PlayerProfile script)
    {
        const float width = 1000, height = 520;
        var (reward, card, offer) = AccountUi.MessageDialog("RewardPanel", "More hint points", "Watch a short video and get hint points.", width, height);
        script.RewardOffer = offer;
        card.Add(Theme.TextButton("WatchButton", "Watch", width / 2 + 20, height - 150, 360, 100, script.WatchRewarded));
        var later = card.Add(Theme.TextButton("HideRewardedButton", "Not now", width / 2 - 380, height - 150, 360, 100, script.HideRewarded, primary: false));
        later.Color = Soft;
        script.RewardPanel = canvas.Add(reward);

        const float w2 = 900, h2 = 460;
        var (notReady, card2, _) = AccountUi.MessageDialog("RewardNotReady", "No video yet", "The next video is still on its way.\nTry again in a moment.", w2, h2);
        card2.Add(Theme.TextButton("HideNotReadyButton", "OK", (w2 - 320) / 2, h2 - 140, 320, 96, script.HideNotReady));
        script.RewardNotReady = canvas.Add(notReady);
    }
}
