using System.Numerics;
using Verdanta.Platform;

namespace Verdanta.Solo;

/// <summary>
/// The solo scene's layout: the 8 x 16 board in the middle of a 25-unit-high view, with the empty
/// ring of cells around it kept clear so that a route round the outside is drawn in open space
/// (world x -18..18, y -10..10; canvas x 182..1738, y 108..972). The level, score and best score
/// sit above the ring, the hint and pause buttons to its left, the audio toggles and colour swatches
/// to its right, the time bar under it and the banner strip at the very bottom.
/// </summary>
public static partial class MainScene
{
    public const float CameraSize = 12.5f;

    /// <summary>World y of the time bar, between the ring and the banner strip.</summary>
    public const float TimeBarY = -10.45f;

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("MainCamera") { LocalPosition = new Vector3(0, 0, -10) };
        scene.MainCamera = camera.AddComponent(new Camera { OrthographicSize = CameraSize, Aspect = 16f / 9f });
        new SceneObject("SFXAudio").AddComponent(new AudioSource());
        var music = new SceneObject("MusicAudio").AddComponent(new AudioSource { Loop = true });
        music.Clip = Resources.LoadClip("Music");

        var script = new SceneObject("MainScript").AddComponent(new MainScript { MainCamera = camera });
        script.Hint1 = Marker("Hint1", "Hint", visible: false);
        script.Hint2 = Marker("Hint2", "Hint", visible: false);
        script.GOH1 = Marker("GOH1", "Wrong", visible: true);
        script.GOH2 = Marker("GOH2", "Wrong", visible: true);
        new SceneObject("BoardCursor").AddComponent(new BoardCursor
        {
            Board = () => MainScript.CurrentGame,
            Playing = () => MainScript.GameOverFlag == 0 && MainScript.LevelFinishedFlag == 0 && MainScript.PauseFlag == 0,
        });
        BuildTimeBar(script);
        BuildCanvas(scene.Canvas, script);
        BuildModeDisplays(scene.Canvas, script);
    }

    private static SceneObject Marker(string name, string sprite, bool visible)
    {
        var o = new SceneObject(name) { LocalPosition = MainScript.OffScreen };
        o.AddComponent(new SpriteRenderer { Sprite = Resources.LoadSprite(sprite), Size = new Vector2(2, 2) });
        o.SetActive(visible);
        return o;
    }

    private static void BuildTimeBar(MainScript script)
    {
        const float y = TimeBarY;
        var trough = new SceneObject("TimeBarBack") { LocalPosition = new Vector3(0, y, 1) };
        trough.AddComponent(new SpriteRenderer
        {
            Sprite = Resources.LoadSprite("TimeBarBack"),
            DrawMode = SpriteDrawMode.Sized,
            Size = new Vector2(32.3f, 0.62f),
            Color = new Color(1, 1, 1, 0.85f),
        });
        // Full at a horizontal scale of 40: 40 x 0.8 units = the board's 32-unit width, shrinking to the left.
        // It is cut shorter with its rounded end kept (the picture's last 24 of 512 columns), not
        // squeezed: as the clock runs, only the pixels at its end change.
        script.ProgOn = new SceneObject("ProgOn") { LocalPosition = new Vector3(-16, y, 0), LocalScale = new Vector3(40, 1, 1) };
        script.ProgOn.AddComponent(new SpriteRenderer
        {
            Sprite = Resources.LoadSprite("TimeBar"),
            DrawMode = SpriteDrawMode.Bar,
            FullScale = 40,
            EndShare = 24f / 512,
            Size = new Vector2(0.8f, 0.44f),
            Pivot = new Vector2(0, 0.5f),
            Color = new Color(0.62f, 0.86f, 0.36f, 1),
        });
    }

    private static void BuildCanvas(Canvas canvas, MainScript script)
    {
        var top = canvas.Add(new UiPanel("TopBar") { X = 182, Y = 10, Width = 1556, Height = 90, Color = Theme.Bar, CornerRadius = 28 });
        script.LevelD = top.Add(Theme.Text("LevelD", "Level 01", 36, 0, 500, 90, 52, TextAlign.Left, bold: true));
        script.LevelPattern = top.Add(Theme.Text("LevelPattern", "", 300, 11, 420, 90, 30, TextAlign.Left, color: Theme.Caption));
        top.Add(Theme.Text("ScoreLabel", "SCORE", 578, 6, 400, 28, 24, color: Theme.Caption));
        script.ScoreD = top.Add(Theme.Text("ScoreD", "0000000", 578, 32, 400, 54, 50, bold: true));
        top.Add(Theme.Text("HighScoreLabel", "BEST", 1120, 6, 400, 28, 24, TextAlign.Right, color: Theme.Caption));
        script.HighScoreD = top.Add(Theme.Text("HighScoreD", "0000000", 1120, 32, 400, 54, 44, TextAlign.Right, bold: true, color: Theme.Gold));

        // Left column: hint with its count, pause.
        var hint = canvas.Add(Theme.IconButton("HintButton", "IconHint", 22, 330, 130, script.HintClick));
        hint.IconColor = Theme.Gold;
        var badge = hint.Add(new UiPanel("HintBadge") { X = 84, Y = -12, Width = 58, Height = 58, Color = Theme.Leaf, CornerRadius = 29 });
        script.HintD = badge.Add(Theme.Text("HintD", "5", 0, 0, 58, 58, 36, bold: true));
        canvas.Add(Theme.Text("HintLabel", "HINT", 22, 466, 130, 36, 28, color: Theme.Caption));
        canvas.Add(Theme.IconButton("PauseButton", "IconPause", 22, 560, 130, script.PauseClick));
        canvas.Add(Theme.Text("PauseLabel", "PAUSE", 22, 696, 130, 36, 28, color: Theme.Caption));

        // Right column: music and sound toggles, colour swatches.
        var musicButton = canvas.Add(Theme.IconButton("MusicButton", "IconMusic", 1768, 250, 130, script.MusicClick));
        script.Music = musicButton.Add(new UiImage("Music", Resources.LoadSprite("IconMusic")) { X = 24, Y = 24, Width = 82, Height = 82, Color = Theme.Gold });
        musicButton.Icon = null;
        var soundButton = canvas.Add(Theme.IconButton("SoundButton", "IconSound", 1768, 400, 130, script.SoundClick));
        script.Sound = soundButton.Add(new UiImage("Sound", Resources.LoadSprite("IconSound")) { X = 24, Y = 24, Width = 82, Height = 82, Color = Theme.Gold });
        soundButton.Icon = null;
        Theme.SwatchColumn(canvas, 1778, 570, 110, script.BgColorClick);

        var gameOver = canvas.Add(new UiPanel("GameOverD") { X = 182, Y = 10, Width = 560, Height = 90, Color = new Color(0.72f, 0.2f, 0.14f, 1), CornerRadius = 28 });
        gameOver.Add(Theme.Text("GameOverText", "Time's up!", 0, 0, 560, 90, 52, bold: true));
        gameOver.SetActive(false);
        script.GameOverD = gameOver;
        BuildResultDisplays(canvas, script);

        var (reward, card) = Theme.Dialog("HintReward", 900, 460);
        card.Add(Theme.Text("HintRewardTitle", "Out of hints", 0, 50, 900, 80, 64, bold: true, color: Theme.Ink));
        card.Add(Theme.Text("HintRewardBody", "Watch a short video to refill\nyour hints to 5.", 0, 150, 900, 140, 40, color: Theme.Ink));
        card.Add(Theme.TextButton("WatchAd", "Watch", 470, 330, 340, 90, script.WacthAdClick));
        card.Add(Theme.QuietButton("HintExit", "Not now", 90, 330, 340, 90, script.HintExitClick));
        reward.SetActive(false);
        canvas.Add(reward);
        script.HintReward = reward;

        var (notReady, notReadyCard) = Theme.Dialog("AdNotReady", 900, 400);
        notReadyCard.Add(Theme.Text("AdNotReadyTitle", "No video right now", 0, 50, 900, 80, 60, bold: true, color: Theme.Ink));
        notReadyCard.Add(Theme.Text("AdNotReadyBody", "Please try again in a moment.", 0, 140, 900, 80, 40, color: Theme.Ink));
        notReadyCard.Add(Theme.TextButton("AdNotReadyExit", "Back to the game", 250, 270, 400, 90, script.AdNotReadyExitClick));
        notReady.SetActive(false);
        canvas.Add(notReady);
        script.AdNotReady = notReady;

        script.PauseMenu = Theme.PausePanel(canvas, "Paused", "Quit", script.ContinueClick, script.QuitClick);

        var (quit, quitCard) = Theme.Dialog("QuitMenu", 860, 560);
        quitCard.Add(Theme.Text("Save", "Save your game?", 0, 50, 860, 90, 68, bold: true, color: Theme.Ink));
        quitCard.Add(Theme.Text("SaveBody", "You can resume it from the main menu.", 0, 150, 860, 60, 36, color: Theme.Ink));
        quitCard.Add(Theme.TextButton("YesB", "Save and quit", 460, 270, 330, 100, () => script.YesNoClick(true)));
        quitCard.Add(Theme.QuietButton("NoB", "Quit", 70, 270, 330, 100, () => script.YesNoClick(false)));
        // The way back to the game, as on the pause panel.
        var back = quitCard.Add(Theme.QuietButton("QuitContinueB", "Continue", 70, 400, 720, 100, script.ContinueClick));
        back.Icon = Resources.LoadSprite("IconBack");
        back.IconColor = Theme.Ink;
        back.IconSize = 46;
        quit.SetActive(false);
        canvas.Add(quit);
        script.QuitMenu = quit;
    }
}
