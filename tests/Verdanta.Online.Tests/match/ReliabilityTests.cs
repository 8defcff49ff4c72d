using Verdanta.Match;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Online.Tests.Match;

public sealed class ReliabilityTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task AfterAServerRestartMidMatchBothDevicesComeBackWithTheStoredBoardsAndPlayToTheWinner(int mode)
    {
        await using var world = await MatchWorld.StartAsync();
        var bot = await world.StartPlayingAsync(mode);
        for (int i = 0; i < 2; i++)
        {
            world.PlayHint();
            await world.SettledAsync(bot);
        }
        Assert.True(await bot.PlayAsync());
        await world.SettledAsync(bot);

        await world.Server.StopAsync();
        // The line follows the connection on the next frame, so it is waited for rather than asserted after the drop.
        await world.Pump.Until(() => !Verdanta.Platform.Cloud.Cloud.Database.IsConnected && !world.Bot.Db.IsConnected, "both connections dropped");
        await world.Pump.Until(() => world.Ui("StatusLine").ActiveInHierarchy, "the status line");
        // A pair chosen while the server is away: the call fails at once. Dash takes the pair off
        // its own board at once; a pair that leaves that board stuck has the rest reshuffled over
        // the whole board, which may fill the pair's cells again: count the tiles then.
        int before = world.Board.RemainingTiles();
        var was = world.Board.Board.Select(row => (int[])row.Clone()).ToArray();
        var (r0, c0, r1, c1) = world.PlayHint();
        await world.Pump.Until(() => world.Script.CallsInFlight == 0 && GamePiece.StepC == 0, "the failed call");
        if (mode == 0)
        {
            Assert.Equal(before - 2, world.Board.RemainingTiles());
            bool reshuffled = false;
            for (int r = 0; r < was.Length; r++)
                for (int c = 0; c < was[r].Length; c++)
                    if ((r, c) != (r0, c0) && (r, c) != (r1, c1) && was[r][c] != world.Board.Board[r][c]) reshuffled = true;
            if (!reshuffled) Assert.Equal(0, world.Board.Board[r0][c0]);
        }
        else
        {
            Assert.Equal(before, world.Board.RemainingTiles());
            Assert.NotEqual(0, world.Board.Board[r0][c0]);
        }

        await world.Server.RestartAsync();
        await world.Pump.Until(() => Verdanta.Platform.Cloud.Cloud.Database.IsConnected && world.Bot.Db.IsConnected, "both devices back");
        await world.SettledAsync(bot);
        Assert.False(world.Ui("StatusLine").ActiveInHierarchy);
        // The server never had that pair taken: it is back on the board.
        Assert.NotEqual(0, world.Board.Board[r0][c0]);
        if (mode == 1)
        {
            var record = await world.RecordAsync();
            Assert.Equal(HuntScript.PadScore(record.GetProperty("score_" + world.MyNumber).GetInt64()), world.Text("PlayerScore"));
            Assert.Equal(HuntScript.PadScore(record.GetProperty("score_" + world.BotNumber).GetInt64()), world.Text("OpponentScore"));
        }

        while (world.Board.RemainingTiles() > 0)
        {
            world.PlayHint();
            await world.Pump.Until(() => world.Script.CallsInFlight == 0 && GamePiece.StepC == 0, "the answer");
            if (mode == 1) await world.SettledAsync(bot);
        }
        await world.Pump.Until(() => world.Ui("MessageDialog").Active, "the winner dialog");
        Assert.Equal(MatchScript.WinText, world.Text("DialogText"));
        Assert.Equal(1, await world.WinPointsAsync(world.Me.UserId));
        await world.SettledAsync(bot);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task AnOpponentWhoLeavesLosesByTheServersIdleRuleAndTheOneWhoStayedSeesTheWin(int mode)
    {
        await using var world = await MatchWorld.StartAsync();
        var bot = await world.StartPlayingAsync(mode);
        Assert.True(await bot.PlayAsync());
        // The bot's verdict can come before the game hears of its pair; on the shared board the
        // game's hint would then choose that very pair while it is taken away under the taps.
        await world.SettledAsync(bot);
        for (int i = 0; i < 2; i++)
        {
            world.PlayHint();
            await world.SettledAsync(bot);
        }

        // The bot is gone; once nobody has moved for the idle time, the better standing wins.
        world.Server.Clock.Shift = TimeSpan.FromSeconds(181);
        await world.Pump.Until(() => world.Ui("MessageDialog").Active, "the winner dialog");
        Assert.Equal(MatchScript.WinText, world.Text("DialogText"));
        Assert.Equal(1, await world.WinPointsAsync(world.Me.UserId));
        Assert.Equal(0, await world.WinPointsAsync(world.Bot.Uid));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task AnOpponentWhoseGameIsGoneLosesAfterTheGraceAndTheOneWhoStayedWinsOnce(int mode)
    {
        await using var world = await MatchWorld.StartAsync();
        var bot = await world.StartPlayingAsync(mode);
        Assert.True(await bot.PlayAsync());
        await world.SettledAsync(bot);

        // Both still connected, neither moving for longer than the grace: the match goes on. A
        // stamp newer than the first one after the shift means the sweep of that tick has run.
        world.Server.Clock.Shift = TimeSpan.FromSeconds(25);
        var stamp = $"match_presence/{world.Bot.Uid}";
        long first = 0;
        await world.Pump.Until(() => world.Server.StoredInt64(stamp) is long t && t >= world.Server.Clock.NowMs - 5_000 && (first = t) > 0, "the bot vouched for after the shift");
        await world.Pump.Until(() => world.Server.StoredInt64(stamp) > first, "the next sweep");
        Assert.False(world.Ui("MessageDialog").Active);

        // The bot's game closes: once the grace has passed, the one who stayed wins, once.
        await world.Bot.DisposeAsync();
        world.Server.Clock.Shift = TimeSpan.FromSeconds(25 + 21);
        await world.Pump.Until(() => world.Ui("MessageDialog").Active && world.Ui("DialogNote").Active, "the winner dialog with its note");
        Assert.Equal(MatchScript.WinText, world.Text("DialogText"));
        Assert.Equal(MatchScript.OpponentLeftText, world.Text("DialogNote"));
        var record = (await world.Pump.Value(world.MyRef(world.RecordPath).GetValueAsync())).Value;
        Assert.Equal((world.Me.UserId, world.Bot.Uid), (record.GetProperty("winner").GetString(), record.GetProperty("left").GetString()));
        async Task<long> Wins(string uid) => (await world.Pump.Value(world.MyRef($"users/{uid}/win_points").GetValueAsync())).TryGetInt64(out var w) ? w : -1;
        Assert.Equal(1, await Wins(world.Me.UserId));
        Assert.Equal(0, await Wins(world.Bot.Uid));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AMatchWhoseServerIsGoneOrRefusesTheSessionEndsWithAMessageAndAWayBack(bool freshServer)
    {
        await using var world = await MatchWorld.StartAsync();
        await world.CreateMatchAsync(0);
        world.OpenScene();
        await world.Pump.Until(() => DuelScript.PlayerGame is not null, "the board");
        await world.SettledAsync();

        await world.Server.StopAsync();
        if (freshServer)
        {
            // Another window's server with a database and keys of its own: the session means nothing there.
            await world.Server.RestartAsync(TempDir.Make());
        }
        else
        {
            await world.Pump.Until(() => world.Ui("StatusLine").Active, "the status line");
            Assert.False(world.Ui("MessageDialog").Active);
            world.Host.RunFrames(1, MatchScript.ServerGoneSeconds);
            world.Host.RunFrames(1);
        }
        var (text, note) = freshServer
            ? (MatchScript.SessionEndedText, MatchScript.MatchOverNote)
            : (MatchScript.ServerGoneText, MatchScript.ServerGoneNote);
        await world.Pump.Until(() => world.Ui("MessageDialog").Active, "the message");
        Assert.Equal((text, note), (world.Text("DialogText"), world.Text("DialogNote")));
        Assert.False(world.Ui("StatusLine").Active);
        Assert.True(world.Script.GivenUp);
        // The boards take no more moves that could never count.
        Assert.DoesNotContain(DuelScript.PlayerGame!.Tiles.SelectMany(row => row), t => t?.Piece.ActiveInHierarchy == true);

        world.Host.Click(world.Ui("DialogExit"));
        Assert.Equal(Verdanta.Lobby.FindPlayers.SceneName, SceneManager.Pending);
    }
}
