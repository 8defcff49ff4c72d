using System.Text.Json;
using Verdanta.Board;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;
using Verdanta.Solo;

namespace Verdanta.Match;

/// <summary>
/// The Dash match: each player clears an 8 x 8 board of their own while the opponent's board follows
/// its board node live beside it. A pair goes at once and is then sent to MakeDashMove; a board
/// reshuffled by a removal is written right behind that move on the same ordered connection, so the
/// match service judges the next moves on the reshuffled board. A refused or failed move or write
/// reads the stored board again (see <see cref="BoardLedger"/>).
/// </summary>
public sealed class DuelScript : MatchScript
{
    public const string SceneName = "DuelScene";

    // Set by the lobby before the scene loads.
    public static string OpponentId = "";
    public static string OpponentEmail = "";
    public static string PlayerIcon = "";
    public static string OpponentIcon = "";
    public static int LevelHints;

    public static string DashId = "";
    public static ShisenGame? PlayerGame;
    public static ShisenGame? OpponentGame;
    public static bool HintShown;
    public static float MaxWrongTime = 0.5f;
    public static SceneObject? bgImage;
    public static AudioSource? SFXAudio, MusicAudio;
    public static AudioClip? ClickAC, ChangeAC, CorrectAC, WrongAC, HintAC;
    public static BannerView? bannerView;

    public static bool debug => GameSettings.Current.Ads.DashDebug;
    public static string AppID => GameSettings.Current.Ads.AppID;
    public static string BannerID => GameSettings.Current.Ads.DashBannerID;

    public DatabaseReference? mDashReference, mPlayerBoardRef, mOpponentBoardRef;

    /// <summary>What this device has sent about its own board and not yet had answered.</summary>
    public BoardLedger Ledger { get; } = new();

    private bool _listening;
    private bool _opponentFilled;

    /// <summary>Puts every class-wide field back to its first-use value (a fresh run of the app).</summary>
    public static void ResetStatics()
    {
        OpponentId = OpponentEmail = PlayerIcon = OpponentIcon = DashId = "";
        LevelHints = 0;
        PlayerGame = OpponentGame = null;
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
    protected override string StartEvent => "dash_start";
    protected override string EndEvent => "dash_end";
    protected override string BannerUnit => BannerID;
    protected override bool BannerDebug => debug;
    protected override ShisenGame? TapBoard => PlayerGame;

    public override int CallsInFlight => Ledger.Outstanding;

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
        mMakeMove = Cloud.Functions.GetHttpsCallable(Functions.MakeDashMove);
        OpponentGame = new ShisenGame(8, 8, 0, SFXAudio, 10, 0).AttachView();
        PlayerGame = null;
        _opponentFilled = false;
        if (mUser is null || mRootReference is null)
        {
            Log.Error("dash: nobody is signed in; the match cannot start");
            return;
        }
        PlayerNumber = MatchIds.PlayerNumber(mUser.UserId, OpponentId);
        DashId = MatchIds.MatchId(mUser.UserId, OpponentId);
        mDashReference = mRootReference.Child(DataPaths.Match(MatchKind.Dash, DashId));
        mPlayerBoardRef = mDashReference.Child(PlayerNumber == 1 ? "board_1" : "board_2");
        mOpponentBoardRef = mDashReference.Child(PlayerNumber == 1 ? "board_2" : "board_1");
        // The opponent's board is filled from the listener's own first snapshot rather than a separate
        // read: a read answered after a change already applied would put that change back.
        mOpponentBoardRef.ValueChanged += HandleOpponentBoardFilled;
        mOpponentBoardRef.ChildChanged += HandleOpponentBoardChanged;
        mDashReference.ChildAdded += HandleWinnerDeclared;
        _listening = true;
        // The first read of the own board goes through the same path as every later one.
        Ledger.WantReload();
    }

    protected override void DetachListeners()
    {
        if (!_listening) return;
        _listening = false;
        mOpponentBoardRef!.ValueChanged -= HandleOpponentBoardFilled;
        mOpponentBoardRef.ChildChanged -= HandleOpponentBoardChanged;
        mDashReference!.ChildAdded -= HandleWinnerDeclared;
    }

    protected override void SetBoardsActive(bool active)
    {
        PlayerGame?.SetActive(active);
        OpponentGame?.SetActive(active);
    }

    // ---- The own board ----

    protected override void Reconcile()
    {
        if (mPlayerBoardRef is not { } node || Gone) return;
        if (!Ledger.TryStartReload(node.Database.IsConnected)) return;
        node.GetValueAsync().ContinueWithOnMainThread(read =>
        {
            if (Gone) return;
            if (!read.IsCompletedSuccessfully)
            {
                Ledger.ReloadFailed(retry: read.Error?.FromServer != true);
                return;
            }
            var emptied = Ledger.ReloadAnswered();
            if (emptied is not null) ApplyOwnBoard(read.Value, emptied);
        });
    }

    private void ApplyOwnBoard(DataSnapshot snapshot, IReadOnlyList<(int Row, int Col)> emptied)
    {
        var cells = BoardNode.Cells(snapshot, 8, 8);
        if (cells is null)
        {
            Log.Error($"dash: the stored board {mPlayerBoardRef} is not a whole 8 x 8 board");
            return;
        }
        var node = BoardNode.Snapshot(cells, emptied);
        if (PlayerGame is null)
        {
            PlayerGame = new ShisenGame(8, 8, 0, node, SFXAudio, -10, 0).AttachView(GamePiece.Attach);
            if (PauseMenu.Active || QuitMenu.Active) PlayerGame.SetActive(false);
        }
        else
        {
            ReplaceBoard(PlayerGame, () => PlayerGame.LoadFromSnapshot(node));
        }
        // Only this device reshuffles its own board, so a stored board left without a pair (its last
        // removal's answer was lost) is rebuilt here.
        var game = PlayerGame;
        if (BoardNode.IsStuck(game) && ReplaceBoard(game, () => game.MakePlayable()))
        {
            BoardNode.Refresh(game);
            game.PlayChangeSFX();
            WriteOwnBoard();
        }
    }

    protected override void FinishPair()
    {
        var game = PlayerGame;
        if (game is null)
        {
            GamePiece.StepC = 0;
            return;
        }
        int s0i = GamePiece.S0i, s0j = GamePiece.S0j, s1i = GamePiece.S1i, s1j = GamePiece.S1j;
        bool reshuffled = game.ProcessMove(s0i, s0j, s1i, s1j);
        GamePiece.StepC = 0;
        if (mMakeMove is null || mPlayerBoardRef is null) return;
        var move = Move.FromSelection(DashId, PlayerNumber, s0i, s0j, s1i, s1j);
        int id = Ledger.MoveSent(s0i, s0j, s1i, s1j);
        mMakeMove.CallAsync(move).ContinueWithOnMainThread(result =>
        {
            if (result.Error is { FromServer: true } error) Log.Error($"dash: MakeDashMove: {error.Message}");
            if (Gone) return;
            Ledger.MoveAnswered(id, result.IsCompletedSuccessfully && result.Value.ValueKind == JsonValueKind.True);
        });
        // Right behind its move on the same connection: the server has applied the move before it
        // checks the reshuffled board, and judges every later move on that board.
        if (reshuffled) WriteOwnBoard();
    }

    private void WriteOwnBoard()
    {
        if (PlayerGame is null || mPlayerBoardRef is null) return;
        int id = Ledger.WriteSent();
        mPlayerBoardRef.SetRawJsonValueAsync(PlayerGame.GetBoardAsJson()).ContinueWithOnMainThread(result =>
        {
            if (Gone) return;
            Ledger.WriteAnswered(id, result.IsCompletedSuccessfully);
        });
    }

    // ---- The opponent's board ----

    public void HandleOpponentBoardFilled(object? sender, ValueChangedEventArgs args)
    {
        if (_opponentFilled || args.DatabaseError is not null || OpponentGame is null) return;
        var cells = BoardNode.Cells(args.Snapshot, 8, 8);
        if (cells is null) return;
        _opponentFilled = true;
        OpponentGame.LoadFromSnapshot(BoardNode.Snapshot(cells));
    }

    public void HandleOpponentBoardChanged(object? sender, ChildChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Log.Error($"dash: {error.Message}");
            return;
        }
        if (OpponentGame is null || !BoardNode.TryCell(args.Snapshot, 8, 8, out var key, out var kind)) return;
        OpponentGame.SetTileByKey(key, kind);
    }
}
