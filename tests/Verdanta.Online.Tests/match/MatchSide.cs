using Verdanta.Board;
using Verdanta.Lobby;
using Verdanta.Match;
using Verdanta.Online.Tests.Lobby;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;
using Verdanta.Solo;

namespace Verdanta.Online.Tests.Match;

/// <summary>
/// One player's whole game for a match against another whole game: its own cloud services, its real
/// lobby and match scenes on a headless host, played through clicks, typing and taps on the board's
/// tiles. It runs on a copy of the game library of its own (<see cref="SeparateGame"/>), so what it
/// tells the test is plain values: texts, numbers, the cells of a board as text.
/// </summary>
public sealed class MatchSide : IAsyncDisposable
{
    private readonly Pump _pump;
    private GameLobby? _lobby;

    public MatchSide(string serverUrl, string name)
    {
        _pump = new Pump();
        Game.ResetClassWideState();
        Prefs.SetInt("MpTutorials", 1);
        Cloud.Connect(serverUrl, AppPaths.ForDataDir(TempDir.Make()), MatchWorld.FastReconnect);
        Email = Player.NewEmail(name);
    }

    public string Email { get; }

    public string Uid { get; private set; } = "";

    private HeadlessHost Host => _pump.Host;

    /// <summary>Runs one frame of this game.</summary>
    public void Frame() => _pump.Frame();

    /// <summary>Signs in, makes the player record as a finished sign-up does, and opens the lobby with the given invitation mode (0 Dash, 1 Hunt).</summary>
    public async Task OpenLobbyAsync(int inviteMode)
    {
        Prefs.SetInt("InviteMode", inviteMode);
        var user = await _pump.Value(Cloud.Current.DevSignInAsync(Email));
        Uid = user.UserId;
        await _pump.Done(Cloud.Database.GetReference("users/" + Uid).SetRawJsonValueAsync(Player.RecordJson(Email)));
        _lobby = new GameLobby(_pump, user);
        Host.Load(FindPlayers.SceneName);
        await _pump.Until(() => _lobby.Script.RecordState == 1, "the player record");
    }

    /// <summary>Searches for the other player by address and taps their card: the invitation goes out.</summary>
    public async Task InviteAsync(string email)
    {
        var lobby = _lobby ?? throw new InvalidOperationException("the lobby is not open");
        await lobby.SearchAsync(email);
        lobby.Click(lobby.CardOf(email));
        Assert.True(lobby.Script.InviterPanel.Active);
        Assert.Equal(email, lobby.Script.InviterEmail.Text);
    }

    /// <summary>Whether the lobby shows an invitation from this address.</summary>
    public bool ShowsInvitationFrom(string email) =>
        _lobby is { } lobby && Scene.Current?.Name == FindPlayers.SceneName && lobby.Script.InviteePanel.Active && lobby.Script.InviteeEmail.Text == email;

    public void Accept()
    {
        var lobby = _lobby ?? throw new InvalidOperationException("the lobby is not open");
        lobby.Click(lobby.Script.InviteeAccept);
    }

    public string SceneName => Scene.Current?.Name ?? "";

    private bool Dash => SceneName == DuelScript.SceneName;

    private MatchScript Script => Dash
        ? Scene.Current!.Find(nameof(DuelScript))!.GetComponent<DuelScript>()!
        : Scene.Current!.Find(nameof(HuntScript))!.GetComponent<HuntScript>()!;

    /// <summary>The board the taps go to: the own board in Dash, the shared one in Hunt; null until built.</summary>
    private ShisenGame? Board => SceneName switch
    {
        DuelScript.SceneName => DuelScript.PlayerGame,
        HuntScript.SceneName => HuntScript.CurrentGame,
        _ => null,
    };

    /// <summary>The match scene is up and its boards are built.</summary>
    public bool InMatch => Board is not null && (!Dash || DuelScript.OpponentGame is not null);

    public string MatchId => Dash ? DuelScript.DashId : HuntScript.HuntId;

    /// <summary>No move, reshuffle or read of this device is waiting for its answer, and no pair waits for its verdict.</summary>
    public bool Quiet => Script.CallsInFlight == 0 && GamePiece.StepC == 0;

    public int CallsInFlight => Script.CallsInFlight;

    public int Remaining => Board?.RemainingTiles() ?? -1;

    /// <summary>The board the taps go to, row by row.</summary>
    public string Cells => Show(Board);

    /// <summary>Dash: the opponent's board as this device shows it.</summary>
    public string OpponentCells => Show(DuelScript.OpponentGame);

    private static string Show(ShisenGame? game)
    {
        if (game is null) return "";
        var text = new System.Text.StringBuilder();
        for (int r = 1; r <= game.Rows; r++)
        {
            for (int c = 1; c <= game.Cols; c++) text.Append(game.Board[r][c].ToString("00", System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
            text.Append('\n');
        }
        return text.ToString();
    }

    public string Text(string name) => ((UiText)(Scene.Current!.Canvas.Find(name) ?? throw new InvalidOperationException($"no element {name} in {SceneName}"))).Text;

    public bool ResultShown => InMatch && Script.MessageDialog.Active;

    /// <summary>
    /// Chooses a pair that the hint search finds on the board, tap by tap on its tiles, and lets its
    /// line go: Dash takes the pair off at once and sends it, Hunt sends it and waits for the verdict.
    /// </summary>
    public void PlayPair()
    {
        var board = Board ?? throw new InvalidOperationException("the board is not built");
        var move = board.FindMove() ?? throw new InvalidOperationException($"no pair on a board of {board.RemainingTiles()} tiles:\n{Cells}");
        Host.Tap(board.Tiles[move.GetSrc().GetRow() - 1][move.GetSrc().GetCol() - 1].Piece);
        Host.Tap(board.Tiles[move.GetDst().GetRow() - 1][move.GetDst().GetCol() - 1].Piece);
        Assert.Equal(2, GamePiece.StepC);
        // One frame long enough for the line to go.
        Host.RunFrames(1, 0.6);
    }

    /// <summary>What the server stores at a path, as JSON text, read by this game's own client.</summary>
    public async Task<string> StoredAsync(string path) => (await _pump.Value(Cloud.Database.GetReference(path).GetValueAsync())).GetRawJsonValue();

    /// <summary>Nothing reached the frame loop as an exception, and no callback ran outside a frame.</summary>
    public void AssertCalm() => _pump.AssertCalm();

    public async ValueTask DisposeAsync()
    {
        SceneManager.Reset();
        Game.ResetClassWideState();
        await Cloud.DisconnectAsync();
    }
}
