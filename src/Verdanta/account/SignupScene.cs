using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Account;

/// <summary>
/// The sign-up screen's layout: one card over the leaf scatter with the sign-in and menu buttons,
/// a spinner with a cancel button while the sign-in runs, and the avatar choice over everything.
/// </summary>
public static class SignupScene
{
    private const float CardWidth = 1040, CardHeight = 720;

    public static void Build(Scene scene)
    {
        var camera = AccountUi.Camera(scene);
        var script = new SceneObject("Signup").AddComponent(new Signup { MainCamera = camera });
        var canvas = scene.Canvas;

        var card = canvas.Add(new UiPanel("SignupCard") { Width = CardWidth, Height = CardHeight, Color = Theme.CardFace, CornerRadius = 40, BlocksInput = true });
        card.CenterIn(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        canvas.Remove(card);
        canvas.Add(new UiPanel("SignupCardShadow") { X = card.X - 6, Y = card.Y + 12, Width = CardWidth + 12, Height = CardHeight + 12, Color = new Color(0, 0, 0, 0.28f), CornerRadius = 46 });
        canvas.Add(card);

        card.Add(new UiImage("SignupLeaf", Resources.LoadSprite(User.NewPlayerAvatar)) { X = (CardWidth - 130) / 2, Y = 40, Width = 130, Height = 130, RotationCcw = 14 });
        card.Add(Theme.Text("SignupTitle", "Play online", 0, 180, CardWidth, 80, 64, bold: true, color: Theme.Ink));
        card.Add(Theme.Text("SignupBody", "Sign in with your account to find friends,\ninvite them to a match and keep your wins.", 60, 266, CardWidth - 120, 100, 36, color: Theme.Ink));

        const float rowY = 384, rowHeight = 76, spinner = 76, cancelWidth = 240, gap = 30;
        script.StatusText = card.Add(Theme.Text("StatusText", "", 40, rowY, CardWidth - 80, rowHeight, 32, color: MenuScript.MessageRed));
        float rowLeft = (CardWidth - spinner - gap - cancelWidth) / 2;
        script.Progress = card.Add(new UiImage("Progress", Resources.LoadSprite("Spinner")) { X = rowLeft, Y = rowY, Width = spinner, Height = spinner, Color = Theme.Leaf });
        script.Progress.SetActive(false);
        script.CancelButton = card.Add(Theme.TextButton("CancelButton", "Cancel", rowLeft + spinner + gap, rowY + 3, cancelWidth, rowHeight - 6, script.CancelClick, primary: false));
        script.CancelButton.Color = Theme.Secondary;
        script.CancelButton.SetActive(false);

        const float buttonWidth = 620;
        script.SignInButton = card.Add(Theme.TextButton("SignInButton", "Sign in", (CardWidth - buttonWidth) / 2, 480, buttonWidth, 112, script.SignInClick));
        script.SignInButton.Icon = Resources.LoadSprite("IconPerson");
        script.SignInButton.IconSize = 60;
        script.MenuButton = card.Add(Theme.TextButton("MenuButton", "Back to menu", (CardWidth - buttonWidth) / 2, 610, buttonWidth, 84, script.BackClick, primary: false));
        script.MenuButton.Color = Theme.Secondary;
        script.MenuButton.Icon = Resources.LoadSprite("IconBack");
        script.MenuButton.IconColor = Theme.Ink;
        script.MenuButton.IconSize = 44;

        var (panel, _, heading) = AccountUi.AvatarPanel("AvatarPanel", script.SaveAvatar, headingHeight: 120);
        heading.Name = "GreetingsText";
        script.GreetingsText = heading;
        script.AvatarPanel = canvas.Add(panel);
    }
}
