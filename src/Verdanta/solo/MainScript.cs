using System.Numerics;
using Verdanta.Board;
using Verdanta.Platform;

namespace Verdanta.Solo;

/// <summary>
/// The solo game: a run of levels on an 8 x 16 board, each to be cleared within the level time, with a
/// score, a high score, a time bonus and hints. Its state is class-wide so that it outlives the scene.
/// </summary>
public sealed partial class MainScript : Behaviour
{
    public const string SceneName = "MainScene";

    public static ShisenGame? CurrentGame;
    public static float ElapsedTime;
    public static float LevelTime = 600;
    public static int GameScore;
    public static int PauseFlag;
    public static int GameOverFlag;
    public static int LevelFinishedFlag;
    public static int LevelFinishedRemaining;
    public static float MaxGameOverTime = 5;
    public static float MaxWrongTime = 0.5f;
    public static int LevelHints = 5;
    public static bool HintShown;
    public static AudioSource? SFXAudio, MusicAudio;
    public static AudioClip? ClickAC, CorrectAC, ChangeAC, WrongAC, HintAC;
    public static SceneObject? bgImage;
    public static BannerView? bannerView;
    public static RewardBasedVideoAd? rewardBasedVideo;

    public bool AddHintPoint;
    public float GameOverTime, LevelFinishedTime, WrongTime;

    // Wired by the scene.
    public SceneObject Hint1 = null!, Hint2 = null!, GOH1 = null!, GOH2 = null!, ProgOn = null!, MainCamera = null!;
    public UiElement HintReward = null!;
    public UiElement? PauseMenu, QuitMenu, AdNotReady;
    public UiText LevelD = null!, HintD = null!, ScoreD = null!, HighScoreD = null!;
    /// <summary>Beside the level: how its tiles slide ("- tiles slide left").</summary>
    public UiText? LevelPattern;
    public UiElement? GameOverD;
    public UiElement? LevelClearedD, ResultCard;
    public UiText? BonusD, ResultTitle, ResultScore, ResultLevel, ResultBest;
    public UiLayoutGroup? ResultLines;
    public UiButton? ResultMenu, PlayAgain;
    public UiImage Music = null!, Sound = null!;
    public AudioToggles? Toggles;

    /// <summary>Puts every class-wide field back to its first-use value (a fresh run of the app).</summary>
    public static void ResetStatics()
    {
        CurrentGame = null;
        ElapsedTime = 0;
        LevelTime = 600;
        GameScore = 0;
        PauseFlag = GameOverFlag = LevelFinishedFlag = LevelFinishedRemaining = 0;
        MaxGameOverTime = 5;
        MaxWrongTime = 0.5f;
        LevelHints = 5;
        HintShown = false;
        SFXAudio = MusicAudio = null;
        bgImage = null;
        bannerView?.Destroy();
        bannerView = null;
        rewardBasedVideo = null;
        ResetModeStatics();
    }

    /// <summary>Starts a solo game. A fresh game always begins at the first level.</summary>
    public static void StartGame()
    {
        SceneManager.LoadScene(SceneName);
        LevelFinishedRemaining = 0;
        LevelFinishedFlag = 0;
        GameOverFlag = 0;
        ElapsedTime = 0;
        LevelHints = 5;
        GameScore = 0;
        PauseFlag = 0;
        // Without this a new game would carry on from the level after the last one played.
        CurrentGame = null;
        ResetGameRecord();
    }

    public static int Difficulty => Prefs.GetInt("Difficulty", 1);

    /// <summary>The board of the next level (the first when there is none).</summary>
    public static void NewGame()
    {
        int level = CurrentGame is not null ? CurrentGame.Level + 1 : 0;
        var config = Difficulty == 1 ? ShisenGame.NORMAL_CONFIG : ShisenGame.HARD_CONFIG;
        CurrentGame = new ShisenGame(8, 16, level, config, SFXAudio, 0, 0, LevelStream(level)).AttachView(GamePiece.Attach);
    }

    /// <summary>
    /// Resumes the saved game; the saved slot is then empty. A slot that cannot be read back into a
    /// board the rules accept (a damaged or hand-edited file) is dropped and a new game begins.
    /// </summary>
    public static void LoadGame()
    {
        var text = Prefs.GetString("SavedBoard", "");
        int level = Prefs.GetInt("SavedLevel", 0);
        float elapsed = Prefs.GetFloat("SavedTime", 0);
        int hints = Prefs.GetInt("SavedHints", 0);
        int score = Prefs.GetInt("SavedScore", 0);
        Prefs.SetInt("Saved", 0);
        var stream = LoadModeSlot(level);
        var problem = SavedSlot.Check(text, 8, 16, level, elapsed, hints, score);
        if (problem is not null)
        {
            Log.Error($"saved game dropped: {problem}");
            CurrentGame = null;
            NewGame();
            return;
        }
        CurrentGame = new ShisenGame(8, 16, level, text, SFXAudio, 0, 0, stream).AttachView(GamePiece.Attach);
        // A hand-made board may hold tiles but no pair: reshuffle it as the rules would after a move.
        CurrentGame.MakePlayable();
        ElapsedTime = elapsed;
        LevelHints = hints;
        GameScore = score;
    }

    /// <summary>Writes the saved slot. A cleared level waiting for its bonus is finished first, so the slot holds the next level.</summary>
    public void SaveGame()
    {
        if (LevelFinishedFlag != 0)
        {
            GameScore += LevelFinishedRemaining * Difficulty * 5;
            if (GameScore > Prefs.GetInt("HighScore", 0)) Prefs.SetInt("HighScore", GameScore);
            NextLevel();
            ShowScore(GameScore);
        }
        var game = CurrentGame!;
        Prefs.SetInt("Saved", 1);
        Prefs.SetInt("SavedHints", LevelHints);
        Prefs.SetInt("SavedLevel", game.Level);
        Prefs.SetInt("SavedScore", GameScore);
        Prefs.SetFloat("SavedTime", ElapsedTime);
        Prefs.SetString("SavedBoard", game.GetSaveText());
        SaveModeSlot(game);
    }

    public void NextLevel()
    {
        LevelFinishedFlag = 0;
        ElapsedTime = 0;
        History.Clear();
        LevelClearedD?.SetActive(false);
        NewGame();
        // The bonus count goes on under the pause panel: the next board must not show there either.
        if (PauseFlag != 0) CurrentGame!.SetActive(false);
        ShowLevel(CurrentGame!.Level + 1);
        ShowHistory();
    }

    public override void Start()
    {
        GamePiece.ClearSelection();
        // A hint shown when the last game ended points at cells of a board that is gone.
        HintShown = false;
        var cam = MainCamera.GetComponent<Camera>()!;
        bgImage = SceneBackground.CreateBackground(MainCamera, cam.Aspect, cam.OrthographicSize, "Background");
        SFXAudio = Scene.FindObject("SFXAudio")?.GetComponent<AudioSource>();
        MusicAudio = Scene.FindObject("MusicAudio")?.GetComponent<AudioSource>();
        // A deal the player asked for by number, daily or practice starts fresh and leaves the slot alone.
        if (Prefs.GetInt("Saved", 0) != 0 && !FreshDeal) LoadGame();
        else NewGame();
        FreshDeal = false;
        Toggles = new AudioToggles(Music, Sound, MusicAudio, SFXAudio);
        MusicAudio?.Play();
        ShowHighScore(Prefs.GetInt("HighScore", 0));
        ShowHints(LevelHints);
        ClickAC = Resources.LoadClip("Click");
        ChangeAC = Resources.LoadClip("Change");
        CorrectAC = Resources.LoadClip("Correct");
        WrongAC = Resources.LoadClip("Wrong");
        HintAC = Resources.LoadClip("Hint");
        ShowLevel(CurrentGame!.Level + 1);
        ShowScore(GameScore);
        ApplyModeToScene();
        Analytics.LogEvent(Difficulty == 1 ? "solo_normal_start" : "solo_hard_start");
        MobileAds.Initialize(GameSettings.Current.Ads.AppID);
        CreateRewardBasedVideo();
        RequestRewardBasedVideo();
        RequestBanner();
    }

    /// <summary>Closing the window mid-level keeps the game in the saved slot, as "Save and quit" does.</summary>
    public override void OnApplicationQuit()
    {
        if (GameOverFlag != 0 || CurrentGame is null || SceneManager.Pending is not null) return;
        SaveGame();
        RecordSavedPlay();
        Analytics.LogEvent(Difficulty == 1 ? "solo_normal_end" : "solo_hard_end");
    }

    public override void OnDestroy()
    {
        Application.KeepScreenAwake(false);
        rewardBasedVideo?.Detach(HandleRewardBasedVideoRewarded, HandleRewardBasedVideoClosed, HandleOnRewardBasedVideoFailedToLoad);
    }

    public void RequestBanner()
    {
        bannerView?.Destroy();
        bannerView = new BannerView(GameSettings.Current.Ads.SoloBannerID);
        bannerView.LoadAd(AdRequest.Build(GameSettings.Current.Ads.SoloDebug));
    }

    public static void RemoveBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void CreateRewardBasedVideo()
    {
        rewardBasedVideo = RewardBasedVideoAd.Instance;
        rewardBasedVideo.Attach(HandleRewardBasedVideoRewarded, HandleRewardBasedVideoClosed, HandleOnRewardBasedVideoFailedToLoad);
    }

    public void RequestRewardBasedVideo() =>
        rewardBasedVideo?.LoadAd(AdRequest.Build(GameSettings.Current.Ads.SoloDebug), GameSettings.Current.Ads.SoloRewardedId);

    public void HandleRewardBasedVideoRewarded(object sender, Reward reward)
    {
        if (reward.Type == RewardBasedVideoAd.HintPoint) AddHintPoint = true;
    }

    public void HandleRewardBasedVideoClosed(object sender, EventArgs args)
    {
        if (_boardUnderCard)
        {
            _boardUnderCard = false;
            CurrentGame?.SetActive(true);
        }
        RequestRewardBasedVideo();
    }

    // The video card stops the clock, so the board stays hidden under it as under the pause panel.
    private bool _boardUnderCard;

    public void HandleOnRewardBasedVideoFailedToLoad(object sender, EventArgs args) { }

    public void WacthAdClick()
    {
        if (rewardBasedVideo?.IsLoaded() == true)
        {
            PauseFlag = 0;
            _boardUnderCard = true;
            rewardBasedVideo.Show();
        }
        else
        {
            AdNotReady?.SetActive(true);
        }
        HintReward.SetActive(false);
    }

    public void AdNotReadyExitClick()
    {
        PauseFlag = 0;
        CurrentGame?.SetActive(true);
        AdNotReady?.SetActive(false);
    }

    public void PauseClick()
    {
        // A finished game has nothing left to pause or save.
        if (GameOverFlag != 0) return;
        PauseFlag = 1;
        ShowDeal();
        PauseMenu?.SetActive(true);
        CurrentGame?.SetActive(false);
        // A hint's rings go with the tiles they mark.
        Hint1.SetActive(false);
        Hint2.SetActive(false);
    }

    public void ContinueClick()
    {
        PauseFlag = 0;
        PauseMenu?.SetActive(false);
        QuitMenu?.SetActive(false);
        CurrentGame?.SetActive(true);
        Hint1.SetActive(HintShown);
        Hint2.SetActive(HintShown);
    }

    public void QuitClick()
    {
        PauseMenu?.SetActive(false);
        QuitMenu?.SetActive(true);
    }

    /// <summary>Leaves the solo game for the menu, saving it first when asked.</summary>
    public void YesNoClick(bool save)
    {
        if (save)
        {
            SaveGame();
            RecordSavedPlay();
        }
        else
        {
            RecordGameEnd();
        }
        RemoveBanner();
        Analytics.LogEvent(Difficulty == 1 ? "solo_normal_end" : "solo_hard_end");
        SceneManager.LoadScene("MenuScene");
        PauseFlag = 0;
    }

    /// <summary>Escape: closes the panel on top, else lets a chosen tile go, else pauses or resumes.</summary>
    private void HandleEscape()
    {
        if (AdNotReady?.Active == true) AdNotReadyExitClick();
        else if (HintReward.Active) HintExitClick();
        else if (QuitMenu?.Active == true)
        {
            QuitMenu.SetActive(false);
            PauseMenu?.SetActive(true);
        }
        else if (PauseMenu?.Active == true) ContinueClick();
        else if (!GamePiece.Deselect()) PauseClick();
    }

    /// <summary>
    /// When the board next changes by itself: at once while a result is due, at the end of the
    /// wrong-pair marks and of the joining line, and otherwise at the time bar's next pixel.
    /// </summary>
    public override float NextUpdateTime
    {
        get
        {
            float now = Time.time;
            if (GameOverFlag == 2 && ResultCard?.Active == true) return float.PositiveInfinity;
            if (AddHintPoint || GameOverFlag == 2 || LevelFinishedFlag != 0 || GamePiece.WrongFlag == 1) return now;
            if (GameOverFlag == 1) return GameOverTime + MaxGameOverTime;
            float next = float.PositiveInfinity;
            if (GamePiece.WrongFlag == 2) next = MathF.Min(next, WrongTime + MaxWrongTime);
            if (GamePiece.StepC == 2) next = MathF.Min(next, GamePiece.LineTime + 0.5f);
            if (PauseFlag == 0 && Engine.Current is { } engine && engine.Input.WindowFocused)
                next = MathF.Min(next, now + MathF.Min(MathF.Max(0, LevelTime - ElapsedTime), SecondsPerBarPixel(engine)));
            return next;
        }
    }

    // The full bar is 32 world units wide and empties over the level's time.
    private static float SecondsPerBarPixel(Engine engine)
    {
        float pixels = 32 * engine.PixelsPerWorldUnit;
        return pixels >= 1 ? LevelTime / pixels : LevelTime;
    }

    public override void Update()
    {
        float now = Time.time;
        if (AddHintPoint)
        {
            LevelHints = 5;
            ShowHints(LevelHints);
            AddHintPoint = false;
        }
        var input = Engine.Current?.Input;
        if (input is not null)
        {
            if (input.KeyPressed(GameKey.Escape)) HandleEscape();
            else if (input.KeyPressed(GameKey.H) && PauseFlag == 0) HintClick();
            HandleModeKeys(input);
        }
        GamePiece.DeselectOnMiss();
        // The screen stays awake while the level is played; paused, over or in the background it may sleep.
        Application.KeepScreenAwake(GameOverFlag == 0 && PauseFlag == 0 && input?.WindowFocused != false);

        if (GameOverFlag == 1)
        {
            if (now - GameOverTime >= MaxGameOverTime) GameOverFlag = 2;
            return;
        }
        if (GameOverFlag == 2)
        {
            // The game is over: the result card stays until the player picks the menu or another game.
            if (ResultCard?.Active != true) ShowResultCard();
            return;
        }
        int d = Difficulty;
        if (LevelFinishedFlag != 0)
        {
            CountBonus(now, d);
            return;
        }

        if (GamePiece.WrongFlag == 1)
        {
            WrongTime = now;
            PlaceMarker(GOH1, GamePiece.S0i, GamePiece.S0j);
            PlaceMarker(GOH2, GamePiece.S1i, GamePiece.S1j);
            GamePiece.WrongFlag = 2;
        }
        else if (GamePiece.WrongFlag == 2 && now - WrongTime >= MaxWrongTime)
        {
            GamePiece.WrongFlag = 0;
            GOH1.LocalPosition = OffScreen;
            GOH2.LocalPosition = OffScreen;
        }

        // The clock also stands still while the window is in the background.
        // Practice has no clock.
        if (PauseFlag == 0 && !IsPractice && input?.WindowFocused != false)
        {
            ElapsedTime += Time.deltaTime;
            SecondsThisGame += Time.deltaTime;
        }
        if (ElapsedTime < LevelTime)
        {
            SetBar((LevelTime - ElapsedTime) * 40 / LevelTime);
        }
        else
        {
            SetBar(0);
            var missed = CurrentGame!.FindMove();
            if (missed is not null)
            {
                PlaceMarker(GOH1, missed.GetSrc().GetRow(), missed.GetSrc().GetCol());
                PlaceMarker(GOH2, missed.GetDst().GetRow(), missed.GetDst().GetCol());
            }
            SFXAudio?.PlayOneShot(WrongAC);
            GameOverFlag = 1;
            GameOverTime = now;
            GameOverD?.SetActive(true);
            RecordGameEnd();
        }

        if (GamePiece.StepC == 2 && now - GamePiece.LineTime >= 0.5f)
        {
            Hint1.SetActive(false);
            Hint2.SetActive(false);
            HintShown = false;
            GamePiece.EndLine();
            var game = CurrentGame!;
            if (IsPractice) History.Record(game.Board);
            else PairsThisGame++;
            // Practice scores nothing and has no time bonus to count.
            int points = IsPractice ? 0 : 50 * d;
            if (game.RemainingTiles() == 2)
            {
                game.ProcessMove(GamePiece.S0i, GamePiece.S0j, GamePiece.S1i, GamePiece.S1j);
                LevelFinishedRemaining = IsPractice ? 0 : (int)(LevelTime - ElapsedTime);
                LevelFinishedTime = now;
                LevelFinishedFlag = 1;
                GameScore += points;
                ShowLevelCleared(0);
            }
            else
            {
                game.ProcessMove(GamePiece.S0i, GamePiece.S0j, GamePiece.S1i, GamePiece.S1j);
                GameScore += points;
                if (GameScore > Prefs.GetInt("HighScore", 0))
                {
                    ShowHighScore(GameScore);
                    Prefs.SetInt("HighScore", GameScore);
                }
            }
            // A pair pending when the game was paused is removed under the panel; the tiles it
            // moved or brought back stay hidden with the rest until play goes on.
            if (PauseFlag != 0) game.SetActive(false);
            ShowScore(GameScore);
            GamePiece.StepC = 0;
            ShowHistory();
        }
    }

    private void CountBonus(float now, int d)
    {
        int a = (int)((now - LevelFinishedTime) * 100);
        if (LevelFinishedRemaining - a <= 0)
        {
            GameScore += LevelFinishedRemaining * d * 5;
            ShowScore(GameScore);
            if (GameScore > Prefs.GetInt("HighScore", 0))
            {
                ShowHighScore(GameScore);
                Prefs.SetInt("HighScore", GameScore);
            }
            NextLevel();
        }
        else
        {
            int running = GameScore + a * d * 5;
            ShowScore(running);
            if (running > Prefs.GetInt("HighScore", 0)) ShowHighScore(running);
            SetBar((LevelFinishedRemaining - a) * 40 / LevelTime);
            ShowLevelCleared(a * d * 5);
        }
    }

    public void HintClick()
    {
        // The board is over: nothing to suggest and no hint to spend.
        if (HintShown || GameOverFlag != 0) return;
        var game = CurrentGame;
        if (game is null) return;
        if (LevelHints <= 0 && !IsPractice)
        {
            PauseFlag = 1;
            game.SetActive(false);
            HintReward.SetActive(true);
            return;
        }
        var move = game.FindMove();
        // A cleared board waiting for its bonus has no pair to suggest.
        if (move is null) return;
        PlaceMarker(Hint1, move.GetSrc().GetRow(), move.GetSrc().GetCol());
        PlaceMarker(Hint2, move.GetDst().GetRow(), move.GetDst().GetCol());
        // Practice hints are unlimited.
        if (!IsPractice)
        {
            LevelHints -= 1;
            HintsThisGame++;
        }
        SFXAudio?.PlayOneShot(HintAC);
        Hint1.SetActive(true);
        Hint2.SetActive(true);
        HintShown = true;
        if (!IsPractice) ShowHints(LevelHints);
    }

    public void HintExitClick()
    {
        PauseFlag = 0;
        CurrentGame?.SetActive(true);
        HintReward.SetActive(false);
    }

    public void MusicClick() => Toggles?.MusicClick();

    public void SoundClick() => Toggles?.SoundClick();

    public void BgColorClick(UiImage image) => SceneBackground.BgColorClick(image, bgImage);

    public void ShowScore(int Score) => ScoreD.Text = PadScore(Score);

    public void ShowHighScore(int Score) => HighScoreD.Text = PadScore(Score);

    public void ShowHints(int Hints) => HintD.Text = Hints.ToString();

    public void ShowLevel(int Level)
    {
        LevelD.Text = LevelText(Level);
        if (LevelPattern is not null) LevelPattern.Text = "- " + ShisenGame.SlideText(Level - 1);
    }

    public static string PadScore(int score) => score.ToString().PadLeft(7, '0');

    public static string LevelText(int level) => "Level " + (char)('0' + level / 10 % 10) + (char)('0' + level % 10);

    public static readonly Vector3 OffScreen = new(-100, 0, 0);

    private static void PlaceMarker(SceneObject marker, int row, int col) =>
        marker.LocalPosition = CurrentGame!.PositionToVector3(row - 1, col - 1, 0);

    private void SetBar(float scaleX)
    {
        var s = ProgOn.LocalScale;
        if (s.X != scaleX) ProgOn.LocalScale = new Vector3(scaleX, s.Y, s.Z);
    }
}
