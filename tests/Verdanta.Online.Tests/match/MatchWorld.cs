using System.Text.Json;
using Verdanta.Board;
using Verdanta.Match;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;
using Verdanta.Solo;

namespace Verdanta.Online.Tests.Match;

/// <summary>
/// A match between the game (the class-wide cloud services and the real match scene on the pump's
/// host) and a bot (a plain cloud client playing with its own ShisenGame and the real Move record,
/// speaking plain JSON where the game speaks MessagePack).
/// Both reconnect quickly, so a restarted server is back within a fraction of a second.
/// </summary>
public sealed class MatchWorld : IAsyncDisposable
{
    public static readonly CloudOptions FastReconnect = new()
    {
        ForwardAnalytics = false,
        FirstRetry = TimeSpan.FromMilliseconds(50),
        MaxRetry = TimeSpan.FromMilliseconds(200),
    };

    private MatchWorld(OnlineServer server, Pump pump, LinkGate myGate, CloudUser me, LinkGate botGate, Client bot)
    {
        Server = server;
        Pump = pump;
        MyGate = myGate;
        Me = me;
        BotGate = botGate;
        Bot = bot;
    }

    public OnlineServer Server { get; }
    public Pump Pump { get; }
    public HeadlessHost Host => Pump.Host;
    public CloudUser Me { get; }
    public Client Bot { get; }

    /// <summary>The game's and the bot's ways to the server, each of which a test can hold.</summary>
    public LinkGate MyGate { get; }
    public LinkGate BotGate { get; }

    public string Kind { get; private set; } = "";
    public string MatchId { get; private set; } = "";
    public string RecordPath => Kind + "/" + MatchId;
    public int MyNumber => MatchIds.PlayerNumber(Me.UserId, Bot.Uid);
    public int BotNumber => 3 - MyNumber;

    public static async Task<MatchWorld> StartAsync(string myName = "game", string botName = "bot")
    {
        var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        Game.ResetClassWideState();
        var myGate = new LinkGate(server.Url);
        var cloud = Cloud.Connect(myGate.Url, AppPaths.ForDataDir(TempDir.Make()), FastReconnect);
        var me = await pump.Value(cloud.DevSignInAsync(Player.NewEmail(myName)));
        await pump.Done(cloud.Database.GetReference("users/" + me.UserId).SetRawJsonValueAsync(Player.RecordJson(me.Email)));
        var botGate = new LinkGate(server.Url);
        // The game speaks the compact form, the bot plain JSON: every match against it is a mixed pair.
        var bot = await Client.SignInAsync(botGate.Url, pump, Player.NewEmail(botName), createRecord: true, plainJson: true);
        return new MatchWorld(server, pump, myGate, me, botGate, bot);
    }

    public DatabaseReference MyRef(string path) => Cloud.Database.GetReference(path);

    /// <summary>The game's player signed in a second time, as another device of the same player would be.</summary>
    public Task<Client> SecondSessionAsync() => Client.SignInAsync(Server.Url, Pump, Me.Email, createRecord: false);

    /// <summary>The invitation handshake as two lobbies write it; mode 0 is Dash, 1 Hunt.</summary>
    public async Task CreateMatchAsync(int mode, bool gameInvites = true)
    {
        var (inviterRoot, inviter, invitee) = gameInvites
            ? (Cloud.Database.RootReference, Me.UserId, Bot.Uid)
            : (Bot.Db.RootReference, Bot.Uid, Me.UserId);
        var inviteeRoot = gameInvites ? Bot.Db.RootReference : Cloud.Database.RootReference;
        var path = $"invitations/{invitee}/{inviter}";
        await Pump.Done(inviterRoot.Child(path).SetRawJsonValueAsync($"{{\"status\":1,\"mode\":{mode}}}"));
        long status = 0;
        var statusRef = inviterRoot.Child(path + "/status");
        EventHandler<ValueChangedEventArgs> seen = (_, e) =>
        {
            if (e.Snapshot.TryGetInt64(out var s)) status = s;
        };
        statusRef.ValueChanged += seen;
        await Pump.Done(inviteeRoot.Child(path + "/status").SetValueAsync(2));
        await Pump.Until(() => status == 3, "the match service's status 3");
        statusRef.ValueChanged -= seen;
        await Pump.Done(inviterRoot.Child(path).RemoveValueAsync());
        Kind = mode == 0 ? "dash" : "hunt";
        MatchId = MatchIds.MatchId(Me.UserId, Bot.Uid);
    }

    /// <summary>Hands the opponent over as the lobby does and opens the match scene.</summary>
    /// <summary>Makes a match of the mode, opens its scene, lets the bot join and waits until the game and the bot hold the stored board.</summary>
    public async Task<BotPlayer> StartPlayingAsync(int mode)
    {
        await CreateMatchAsync(mode);
        OpenScene();
        var bot = await BotPlayer.JoinAsync(this);
        await Pump.Until(() => mode == 0 ? DuelScript.PlayerGame is not null : HuntScript.CurrentGame is not null, "the board");
        await SettledAsync(bot);
        return bot;
    }

    public void OpenScene(int hints = 1)
    {
        if (Kind == "dash")
        {
            DuelScript.OpponentId = Bot.Uid;
            DuelScript.OpponentEmail = Bot.Email;
            DuelScript.PlayerIcon = "12";
            DuelScript.OpponentIcon = "07";
            DuelScript.LevelHints = hints;
            Host.Load(DuelScript.SceneName);
        }
        else
        {
            HuntScript.OpponentId = Bot.Uid;
            HuntScript.OpponentEmail = Bot.Email;
            HuntScript.PlayerIcon = "12";
            HuntScript.OpponentIcon = "07";
            HuntScript.LevelHints = hints;
            Host.Load(HuntScript.SceneName);
        }
    }

    public Scene Scene => Scene.Current!;
    public DuelScript Duel => Scene.Find(nameof(DuelScript))!.GetComponent<DuelScript>()!;
    public HuntScript Hunt => Scene.Find(nameof(HuntScript))!.GetComponent<HuntScript>()!;
    public MatchScript Script => Kind == "dash" ? Duel : Hunt;

    /// <summary>The board the game's taps go to.</summary>
    public ShisenGame Board => (Kind == "dash" ? DuelScript.PlayerGame : HuntScript.CurrentGame) ?? throw new InvalidOperationException("the board is not built");

    public UiElement Ui(string name) => Scene.Canvas.Find(name) ?? throw new InvalidOperationException($"no element {name}");
    public string Text(string name) => ((UiText)Ui(name)).Text;

    /// <summary>Taps the two tiles of a pair (1-based) at their collider centres.</summary>
    public void Choose(int r0, int c0, int r1, int c1)
    {
        Host.Tap(Board.Tiles[r0 - 1][c0 - 1].Piece);
        Host.Tap(Board.Tiles[r1 - 1][c1 - 1].Piece);
    }

    /// <summary>One frame long enough for the line of a joinable pair to go: its move is then finished or sent.</summary>
    public void LetLineGo() => Host.RunFrames(1, 0.6);

    /// <summary>Chooses a pair the game's hint search finds, and lets its line go; the pair, 1-based.</summary>
    public (int R0, int C0, int R1, int C1) PlayHint()
    {
        var move = Board.FindMove() ?? throw new InvalidOperationException("the board has no pair");
        var pair = (move.GetSrc().GetRow(), move.GetSrc().GetCol(), move.GetDst().GetRow(), move.GetDst().GetCol());
        Choose(pair.Item1, pair.Item2, pair.Item3, pair.Item4);
        Assert.Equal(2, GamePiece.StepC);
        LetLineGo();
        return pair;
    }

    /// <summary>Awaits a cloud task without running frames: nothing reaches the game meanwhile.</summary>
    public Task<T> Direct<T>(Task<T> task) => task.WaitAsync(Pump.Patience);

    /// <summary>The stored record, read by the bot.</summary>
    public async Task<JsonElement> RecordAsync() => (await Pump.Value(Bot.Ref(RecordPath).GetValueAsync())).Value;

    public static int[,] Cells(JsonElement board, int rows, int cols)
    {
        var cells = new int[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                cells[r, c] = board.GetProperty(BoardNode.Key(r + 1, c + 1)).GetInt32();
        return cells;
    }

    public static int[,] Cells(ShisenGame game)
    {
        var cells = new int[game.Rows, game.Cols];
        for (int r = 0; r < game.Rows; r++)
            for (int c = 0; c < game.Cols; c++)
                cells[r, c] = game.Board[r + 1][c + 1];
        return cells;
    }

    public static string Show(int[,] cells)
    {
        var text = new System.Text.StringBuilder();
        for (int r = 0; r < cells.GetLength(0); r++)
        {
            for (int c = 0; c < cells.GetLength(1); c++) text.Append(cells[r, c].ToString("00")).Append(' ');
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Waits until the game has no call out, then until its boards hold exactly what the server stores.</summary>
    public async Task SettledAsync(BotPlayer? bot = null)
    {
        await Pump.Until(() => Script.CallsInFlight == 0 && (bot is null || bot.CallsInFlight == 0), "the answers to every call");
        var deadline = DateTime.UtcNow + Pump.Patience;
        while (true)
        {
            var record = await RecordAsync();
            var (mine, theirs) = BoardsOf(record);
            var shown = Kind == "dash" ? (Cells(DuelScript.PlayerGame!), Cells(DuelScript.OpponentGame!)) : (Cells(HuntScript.CurrentGame!), Cells(HuntScript.CurrentGame!));
            bool botSame = bot is null || SameCells(bot.View, Kind == "dash" ? theirs : mine);
            if (Script.CallsInFlight == 0 && SameCells(shown.Item1, mine) && SameCells(shown.Item2, theirs) && botSame) return;
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"the game shows\n{Show(shown.Item1)}\nthe server stores\n{Show(mine)}\n(opponent's board same: {SameCells(shown.Item2, theirs)}, bot's view same: {botSame})" + (bot is null ? "" : $"\nthe bot sees\n{Show(bot.View)}\nthe server stores for it\n{Show(Kind == "dash" ? theirs : mine)}"));
            await Pump.Idle(TimeSpan.FromMilliseconds(20));
        }
    }

    /// <summary>The stored boards as (the game's own, the opponent's); in Hunt both are the shared board.</summary>
    public (int[,] Mine, int[,] Theirs) BoardsOf(JsonElement record)
    {
        if (Kind == "hunt")
        {
            var shared = Cells(record.GetProperty("board"), 8, 16);
            return (shared, shared);
        }
        return (Cells(record.GetProperty("board_" + MyNumber), 8, 8), Cells(record.GetProperty("board_" + BotNumber), 8, 8));
    }

    public static bool SameCells(int[,] a, int[,] b) =>
        a.GetLength(0) == b.GetLength(0) && a.GetLength(1) == b.GetLength(1) && a.Cast<int>().SequenceEqual(b.Cast<int>());

    public async Task<long> WinPointsAsync(string uid) =>
        (await Pump.Value(Bot.Ref($"users/{uid}/win_points").GetValueAsync())).TryGetInt64(out var w) ? w : -1;

    public async ValueTask DisposeAsync()
    {
        SceneManager.Reset();
        Game.ResetClassWideState();
        await Cloud.DisconnectAsync();
        await Bot.DisposeAsync();
        await MyGate.DisposeAsync();
        await BotGate.DisposeAsync();
        await Server.DisposeAsync();
    }
}
