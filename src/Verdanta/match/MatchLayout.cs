/*
 * Builds the objects that DuelScene and HuntScene have in common and hands most of them to the
 * MatchScript by filling its fields. A scene calls Camera first, because the script is created
 * with the camera it returns, then passes that script to the other methods, which also wire its
 * click handlers to the buttons. Plate alone knows nothing of the script: it returns its parts and
 * the scene assigns them. Positions are canvas pixels, and those of a nested element count from
 * its parent's corner.
 */
using System.Numerics;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Match;

/// <summary>The parts the two match scenes share: camera, audio, marks, side buttons, plates and panels.</summary>
internal static class MatchLayout
{
    /// <summary>
    /// The size is half the view's height in world units: 13 gives a view 26 high and, at 16:9,
    /// about 46.2 wide. The two audio sources are created here as well; the music gets its clip but
    /// is not started.
    /// </summary>
    public static SceneObject Camera(Scene scene, float size)
    {
        var camera = new SceneObject("MainCamera") { LocalPosition = new Vector3(0, 0, -10) };
        scene.MainCamera = camera.AddComponent(new Camera { OrthographicSize = size, Aspect = 16f / 9f });
        new SceneObject("SFXAudio").AddComponent(new AudioSource());
        var music = new SceneObject("MusicAudio").AddComponent(new AudioSource { Loop = true });
        music.Clip = Resources.LoadClip("Music");
        return camera;
    }

    public static void Marks(MatchScript script)
    {
        // The board is passed as a function because no board exists yet: the scripts build theirs
        // later, from stored snapshots, so a value taken now would go stale.
        new SceneObject("BoardCursor").AddComponent(new BoardCursor { Board = () => script.KeyboardBoard });
        script.Hint1 = Mark("Hint1", "Hint", visible: false);
        script.Hint2 = Mark("Hint2", "Hint", visible: false);
        // Unlike the hint marks, these two are active from the start and stay out of sight only by
        // their off-screen position.
        script.GOH1 = Mark("GOH1", "Wrong", visible: true);
        script.GOH2 = Mark("GOH2", "Wrong", visible: true);
    }

    private static SceneObject Mark(string name, string sprite, bool visible)
    {
        var o = new SceneObject(name) { LocalPosition = MainScript.OffScreen };
        // Two world units are one cell: an 8-tile board spans 16.
        o.AddComponent(new SpriteRenderer { Sprite = Resources.LoadSprite(sprite), Size = new Vector2(2, 2) });
        o.SetActive(visible);
        return o;
    }

    /// <summary>Hint (with the count of hints left) and pause, one above the other.</summary>
    public static void LeftColumn(Canvas canvas, MatchScript script, float x, float top, float size)
    {
        var hint = canvas.Add(Theme.IconButton("HintButton", "IconHint", x, top, size, script.HintClick));
        hint.IconColor = Theme.Gold;
        // The badge overhangs the button's top right corner by a fifth of its own width: at size
        // 110 it is 48.4 wide, starts at 71.28 and so ends 9.68 past the edge.
        float badge = size * 0.44f;
        var disc = hint.Add(new UiPanel("HintBadge") { X = size - badge * 0.8f, Y = -badge * 0.2f, Width = badge, Height = badge, Color = Theme.Leaf, CornerRadius = badge / 2 });
        script.HintD = disc.Add(Theme.Text("HintD", "0", 0, 0, badge, badge, badge * 0.62f, bold: true));
        canvas.Add(Theme.Text("HintLabel", "HINT", x - 10, top + size + 6, size + 20, 36, 28, color: Theme.Caption));
        // The 90 holds the hint label (6 gap, 36 high) and 48 of free space; top 300 and size 110
        // put pause at 500.
        float pauseTop = top + size + 90;
        canvas.Add(Theme.IconButton("PauseButton", "IconPause", x, pauseTop, size, script.PauseClick));
        canvas.Add(Theme.Text("PauseLabel", "PAUSE", x - 10, pauseTop + size + 6, size + 20, 36, 28, color: Theme.Caption));
    }

    /// <summary>Music and sound toggles, then the colour swatches.</summary>
    public static void RightColumn(Canvas canvas, MatchScript script, float x, float top, float size)
    {
        float inset = size * 0.18f;
        var musicButton = canvas.Add(Theme.IconButton("MusicButton", "IconMusic", x, top, size, script.MusicClick));
        script.Music = musicButton.Add(new UiImage("Music", Resources.LoadSprite("IconMusic")) { X = inset, Y = inset, Width = size - 2 * inset, Height = size - 2 * inset, Color = Theme.Gold });
        // The script holds the child image as the visible icon, so the button's own is removed;
        // otherwise both would be drawn.
        musicButton.Icon = null;
        var soundButton = canvas.Add(Theme.IconButton("SoundButton", "IconSound", x, top + size + 20, size, script.SoundClick));
        script.Sound = soundButton.Add(new UiImage("Sound", Resources.LoadSprite("IconSound")) { X = inset, Y = inset, Width = size - 2 * inset, Height = size - 2 * inset, Color = Theme.Gold });
        soundButton.Icon = null;
        Theme.SwatchColumn(canvas, x, top + 2 * size + 60, size, script.BgColorClick);
    }

    /// <summary>A player's plate: avatar on a light disc, a caption and the e-mail address; the texts face the other plate when mirrored.</summary>
    public static (UiImage avatar, UiText name, UiPanel plate) Plate(Canvas canvas, string name, string caption, float x, float y, float w, float h, bool mirrored, float? textWidth = null)
    {
        var plate = canvas.Add(new UiPanel(name) { X = x, Y = y, Width = w, Height = h, Color = Theme.Bar, CornerRadius = h * 0.3f });
        float disc = h - 20;
        float discX = mirrored ? w - disc - 10 : 10;
        var ring = plate.Add(new UiPanel(name + "Disc") { X = discX, Y = 10, Width = disc, Height = disc, Color = new Color(0.99f, 0.96f, 0.88f, 0.92f), CornerRadius = disc / 2 });
        var avatar = ring.Add(new UiImage(name + "Avatar") { X = disc * 0.1f, Y = disc * 0.1f, Width = disc * 0.8f, Height = disc * 0.8f });
        // Without a given width the text fills the plate up to a margin of 24: 700 x 104 gives a
        // disc of 84 and a text of 562. Hunt passes 340 to leave room for its scores: on the 752 x
        // 94 plate the text covers 104..444, or 308..648 mirrored, 28 clear of the score either
        // way.
        float textW = textWidth ?? w - disc - 54;
        float textX = mirrored ? w - disc - 30 - textW : disc + 30;
        var align = mirrored ? TextAlign.Right : TextAlign.Left;
        plate.Add(Theme.Text(name + "Caption", caption, textX, 12, textW, 30, 26, align, color: Theme.Caption));
        var text = plate.Add(Theme.Text(name + "Name", "", textX, 42, textW, 44, 34, align, bold: true));
        return (avatar, text, plate);
    }

    /// <summary>The pause panel, the leave question and the result dialog, all hidden.</summary>
    public static void Panels(Canvas canvas, MatchScript script, string leaveBody)
    {
        script.PauseMenu = Theme.PausePanel(canvas, "Paused — the match goes on", "Leave match", script.ContinueClick, script.QuitClick);

        var (quit, quitCard) = Theme.Dialog("QuitMenu", 900, 440);
        quitCard.Add(Theme.Text("LeaveTitle", "Leave the match?", 0, 50, 900, 90, 68, bold: true, color: Theme.Ink));
        quitCard.Add(Theme.Text("LeaveBody", leaveBody, 0, 150, 900, 100, 34, color: Theme.Ink));
        // "Play on" first, so that the keyboard's focus starts on staying in the match.
        quitCard.Add(Theme.QuietButton("NoB", "Play on", 90, 290, 330, 100, script.NoClick));
        quitCard.Add(Theme.TextButton("YesB", "Leave", 480, 290, 330, 100, () => script.YesClick(false)));
        quit.SetActive(false);
        canvas.Add(quit);
        script.QuitMenu = quit;

        var (message, messageCard) = Theme.Dialog("MessageDialog", 1000, 500);
        // Centred on the 1000-wide card (430 + 70 = 500); the face inset by 10 leaves a gold rim
        // of that width.
        script.ResultRing = messageCard.Add(new UiPanel("ResultRing") { X = 430, Y = 40, Width = 140, Height = 140, Color = Theme.Gold, CornerRadius = 70 });
        var face = script.ResultRing.Add(new UiPanel("ResultFace") { X = 10, Y = 10, Width = 120, Height = 120, Color = Theme.CardFace, CornerRadius = 60 });
        script.ResultAvatar = face.Add(new UiImage("ResultAvatar") { X = 14, Y = 14, Width = 92, Height = 92 });
        script.DialogText = messageCard.Add(Theme.Text("DialogText", "", 50, 196, 900, 84, 52, bold: true, color: Theme.Ink));
        script.DialogNote = messageCard.Add(Theme.Text("DialogNote", "", 50, 280, 900, 50, 34, color: Theme.Ink.WithAlpha(0.75f)));
        // Hidden on its own, so showing the dialog does not show the note: it has to be activated
        // separately.
        script.DialogNote.SetActive(false);
        // Leaves through the same call as the "Leave" button, so a change to YesClick(false)
        // affects both exits.
        script.DialogExit = messageCard.Add(Theme.TextButton("DialogExit", "Back to the lobby", 275, 340, 450, 100, () => script.YesClick(false)));
        message.SetActive(false);
        canvas.Add(message);
        script.MessageDialog = message;
    }

    /// <summary>A quiet line over the bottom of the view while the connection is down.</summary>
    public static void StatusLine(Canvas canvas, MatchScript script, float y)
    {
        // Centred on the 1920-wide canvas (660 + 300 = 960). The text is a child, so switching the
        // panel shows or hides both.
        var line = canvas.Add(new UiPanel("StatusLine") { X = 660, Y = y, Width = 600, Height = 56, Color = new Color(0.45f, 0.16f, 0.1f, 0.88f), CornerRadius = 28 });
        line.Add(Theme.Text("StatusText", "Connection lost — reconnecting ...", 0, 0, 600, 56, 30));
        line.SetActive(false);
        script.StatusLine = line;
    }
}
