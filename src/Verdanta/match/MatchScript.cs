using Verdanta.Board;
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;
using Verdanta.Solo;

namespace Verdanta.Match;

/// <summary>
/// What the Dash and Hunt controllers share: the scene services, the refused-pair marks, the line
/// step, hints spent from the player's record, the winner, pause and leaving. Each controller keeps
/// its own class-wide fields and hands them to this class through the properties below.
/// </summary>
public abstract class MatchScript : Behaviour
{
    public const string WinText = "Congratulations! You've won the match!";
    public const string LoseText = "Oops! You've lost the match!";
    public const string OpponentLeftText = "Your opponent left";
    public const string ServerGoneText = "The game server is gone";
    public const string SessionEndedText = "Your session has ended";
    public const string MatchOverNote = "This match is over. Sign in again to play on.";
    public const string ServerGoneNote = "This match is over; no move of yours can count.";

    /// <summary>How long the connection may stay down before the match is given up on this device.</summary>
    public const float ServerGoneSeconds = 10f;

    // Wired by the scene.
    public SceneObject MainCamera = null!, Hint1 = null!, Hint2 = null!, GOH1 = null!, GOH2 = null!;
    public UiText PlayerName = null!, OpponentName = null!, HintD = null!, DialogText = null!;
    public UiImage PlayerAvatar = null!, OpponentAvatar = null!, Music = null!, Sound = null!;
    public UiElement MessageDialog = null!, PauseMenu = null!, QuitMenu = null!;
    public UiButton DialogExit = null!;
    public UiText? DialogNote;
    public UiElement? StatusLine;
    public UiPanel? ResultRing;
    public UiImage? ResultAvatar;

    public float WrongTime;
    public bool busy;
    public Color OnColor;
    public CloudUser? mUser;
    public DatabaseReference? mRootReference;
    public CloudFunction? mMakeMove;
    public AudioToggles? Toggles;

    /// <summary>This device's player number, 1 or 2 (0 while nobody is signed in).</summary>
    public int PlayerNumber { get; protected set; }

    /// <summary>The scene has ended: completions that land later change nothing.</summary>
    protected bool Gone { get; private set; }

    private bool _left;

    // The controller's class-wide fields.
    protected abstract int Hints { get; set; }
    protected abstract bool HintShownFlag { get; set; }
    protected abstract float WrongSeconds { get; }
    protected abstract string OpponentEmailValue { get; }
    protected abstract string PlayerIconValue { get; }
    protected abstract string OpponentIconValue { get; }
    protected abstract AudioSource? Sfx { get; set; }
    protected abstract AudioSource? MusicSource { get; set; }
    protected abstract SceneObject? Background { get; set; }
    protected abstract BannerView? Banner { get; set; }
    protected abstract void LoadClips();
    protected abstract AudioClip? HintClip { get; }

    protected abstract string StartEvent { get; }
    protected abstract string EndEvent { get; }
    protected abstract string BannerUnit { get; }
    protected abstract bool BannerDebug { get; }

    /// <summary>The board the player's taps go to; null until it is built.</summary>
    protected abstract ShisenGame? TapBoard { get; }

    /// <summary>The board the keys play on: the one the taps go to.</summary>
    public ShisenGame? KeyboardBoard => TapBoard;

    /// <summary>Builds the boards, works out the match and attaches the listeners.</summary>
    protected abstract void StartMatch();

    /// <summary>Keeps the boards in step with the stored ones; runs first in every frame.</summary>
    protected abstract void Reconcile();

    /// <summary>The joinable pair whose line has shown long enough.</summary>
    protected abstract void FinishPair();

    protected abstract void DetachListeners();

    /// <summary>Hides or shows the live tiles of every board of the scene.</summary>
    protected abstract void SetBoardsActive(bool active);

    /// <summary>Moves, writes and reads of this scene that the server has not answered yet.</summary>
    public abstract int CallsInFlight { get; }

    public override void Start()
    {
        // A pair chosen in another scene refers to cells of another board.
        GamePiece.ClearSelection();
        // Neither is a hint shown on a board that has not been made yet.
        HintShownFlag = false;
        Analytics.LogEvent(StartEvent);
        mUser = Cloud.Auth.CurrentUser;
        mRootReference = Cloud.Database.RootReference;
        var cam = MainCamera.GetComponent<Camera>()!;
        Background = SceneBackground.CreateBackground(MainCamera, cam.Aspect, cam.OrthographicSize, "Background");
        Sfx = Scene.FindObject("SFXAudio")?.GetComponent<AudioSource>();
        MusicSource = Scene.FindObject("MusicAudio")?.GetComponent<AudioSource>();
        Toggles = new AudioToggles(Music, Sound, MusicSource, Sfx);
        OnColor = Toggles.OnColor;
        MusicSource?.Play();
        StartMatch();
        PlayerName.Text = mUser?.Email ?? "";
        OpponentName.Text = OpponentEmailValue;
        FitWidth(PlayerName);
        FitWidth(OpponentName);
        PlayerAvatar.Sprite = Avatar(PlayerIconValue);
        OpponentAvatar.Sprite = Avatar(OpponentIconValue);
        ShowHints(Hints);
        LoadClips();
        MobileAds.Initialize(GameSettings.Current.Ads.AppID);
        RequestBanner();
    }

    /// <summary>Shrinks a one-line text until it fits its box (a long e-mail address).</summary>
    private static void FitWidth(UiText text)
    {
        var graphics = Engine.Current?.Graphics;
        if (graphics is null) return;
        while (text.FontSize > 20 && graphics.MeasureText(text.Text, text.FontSize, text.Bold) > text.Width) text.FontSize -= 2;
    }

    /// <summary>An avatar id is a leaf picture "01" to "32"; anything else shows no picture.</summary>
    private static Sprite? Avatar(string id) =>
        id.Length == 2 && int.TryParse(id, System.Globalization.NumberStyles.None, null, out var n) && n is >= 1 and <= 32 ? Resources.LoadSprite(id) : null;

    public void RequestBanner()
    {
        Banner?.Destroy();
        Banner = new BannerView(BannerUnit);
        Banner.LoadAd(AdRequest.Build(BannerDebug));
    }

    public override void OnDestroy()
    {
        Gone = true;
        Application.KeepScreenAwake(false);
        // Left some other way than the leave button: the listeners go with the scene all the same.
        DetachListeners();
    }

    public override void Update()
    {
        float now = Time.time;
        HandleKeys();
        GamePiece.DeselectOnMiss();
        // The screen stays awake while the match is played, not under its panels or once it is decided.
        Application.KeepScreenAwake(!PauseMenu.Active && !QuitMenu.Active && !MessageDialog.Active && Engine.Current?.Input.WindowFocused != false);
        Reconcile();
        bool down = mUser is not null && mRootReference?.Database.IsConnected == false;
        if (StatusLine is not null) StatusLine.Active = down && !_givenUp;
        WatchServer(down);

        var board = TapBoard;
        if (GamePiece.WrongFlag == 1 && board is not null)
        {
            WrongTime = now;
            Place(GOH1, board, GamePiece.S0i, GamePiece.S0j);
            Place(GOH2, board, GamePiece.S1i, GamePiece.S1j);
            GamePiece.WrongFlag = 2;
        }
        else if (GamePiece.WrongFlag == 2 && now - WrongTime >= WrongSeconds)
        {
            GamePiece.WrongFlag = 0;
            GOH1.LocalPosition = MainScript.OffScreen;
            GOH2.LocalPosition = MainScript.OffScreen;
        }

        if (GamePiece.StepC != 2 || now - GamePiece.LineTime < 0.5f) return;
        Hint1.SetActive(false);
        Hint2.SetActive(false);
        HintShownFlag = false;
        GamePiece.EndLine();
        FinishPair();
    }

    /// <summary>
    /// Escape closes the panel on top (the result dialog leads back to the lobby), else lets a chosen
    /// tile go, else pauses; H asks for a hint.
    /// </summary>
    private void HandleKeys()
    {
        var input = Engine.Current?.Input;
        if (input is null) return;
        if (input.KeyPressed(GameKey.Escape))
        {
            if (MessageDialog.Active) YesClick(false);
            else if (QuitMenu.Active) NoClick();
            else if (PauseMenu.Active) ContinueClick();
            else if (!GamePiece.Deselect()) PauseClick();
        }
        else if (input.KeyPressed(GameKey.H) && !PauseMenu.Active && !QuitMenu.Active && !MessageDialog.Active)
        {
            HintClick();
        }
    }

    protected static void Place(SceneObject marker, ShisenGame board, int row, int col) =>
        marker.LocalPosition = board.PositionToVector3(row - 1, col - 1, 0);

    /// <summary>
    /// Changes the board's cells by a copy of the stored board or a reshuffle; a chosen tile or pair
    /// whose cells changed is let go. The change's own result is handed back.
    /// </summary>
    protected static T ReplaceBoard<T>(ShisenGame board, Func<T> change)
    {
        int step = GamePiece.StepC;
        int first = board.Board[GamePiece.S0i][GamePiece.S0j], second = board.Board[GamePiece.S1i][GamePiece.S1j];
        var result = change();
        bool moved = step >= 1 && board.Board[GamePiece.S0i][GamePiece.S0j] != first
            || step == 2 && board.Board[GamePiece.S1i][GamePiece.S1j] != second;
        if (moved && step is 1 or 2) GamePiece.ClearSelection();
        return result;
    }

    protected static void ReplaceBoard(ShisenGame board, Action change) => ReplaceBoard(board, () =>
    {
        change();
        return true;
    });

    // ---- Hints ----

    public void HintClick()
    {
        if (HintShownFlag || busy || Hints <= 0) return;
        var board = TapBoard;
        // An emptied board (or one not read yet) has nothing to show, so nothing is spent.
        if (board?.HasMove() != true || mUser is null || mRootReference is null) return;
        busy = true;
        var node = mRootReference.Child(DataPaths.UserMember(mUser.UserId, DataPaths.HintPoints));
        node.GetValueAsync().ContinueWithOnMainThread(read =>
        {
            if (Gone) return;
            if (!read.IsCompletedSuccessfully || !read.Value.TryGetInt64(out var points) || points <= 0)
            {
                // Failed, absent, or nothing left to spend: the stored count never goes below 0.
                busy = false;
                return;
            }
            node.SetValueAsync(points - 1).ContinueWithOnMainThread(write =>
            {
                if (Gone) return;
                busy = false;
                if (write.IsCompletedSuccessfully) ShowHint();
            });
        });
    }

    private void ShowHint()
    {
        var board = TapBoard;
        Hints -= 1;
        ShowHints(Hints);
        var move = board?.FindMove();
        if (board is null || move is null) return;
        Place(Hint1, board, move.GetSrc().GetRow(), move.GetSrc().GetCol());
        Place(Hint2, board, move.GetDst().GetRow(), move.GetDst().GetCol());
        Sfx?.PlayOneShot(HintClip);
        Hint1.SetActive(true);
        Hint2.SetActive(true);
        HintShownFlag = true;
    }

    /// <summary>Only the last digit shows.</summary>
    public void ShowHints(int Hints) => HintD.Text = (Hints % 10).ToString();

    // ---- The end ----

    public void HandleWinnerDeclared(object? sender, ChildChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Log.Error($"match: {error.Message}");
            return;
        }
        if (!args.Snapshot.Exists) return;
        if (args.Snapshot.Key == "left")
        {
            // Who left, beside the winner: it may come before or after it.
            _opponentLeft = args.Snapshot.TryGetString(out var leaver) && leaver.Length > 0 && leaver != mUser?.UserId;
            ShowNote();
            return;
        }
        if (args.Snapshot.Key != "winner") return;
        _decided = true;
        args.Snapshot.TryGetString(out var winner);
        bool won = mUser is not null && winner == mUser.UserId;
        DialogText.Text = won ? WinText : LoseText;
        FitWidth(DialogText);
        if (ResultAvatar is not null) ResultAvatar.Sprite = Avatar(won ? PlayerIconValue : OpponentIconValue);
        if (ResultRing is not null) ResultRing.Color = won ? Theme.Gold : new Color(0.62f, 0.64f, 0.58f, 1);
        MessageDialog.SetActive(true);
        DialogExit.SetActive(true);
        ShowNote();
    }

    private bool _opponentLeft, _givenUp, _decided;
    private double _downSince = double.NaN;

    /// <summary>
    /// A session the server refused ends the match at once; a server gone for longer than a few
    /// seconds ends it too. Either way the player is told, the boards stop taking moves that could
    /// never count, and the dialog leads back to the lobby.
    /// </summary>
    private void WatchServer(bool down)
    {
        if (_givenUp || _decided || mUser is null) return;
        if (Cloud.Auth.CurrentUser?.UserId != mUser.UserId)
        {
            GiveUp(SessionEndedText, MatchOverNote);
            return;
        }
        double now = Engine.Current?.Clock.Now ?? Time.time;
        if (!down)
        {
            _downSince = double.NaN;
            return;
        }
        if (double.IsNaN(_downSince)) _downSince = now;
        else if (now - _downSince >= ServerGoneSeconds) GiveUp(ServerGoneText, ServerGoneNote);
    }

    private void GiveUp(string text, string note)
    {
        _givenUp = true;
        Log.Error($"match: {text.ToLowerInvariant()}; the match is given up");
        PauseMenu.SetActive(false);
        QuitMenu.SetActive(false);
        SetBoardsActive(false);
        if (StatusLine is not null) StatusLine.Active = false;
        DialogText.Text = text;
        FitWidth(DialogText);
        if (ResultAvatar is not null) ResultAvatar.Sprite = null;
        if (ResultRing is not null) ResultRing.Color = new Color(0.62f, 0.64f, 0.58f, 1);
        if (DialogNote is not null)
        {
            DialogNote.Text = note;
            DialogNote.SetActive(true);
        }
        MessageDialog.SetActive(true);
        DialogExit.SetActive(true);
    }

    /// <summary>The match ended on this device without a winner from the server.</summary>
    public bool GivenUp => _givenUp;

    /// <summary>The line under the result: why the match ended, when it was not the board.</summary>
    private void ShowNote()
    {
        if (DialogNote is null) return;
        DialogNote.Text = _opponentLeft ? OpponentLeftText : "";
        DialogNote.SetActive(_opponentLeft);
    }

    // ---- Pause and leaving ----

    public void PauseClick()
    {
        PauseMenu.SetActive(true);
        SetBoardsActive(false);
    }

    public void ContinueClick()
    {
        PauseMenu.SetActive(false);
        SetBoardsActive(true);
    }

    public void QuitClick()
    {
        PauseMenu.SetActive(false);
        QuitMenu.SetActive(true);
    }

    public void NoClick()
    {
        QuitMenu.SetActive(false);
        SetBoardsActive(true);
    }

    /// <summary>Back to the lobby. save is ignored: a match keeps nothing on the device.</summary>
    public void YesClick(bool save)
    {
        if (_left) return;
        _left = true;
        SceneManager.LoadScene(SceneManager.IsRegistered(MenuScript.LobbySceneName) ? MenuScript.LobbySceneName : MenuScript.SceneName);
        DetachListeners();
        Analytics.LogEvent(EndEvent);
        Banner?.Destroy();
        Banner = null;
    }

    public void MusicClick() => Toggles?.MusicClick();

    public void SoundClick() => Toggles?.SoundClick();

    public void BgColorClick(UiImage image) => SceneBackground.BgColorClick(image, Background);
}
