using System.Numerics;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Lobby;

/// <summary>
/// The lobby's layout: a top bar (menu, title, share), the player's own card and the match mode on
/// the left, the search field over the scrolling list of players on the right, and the panels
/// (help pages, both invitations, hint video) over everything, dimming what is behind them.
/// </summary>
public static class FindPlayersScene
{
    public const float CameraSize = 11f;

    private const float LeftX = 60, LeftWidth = 560, RightX = 680, RightWidth = 1180;
    private static readonly Color SoftFace = Theme.Secondary;
    private static readonly Color Hidden = new(1, 1, 1, 0);

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("MainCamera") { LocalPosition = new Vector3(0, 0, -10) };
        var cam = camera.AddComponent(new Camera { OrthographicSize = CameraSize, Aspect = 16f / 9f });
        scene.MainCamera = cam;
        var bg = SceneBackground.CreateBackground(camera, cam.Aspect, cam.OrthographicSize, "Background");
        SceneBackground.CreateBackgroundLeaves(bg, cam.Aspect, cam.OrthographicSize, 24);

        var script = new SceneObject("FindPlayers").AddComponent(new FindPlayers());
        var canvas = scene.Canvas;
        BuildTopBar(canvas, script);
        BuildPlayerCard(canvas, script);
        BuildModeCard(canvas, script);
        BuildSearch(canvas, script);
        BuildTutorials(canvas, script);
        BuildInviterPanel(canvas, script);
        BuildInviteePanel(canvas, script);
        BuildRewardPanels(canvas, script);
    }

    private static void BuildTopBar(Canvas canvas, FindPlayers script)
    {
        var bar = canvas.Add(new UiPanel("TopBar") { X = 40, Y = 28, Width = 1840, Height = 104, Color = Theme.Bar, CornerRadius = 30 });
        var back = bar.Add(Theme.Pill("BackBtn", "Menu", "IconBack", 12, 12, 230, 80, 36, script.BackClick));
        back.IconSize = 44;
        bar.Add(Theme.Text("Title", "Online lobby", 0, 0, 1840, 104, 58, bold: true));
        var share = bar.Add(Theme.Pill("ShareBtn", "Share", "IconShare", 1840 - 12 - 240, 12, 240, 80, 36, script.ShareClick));
        share.IconSize = 44;
    }

    private static void BuildPlayerCard(Canvas canvas, FindPlayers script)
    {
        var card = canvas.Add(new UiPanel("PlayerCard") { X = LeftX, Y = 170, Width = LeftWidth, Height = 470, Color = Theme.CardFace, CornerRadius = 36 });
        card.Add(new UiPanel("UserAvatarBack") { X = 30, Y = 30, Width = 150, Height = 150, Color = SoftFace, CornerRadius = 32 });
        script.UserAvatar = card.Add(new UiImage("UserAvatar", Resources.LoadSprite("12")) { X = 40, Y = 40, Width = 130, Height = 130, Color = Hidden });
        script.AvatarProgress = card.Add(Spinner("AvatarProgress", 30 + 45, 30 + 45, 60));
        script.PlayerEmail = card.Add(Theme.Text("PlayerEmail", "", 200, 34, 340, 50, 32, TextAlign.Left, bold: true, color: Theme.Ink));
        script.PlayerLevel = card.Add(Theme.Text("PlayerLevel", "", 200, 88, 340, 40, 30, TextAlign.Left, color: Theme.Ink.WithAlpha(0.75f)));
        card.Add(new UiImage("HintsIcon", Resources.LoadSprite("IconHint")) { X = 200, Y = 134, Width = 48, Height = 48, Color = new Color(0.85f, 0.6f, 0.1f, 1) });
        script.PlayerHints = card.Add(Theme.Text("PlayerHints", "", 258, 132, 100, 52, 42, TextAlign.Left, bold: true, color: Theme.Ink));
        card.Add(Theme.Text("HintsCaption", "hint points", 330, 140, 200, 40, 28, TextAlign.Left, color: Theme.Ink.WithAlpha(0.7f)));
        script.HintsProgress = card.Add(Spinner("HintsProgress", 262, 134, 48));
        script.MatchHints = card.Add(Theme.Text("MatchHints", "", 200, 184, 340, 30, 24, TextAlign.Left, color: Theme.Ink.WithAlpha(0.75f)));

        var profile = card.Add(Theme.TextButton("ProfileBtn", "My profile", 30, 220, 500, 96, script.ProfileClick, primary: false));
        profile.Color = SoftFace;
        profile.Icon = Resources.LoadSprite("IconPerson");
        profile.IconColor = Theme.Ink;
        profile.IconSize = 52;
        var hints = card.Add(Theme.TextButton("GetHintsBtn", "Hints for a video", 30, 340, 500, 96, script.ShowRewarded));
        hints.Icon = Resources.LoadSprite("IconHint");
        hints.IconColor = Theme.Gold;
        hints.IconSize = 52;

        var message = card.Add(new UiPanel("RecordMessage") { X = 16, Y = 200, Width = 528, Height = 254, Color = new Color(0.99f, 0.9f, 0.84f, 1), CornerRadius = 28, BlocksInput = true });
        script.RecordMessageText = message.Add(Theme.Text("RecordMessageText", FindPlayers.RecordUnreadableText, 24, 20, 480, 110, 32, color: Theme.Ink));
        message.Add(Theme.TextButton("RetryButton", "Try again", 114, 140, 300, 90, script.RetryClick));
        message.Add(Theme.TextButton("SignInBtn", "Sign in", 114, 140, 300, 90, script.SignInClick)).SetActive(false);
        message.SetActive(false);
        script.RecordMessage = message;
    }

    private static void BuildModeCard(Canvas canvas, FindPlayers script)
    {
        var card = canvas.Add(new UiPanel("ModeCard") { X = LeftX, Y = 670, Width = LeftWidth, Height = 340, Color = Theme.CardFace, CornerRadius = 36 });
        card.Add(Theme.Text("ModeTitle", "Match mode", 0, 20, LeftWidth, 56, 42, bold: true, color: Theme.Ink));
        var button = card.Add(new UiButton("ModeBtn", script.SwitchMode) { X = 30, Y = 90, Width = 500, Height = 196, Color = new Color(0, 0, 0, 0) });
        script.Dash = ModeHalf(button, "Dash", "A race: each clears\nan own board", 0);
        script.Hunt = ModeHalf(button, "Hunt", "One shared board:\nscore the pairs", 256);
        card.Add(Theme.Text("ModeHint", "Click to switch: your invitations ask for this mode", 0, 292, LeftWidth, 36, 22, color: Theme.Ink.WithAlpha(0.7f)));
    }

    /// <summary>One half of the mode switch; its marker (returned) lights up the chosen half.</summary>
    private static UiElement ModeHalf(UiButton button, string name, string caption, float x)
    {
        const float w = 244, h = 196;
        button.Add(new UiPanel(name + "Slot") { X = x, Y = 0, Width = w, Height = h, Color = new Color(0.95f, 0.92f, 0.83f, 1), CornerRadius = 28 });
        var marker = button.Add(new UiPanel(name) { X = x, Y = 0, Width = w, Height = h, Color = new Color(0.78f, 0.9f, 0.66f, 1), CornerRadius = 28 });
        var tick = marker.Add(new UiPanel(name + "Tick") { X = w - 48, Y = 10, Width = 38, Height = 38, Color = Theme.Leaf, CornerRadius = 19 });
        tick.Add(Theme.Text(name + "TickMark", "\u2713", 0, 0, 38, 38, 28, bold: true));
        button.Add(Theme.Text(name + "Label", name, x, 30, w, 60, 46, bold: true, color: Theme.Ink));
        button.Add(Theme.Text(name + "Caption", caption, x + 8, 100, w - 16, 80, 25, color: Theme.Ink.WithAlpha(0.75f)));
        return marker;
    }

    private static void BuildSearch(Canvas canvas, FindPlayers script)
    {
        script.SearchField = canvas.Add(new UiInputField("SearchField")
        {
            X = RightX, Y = 170, Width = RightWidth, Height = 100, CornerRadius = 32,
            Color = Theme.CardFace, Icon = Resources.LoadSprite("IconSearch"), IconColor = Theme.Ink.WithAlpha(0.7f), IconSize = 52,
            Placeholder = "Search players by e-mail", FontSize = 40,
            OnValueChanged = script.Search, OnSubmit = script.Search,
        });
        script.ListCaption = canvas.Add(Theme.Text("ListCaption", FindPlayers.RecentCaption, RightX + 12, 288, RightWidth - 24, 44, 30, TextAlign.Left, color: Theme.Caption));
        script.ResultScrollRect = canvas.Add(new UiScrollList("ResultScrollRect")
        {
            X = RightX, Y = 340, Width = RightWidth, Height = 670, Spacing = 14, Padding = 6,
            ThumbColor = Theme.Cream.WithAlpha(0.55f),
        });
        script.EmptyText = canvas.Add(Theme.Text("EmptyText", "", RightX, 420, RightWidth, 120, 36, color: Theme.Caption));
        script.EmptyText.SetActive(false);
    }

    private static readonly (string Title, string Body, string[] Leaves)[] Pages =
    [
        ("Meet other players",
            "The list shows who was in the lobby last.\nA green dot: that player is here now. A red ring: away.\nType the start of an e-mail address to find a friend.",
            ["05", "17", "23"]),
        ("Invite",
            "Click a player's card to invite them to a match.\nThey can accept or refuse; while you wait,\nyou can withdraw your invitation.",
            ["09", "12"]),
        ("Two ways to play",
            "Dash: a race. Each of you clears a board of your own,\nand you watch the other's board as you go.\nHunt: one shared board. Take pairs first to score.",
            ["02", "14", "27", "31"]),
        ("Hints online",
            "Each match gives you hints from your stock: 1 at first,\nmore as your level grows with your wins.\nA short video here adds hint points to your stock.",
            ["20"]),
    ];

    private static void BuildTutorials(Canvas canvas, FindPlayers script)
    {
        const float width = 1300, height = 720;
        var (panel, card) = Theme.Dialog("TutorialPanel", width, height);
        for (int i = 0; i < Pages.Length; i++)
        {
            var (title, body, leaves) = Pages[i];
            var page = card.Add(new UiElement("Tutorial" + i) { Width = width, Height = 540 });
            page.Add(Theme.Text("TutorialTitle" + i, title, 0, 44, width, 80, 60, bold: true, color: Theme.Leaf));
            const float leaf = 110, gap = 30;
            float left = (width - leaves.Length * leaf - (leaves.Length - 1) * gap) / 2;
            for (int k = 0; k < leaves.Length; k++)
                page.Add(new UiImage($"TutorialLeaf{i}_{k}", Resources.LoadSprite(leaves[k])) { X = left + k * (leaf + gap), Y = 150, Width = leaf, Height = leaf });
            page.Add(Theme.Text("TutorialBody" + i, body, 40, 300, width - 80, 180, 38, color: Theme.Ink));
            page.Add(Theme.Text("TutorialPage" + i, $"{i + 1} / {Pages.Length}", 0, 500, width, 40, 28, color: Theme.Ink.WithAlpha(0.6f)));
            script.Tutorials.Add(page);
        }
        var prev = card.Add(Theme.TextButton("Prev", "Back", 60, height - 140, 300, 96, script.PreviousTutorial, primary: false));
        prev.Color = SoftFace;
        script.Prev = prev;
        script.Next = card.Add(Theme.TextButton("Next", "Next", width - 360, height - 140, 300, 96, script.NextTutorial));
        script.ExitTutorials = card.Add(Theme.TextButton("ExitTutorials", "Got it", (width - 340) / 2, height - 140, 340, 96, script.ExitTutorialsClick));
        panel.SetActive(false);
        canvas.Add(panel);
        script.TutorialPanel = panel;
    }

    private const float InviteWidth = 1160;

    private static void BuildInviterPanel(Canvas canvas, FindPlayers script)
    {
        const float height = 640;
        var (panel, card) = Theme.Dialog("InviterPanel", InviteWidth, height);
        card.Add(Theme.Text("InviterTitle", "Your invitation", 0, 36, InviteWidth, 76, 56, bold: true, color: Theme.Ink));
        card.Add(new UiPanel("InviterAvatarBack") { X = (InviteWidth - 170) / 2, Y = 126, Width = 170, Height = 170, Color = SoftFace, CornerRadius = 36 });
        script.InviterAvatar = card.Add(new UiImage("InviterAvatar", Resources.LoadSprite("12")) { X = (InviteWidth - 150) / 2, Y = 136, Width = 150, Height = 150 });
        script.InviterProgress = card.Add(Spinner("InviterProgress", InviteWidth / 2 + 100, 236, 64));
        script.InviterEmail = card.Add(Theme.Text("InviterEmail", "", 40, 310, InviteWidth - 80, 56, 42, bold: true, color: Theme.Ink));
        script.InviterDash = card.Add(ModeBadge("InviterDash", "Dash match", 378));
        script.InviterHunt = card.Add(ModeBadge("InviterHunt", "Hunt match", 378));
        script.InviterStatus = card.Add(Theme.Text("InviterStatus", FindPlayers.SentText, 40, 446, InviteWidth - 80, 50, 32, color: Theme.Ink));
        var withdraw = card.Add(Theme.TextButton("WithdrawBtn", FindPlayers.WithdrawLabel, (InviteWidth - 360) / 2, height - 124, 360, 96, script.CancelInviation, primary: false));
        withdraw.Color = SoftFace;
        script.WithdrawButton = withdraw;
        panel.SetActive(false);
        canvas.Add(panel);
        script.InviterPanel = panel;
    }

    private static void BuildInviteePanel(Canvas canvas, FindPlayers script)
    {
        const float height = 660;
        var (panel, card) = Theme.Dialog("InviteePanel", InviteWidth, height);
        card.Add(Theme.Text("InviteeTitle", "Invitation", 0, 36, InviteWidth, 76, 56, bold: true, color: Theme.Ink));
        script.InviteeStatus = card.Add(Theme.Text("InviteeStatus", FindPlayers.ReceivedText, 40, 114, InviteWidth - 80, 50, 34, color: Theme.Ink));
        card.Add(new UiPanel("InviteeAvatarBack") { X = (InviteWidth - 170) / 2, Y = 176, Width = 170, Height = 170, Color = SoftFace, CornerRadius = 36 });
        script.InviteeAvatar = card.Add(new UiImage("InviteeAvatar", Resources.LoadSprite("12")) { X = (InviteWidth - 150) / 2, Y = 186, Width = 150, Height = 150 });
        script.InviteeEmail = card.Add(Theme.Text("InviteeEmail", "", 40, 360, InviteWidth - 80, 56, 42, bold: true, color: Theme.Ink));
        script.InviteeDash = card.Add(ModeBadge("InviteeDash", "Dash match", 428));
        script.InviteeHunt = card.Add(ModeBadge("InviteeHunt", "Hunt match", 428));
        var refuse = card.Add(Theme.TextButton("InviteeClose", "Refuse", InviteWidth / 2 - 380, height - 134, 340, 100, script.RefuseInvitation, primary: false));
        refuse.Color = SoftFace;
        script.InviteeClose = refuse;
        script.InviteeAccept = card.Add(Theme.TextButton("InviteeAccept", "Accept", InviteWidth / 2 + 40, height - 134, 340, 100, script.AcceptInvitation));
        panel.SetActive(false);
        canvas.Add(panel);
        script.InviteePanel = panel;
    }

    private static void BuildRewardPanels(Canvas canvas, FindPlayers script)
    {
        var (reward, card) = Theme.Dialog("RewardPanel", 1000, 480);
        card.Add(Theme.Text("RewardTitle", "Hint points for a video", 0, 46, 1000, 80, 58, bold: true, color: Theme.Ink));
        script.RewardOffer = card.Add(Theme.Text("RewardOffer", "", 40, 150, 920, 130, 38, color: Theme.Ink));
        var notNow = card.Add(Theme.TextButton("HideRewarded", "Not now", 110, 340, 360, 96, script.HideRewarded, primary: false));
        notNow.Color = SoftFace;
        card.Add(Theme.TextButton("WatchRewarded", "Watch", 530, 340, 360, 96, script.WatchRewarded));
        reward.SetActive(false);
        canvas.Add(reward);
        script.RewardPanel = reward;

        var (notReady, notReadyCard) = Theme.Dialog("RewardNotReady", 900, 400);
        notReadyCard.Add(Theme.Text("NotReadyTitle", "No video right now", 0, 50, 900, 80, 58, bold: true, color: Theme.Ink));
        notReadyCard.Add(Theme.Text("NotReadyBody", "Please try again in a moment.", 0, 140, 900, 80, 40, color: Theme.Ink));
        notReadyCard.Add(Theme.TextButton("HideNotReady", "OK", 290, 270, 320, 96, script.HideNotReady));
        notReady.SetActive(false);
        canvas.Add(notReady);
        script.RewardNotReady = notReady;
    }

    private static UiImage Spinner(string name, float x, float y, float size) =>
        new(name, Resources.LoadSprite("Spinner")) { X = x, Y = y, Width = size, Height = size, Color = Theme.Leaf };

    private static UiElement ModeBadge(string name, string label, float y)
    {
        const float w = 260, h = 54;
        var badge = new UiPanel(name) { X = (InviteWidth - w) / 2, Y = y, Width = w, Height = h, Color = Theme.Leaf, CornerRadius = h / 2 };
        badge.Add(Theme.Text(name + "Label", label, 0, 0, w, h, 30, bold: true));
        badge.SetActive(false);
        return badge;
    }
}
