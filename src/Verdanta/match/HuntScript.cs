using System.Text.Json;
using Verdanta.Board;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;
using Verdanta.Solo;

namespace Verdanta.Match;

/// <summary>
/// The Hunt match: both players take pairs from one shared 8 x 16 board. A pair waits for
/// MakeHuntMove (StepC 3) and goes only when accepted; a refused one shows the wrong-pair marks.
/// The board follows its node live and keeps the node's last snapshot: a difference that outlasts
/// this device's own calls (its reshuffle refused, an answer lost) is healed from it, and a stored
/// board that stays without a pair is reshuffled by whichever device sees it so.
/// </summary>
public sealed class HuntScript : MatchScript
{
    public const string SceneName = "HuntScene";

    // Waits for the network, measured on the cloud clients' clock rather than the frame clock.
    /// <summary>How long the board may differ from the stored one, with nothing of ours in flight, before it is copied over.</summary>
    public static readonly TimeSpan HealAfter = TimeSpan.FromSeconds(0.5);

    /// <summary>How long a stored board may rest without a pair before this device reshuffles it (its mover does so at once).</summary>
    /// <summary>How long a stored board older than the game's own (more tiles) is waited on before it is taken anyway.</summary>
    public static readonly TimeSpan StaleHealAfter = TimeSpan.FromSeconds(5);

    public static readonly TimeSpan StuckAfter = TimeSpan.FromSeconds(0.75);

    // Set by the lobby before the scene loads.
    public static string OpponentId = "";
    public static string OpponentEmail = "";
    public static string PlayerIcon = "";
    public static string OpponentIcon = "";
    public static int LevelHints = 5;

    public static string HuntId = "";
    public static ShisenGame? CurrentGame;
    public static bool HintShown;
    public static float MaxWrongTime = 0.5f;
    public static SceneObject? bgImage;
    public static AudioSource? SFXAudio, MusicAudio;
    public static AudioClip? ClickAC, ChangeAC, CorrectAC, WrongAC, HintAC;
    public static BannerView? bannerView;

    public static bool debug => GameSettings.Current.Ads.HuntDebug;
    public static string AppID => GameSettings.Current.Ads.AppID;
    public static string BannerID => GameSettings.Current.Ads.HuntBannerID;

    // Wired by the scene.
    public UiText PlayerScore = null!, OpponentScore = null!;

    public DatabaseReference? mHuntReference, mBoardReference, mPlayerScoreRef, mOpponentScoreRef;

    private bool _listening;
    private bool _moveOut, _writeOut;
    private int[,]? _stored;
    private bool _dirty, _healNow, _healWhenFresh;
    private long? _differentSince, _stuckSince;

    public static void ResetStatics()
    {
        OpponentId = OpponentEmail = PlayerIcon = OpponentIcon = HuntId = "";
        LevelHints = 5;
        CurrentGame = null;
        HintShown = false;
        MaxWrongTime = 0.5f;
        bgImage = null;
        SFXAudio = MusicAudio = null;
        bannerView?.Destroy();
        bannerView = null;
    }

    protected override int Hints { get => LevelHints; set => LevelHints = value; }
    protected override bool HintShownFlag { get => HintShown; set => HintShown = value; }
    protected override float WrongSeconds => MaxWrongTime;
    protected override string OpponentEmailValue => OpponentEmail;
    protected override string PlayerIconValue => PlayerIcon;
    protected override string OpponentIconValue => OpponentIcon;
    protected override AudioSource? Sfx { get => SFXAudio; set => SFXAudio = value; }
    protected override AudioSource? MusicSource { get => MusicAudio; set => MusicAudio = value; }
    protected override SceneObject? Background { get => bgImage; set => bgImage = value; }
    protected override BannerView? Banner { get => bannerView; set => bannerView = value; }
    protected override AudioClip? HintClip => HintAC;
    protected override string StartEvent => "hunt_start";
    protected override string EndEvent => "hunt_end";
    protected override string BannerUnit => BannerID;
    protected override bool BannerDebug => debug;
    protected override ShisenGame? TapBoard => CurrentGame;

    public override int CallsInFlight => (_moveOut ? 1 : 0) + (_writeOut ? 1 : 0);

    /// <summary>How often the board was copied over from the stored one.</summary>
    public int Repairs { get; private set; }

    /// <summary>The board shows exactly the stored board as last delivered.</summary>
    public bool InStep => CurrentGame is not null && _stored is not null && BoardNode.Holds(CurrentGame, _stored);

    protected override void LoadClips()
    {
        ClickAC = Resources.LoadClip("Click");
        ChangeAC = Resources.LoadClip("Change");
        CorrectAC = Resources.LoadClip("Correct");
        WrongAC = Resources.LoadClip("Wrong");
        HintAC = Resources.LoadClip("Hint");
    }

    protected override void StartMatch()
    {
        mMakeMove = Cloud.Functions.GetHttpsCallable(Functions.MakeHuntMove);
        CurrentGame = null;
        if (mUser is null || mRootReference is null)
        {
            Log.Error("hunt: nobody is signed in; the match cannot start");
            return;
        }
        PlayerNumber = MatchIds.PlayerNumber(mUser.UserId, OpponentId);
        HuntId = MatchIds.MatchId(mUser.UserId, OpponentId);
        mHuntReference = mRootReference.Child(DataPaths.Match(MatchKind.Hunt, HuntId));
        mPlayerScoreRef = mHuntReference.Child(PlayerNumber == 1 ? "score_1" : "score_2");
        mOpponentScoreRef = mHuntReference.Child(PlayerNumber == 1 ? "score_2" : "score_1");
        mBoardReference = mHuntReference.Child("board");
        mOpponentScoreRef.ValueChanged += HandleOpponentScoreChanged;
        mPlayerScoreRef.ValueChanged += HandlePlayerScoreChanged;
        mBoardReference.ChildChanged += HandleBoardChanged;
        // The board is built from the listener's own first snapshot, in order with its changes: a
        // separate read could be answered after a change that it then drops or puts back.
        mBoardReference.ValueChanged += HandleBoardStored;
        mHuntReference.ChildAdded += HandleWinnerDeclared;
        _listening = true;
    }

    protected override void DetachListeners()
    {
        if (!_listening) return;
        _listening = false;
        mOpponentScoreRef!.ValueChanged -= HandleOpponentScoreChanged;
        mPlayerScoreRef!.ValueChanged -= HandlePlayerScoreChanged;
        mBoardReference!.ChildChanged -= HandleBoardChanged;
        mBoardReference.ValueChanged -= HandleBoardStored;
        mHuntReference!.ChildAdded -= HandleWinnerDeclared;
    }

    protected override void SetBoardsActive(bool active) => CurrentGame?.SetActive(active);

    // ---- Scores ----

    public void HandlePlayerScoreChanged(object? sender, ValueChangedEventArgs args)
    {
        if (ScoreOf(args) is long score) ShowPlayerScore(score);
    }

    public void HandleOpponentScoreChanged(object? sender, ValueChangedEventArgs args)
    {
        if (ScoreOf(args) is long score) ShowOpponentScore(score);
    }

    private static long? ScoreOf(ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Log.Error($"hunt: {error.Message}");
            return null;
        }
        return args.Snapshot.TryGetInt64(out var score) ? score : null;
    }

    public void ShowPlayerScore(long Score) => PlayerScore.Text = PadScore(Score);

    public void ShowOpponentScore(long Score) => OpponentScore.Text = PadScore(Score);

    /// <summary>At least seven digits: 42 shows as 0000042; longer numbers show whole.</summary>
    public static string PadScore(long score) => score.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(7, '0');

    // ---- The board ----

    public void HandleBoardStored(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is not null) return;
        var cells = BoardNode.Cells(args.Snapshot, 8, 16);
        if (cells is null) return;
        _stored = cells;
        _dirty = true;
        if (_healWhenFresh && StoredHoldsOurPairs())
        {
            _healWhenFresh = false;
            _healNow = true;
        }
        if (CurrentGame is not null) return;
        CurrentGame = new ShisenGame(8, 16, 0, BoardNode.Snapshot(cells), SFXAudio, 0, 0).AttachView(GamePiece.Attach);
        if (PauseMenu.Active || QuitMenu.Active) CurrentGame.SetActive(false);
    }

    public void HandleBoardChanged(object? sender, ChildChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Log.Error($"hunt: {error.Message}");
            return;
        }
        // A change that arrives before the board is built is in the snapshot that builds it.
        if (CurrentGame is null || !BoardNode.TryCell(args.Snapshot, 8, 16, out var key, out var kind)) return;
        // A first tile chosen and taken by the opponent (or moved by the server) is let go; a pair
        // already on its way is left to its verdict, which shows the refusal.
        if (GamePiece.StepC == 1) ReplaceBoard(CurrentGame, () => CurrentGame.SetTileByKey(key, kind));
        else CurrentGame.SetTileByKey(key, kind);
        _dirty = true;
    }

    protected override void FinishPair()
    {
        if (CurrentGame is null || mMakeMove is null)
        {
            GamePiece.StepC = 0;
            return;
        }
        GamePiece.StepC = 3;
        var move = Move.FromSelection(HuntId, PlayerNumber, GamePiece.S0i, GamePiece.S0j, GamePiece.S1i, GamePiece.S1j);
        _moveOut = true;
        mMakeMove.CallAsync(move).ContinueWithOnMainThread(MoveAnswered);
    }

    private void MoveAnswered(CloudResult<JsonElement> result)
    {
        _moveOut = false;
        if (Gone) return;
        _dirty = true;
        var game = CurrentGame!;
        var verdict = result.IsCompletedSuccessfully ? result.Value.ValueKind : JsonValueKind.Undefined;
        if (verdict == JsonValueKind.False)
        {
            GamePiece.StepC = 0;
            GamePiece.WrongFlag = 1;
            game.PlayWrongSFX();
            return;
        }
        if (verdict != JsonValueKind.True)
        {
            // Failed (or an answer that is not a verdict): nothing goes, and the player chooses again.
            if (result.Error is { FromServer: true } error) Log.Error($"hunt: MakeHuntMove: {error.Message}");
            GamePiece.StepC = 0;
            return;
        }
        bool reshuffled = game.ProcessMove(GamePiece.S0i, GamePiece.S0j, GamePiece.S1i, GamePiece.S1j);
        GamePiece.StepC = 0;
        if (reshuffled) WriteBoard();
    }

    private void WriteBoard()
    {
        if (CurrentGame is null || mBoardReference is null) return;
        _writeOut = true;
        mBoardReference.SetRawJsonValueAsync(CurrentGame.GetBoardAsJson()).ContinueWithOnMainThread(result =>
        {
            _writeOut = false;
            if (Gone) return;
            _dirty = true;
            // Refused: the stored board moved on meanwhile (the opponent took a pair, or the server
            // rearranged a board our pair left stuck); show it again, once it is one that holds our
            // own last pair: tiles only ever go, so a stored board with more tiles than ours is an
            // older one whose change to the newer is still on its way.
            if (!result.IsCompletedSuccessfully)
            {
                if (StoredHoldsOurPairs()) _healNow = true;
                else _healWhenFresh = true;
            }
        });
    }

    private bool StoredHoldsOurPairs()
    {
        if (_stored is null || CurrentGame is null) return false;
        int stored = 0;
        foreach (int kind in _stored) if (kind != 0) stored++;
        return stored <= CurrentGame.RemainingTiles();
    }

    protected override void Reconcile()
    {
        var game = CurrentGame;
        if (game is null || _stored is null || Gone) return;
        var clock = Cloud.Current.Options.Time;
        long tick = clock.GetTimestamp();
        if (_dirty)
        {
            _dirty = false;
            bool same = BoardNode.Holds(game, _stored);
            _differentSince = same ? null : _differentSince ?? tick;
            _stuckSince = same && BoardNode.IsStuck(game) ? _stuckSince ?? tick : null;
        }
        if (_moveOut || _writeOut) return;
        // A board ahead of the listener (our accepted pair's echo still on its way) is not put back:
        // the stored board is taken only once it holds our own pairs, or after a long while.
        if (_differentSince is long since && (_healNow || clock.GetElapsedTime(since, tick) >= HealAfter
            && (StoredHoldsOurPairs() || clock.GetElapsedTime(since, tick) >= StaleHealAfter)))
        {
            _healNow = false;
            Repairs++;
            ReplaceBoard(game, () => game.LoadFromSnapshot(BoardNode.Snapshot(_stored)));
            _dirty = true;
            return;
        }
        _healNow = false;
        if (_stuckSince is not long stuck || clock.GetElapsedTime(stuck, tick) < StuckAfter || GamePiece.StepC == 3) return;
        if (mBoardReference?.Database.IsConnected != true) return;
        _stuckSince = null;
        if (!ReplaceBoard(game, () => game.MakePlayable())) return;
        BoardNode.Refresh(game);
        game.PlayChangeSFX();
        WriteBoard();
    }
}
