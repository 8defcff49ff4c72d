using System.Text.Json;
using Verdanta.Board;
using Verdanta.Match;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests.Match;

/// <summary>
/// The other device, played as a plain cloud client with the game's own ShisenGame rule and Move
/// record. In Dash it keeps its own board as the game does (removal at once, a reshuffle written right
/// behind its move); in Hunt it follows the stored board and reshuffles after its own last pair.
/// </summary>
public sealed class BotPlayer
{
    private readonly MatchWorld _world;
    private readonly ShisenGame _judge;
    private readonly int _rows, _cols;

    private BotPlayer(MatchWorld world)
    {
        _world = world;
        (_rows, _cols) = world.Kind == "dash" ? (8, 8) : (8, 16);
        View = new int[_rows, _cols];
        // Read-only and far off screen: it takes no taps and is never seen in the game's scene.
        _judge = new ShisenGame(_rows, _cols, 0, null, 1000, 0);
    }

    public Client Player => _world.Bot;

    /// <summary>Dash: its own board as it believes it is; Hunt: the stored board as last delivered.</summary>
    public int[,] View { get; private set; }

    public int CallsInFlight { get; private set; }

    public int Accepted { get; private set; }

    public string? Winner { get; private set; }

    private string BoardPath => _world.Kind == "dash" ? $"{_world.RecordPath}/board_{_world.BotNumber}" : $"{_world.RecordPath}/board";

    public static async Task<BotPlayer> JoinAsync(MatchWorld world)
    {
        var bot = new BotPlayer(world);
        world.Bot.Ref(world.RecordPath).ChildAdded += bot.OnRecordMember;
        if (world.Kind == "dash")
        {
            var own = await world.Pump.Value(world.Bot.Ref(bot.BoardPath).GetValueAsync());
            bot.View = MatchWorld.Cells(own.Value, 8, 8);
        }
        else
        {
            bool filled = false;
            world.Bot.Ref(bot.BoardPath).ValueChanged += (_, e) =>
            {
                if (e.DatabaseError is not null || !e.Snapshot.Exists) return;
                bot.View = MatchWorld.Cells(e.Snapshot.Value, 8, 16);
                filled = true;
            };
            await world.Pump.Until(() => filled, "the bot's first view of the board");
        }
        return bot;
    }

    private void OnRecordMember(object? sender, ChildChangedEventArgs e)
    {
        if (e.Snapshot.Key == "winner" && e.Snapshot.TryGetString(out var w)) Winner = w;
    }

    private void Load(int[,] cells)
    {
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _cols; c++)
                _judge.Board[r + 1][c + 1] = cells[r, c];
    }

    private int[,] Save()
    {
        var cells = new int[_rows, _cols];
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _cols; c++)
                cells[r, c] = _judge.Board[r + 1][c + 1];
        return cells;
    }

    /// <summary>A pair the hint search finds on the view, 0-based; null when there is none.</summary>
    public (int R0, int C0, int R1, int C1)? Pick()
    {
        Load(View);
        var m = _judge.FindMove();
        return m is null ? null : (m.GetSrc().GetRow() - 1, m.GetSrc().GetCol() - 1, m.GetDst().GetRow() - 1, m.GetDst().GetCol() - 1);
    }

    /// <summary>Sends a move (0-based cells) without waiting; the task ends with the verdict (null for a failed call).</summary>
    public Task<bool?> Send(int r0, int c0, int r1, int c1)
    {
        var done = new TaskCompletionSource<bool?>();
        var move = new Move(_world.MatchId, _world.BotNumber, r0, c0, r1, c1);
        bool dash = _world.Kind == "dash";
        int[,]? reshuffled = null;
        if (dash)
        {
            Load(View);
            _judge.Board[r0 + 1][c0 + 1] = 0;
            _judge.Board[r1 + 1][c1 + 1] = 0;
            if (_judge.RemainingTiles() > 0 && _judge.FindMove() is null && _judge.MakePlayable()) reshuffled = Save();
            View = Save();
        }
        CallsInFlight++;
        Player.Cloud.Functions.Call(dash ? "MakeDashMove" : "MakeHuntMove", move).ContinueWithOnMainThread(r =>
        {
            _world.Pump.Called();
            CallsInFlight--;
            bool? verdict = r.IsCompletedSuccessfully ? r.Value.ValueKind == JsonValueKind.True : null;
            if (verdict == true) Accepted++;
            if (!dash && verdict == true) AfterHuntMove(r0, c0, r1, c1);
            done.SetResult(verdict);
        });
        if (reshuffled is not null) Write(reshuffled);
        return done.Task;
    }

    /// <summary>The bot's own Hunt removal left the board without a pair: it reshuffles, as the game does.</summary>
    private void AfterHuntMove(int r0, int c0, int r1, int c1)
    {
        Load(View);
        _judge.Board[r0 + 1][c0 + 1] = 0;
        _judge.Board[r1 + 1][c1 + 1] = 0;
        if (_judge.RemainingTiles() > 0 && _judge.FindMove() is null && _judge.MakePlayable()) Write(Save());
    }

    private void Write(int[,] cells)
    {
        CallsInFlight++;
        Player.Ref(BoardPath).SetRawJsonValueAsync(BoardNode.Snapshot(cells).GetRawJsonValue()).ContinueWithOnMainThread(r =>
        {
            _world.Pump.Called();
            // The server refuses a reshuffle of a board that holds a pair: it has already reshuffled
            // the stuck board itself in the move's own commit. In Dash the bot then takes the stored
            // board as its own, as the game's reconciling step does.
            if (!r.IsCompletedSuccessfully && _world.Kind == "dash")
            {
                Player.Ref(BoardPath).GetValueAsync().ContinueWithOnMainThread(read =>
                {
                    _world.Pump.Called();
                    if (read.IsCompletedSuccessfully && read.Value.Exists) View = MatchWorld.Cells(read.Value.Value, _rows, _cols);
                    CallsInFlight--;
                });
                return;
            }
            CallsInFlight--;
        });
    }

    /// <summary>Plays the hint pair of its view and waits for the verdict.</summary>
    public async Task<bool?> PlayAsync()
    {
        var pair = Pick() ?? throw new InvalidOperationException("the bot's board has no pair");
        return await Await(Send(pair.R0, pair.C0, pair.R1, pair.C1));
    }

    public async Task<T> Await<T>(Task<T> task)
    {
        await _world.Pump.Until(() => task.IsCompleted, "the bot's answer");
        return await task;
    }
}
