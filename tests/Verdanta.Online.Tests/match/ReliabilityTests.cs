using Verdanta.Match;
using Verdanta.Solo;

namespace Verdanta.Online.Tests.Match;

public sealed class ReliabilityTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task After_a_server_restart_mid_match_both_devices_come_back_with_the_stored_boards_and_play_to_the_winner(int mode)
    {
        await using var world = await MatchWorld.StartAsync();
        await world.CreateMatchAsync(mode);
        world.OpenScene();
        var bot = await BotPlayer.JoinAsync(world);
        await world.Pump.Until(() => mode == 0 ? DuelScript.PlayerGame is not null : HuntScript.CurrentGame is not null, "the board");
        await world.SettledAsync(bot);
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
        // A pair chosen while the server is away: the call fails at once.
        var (r0, c0, _, _) = world.PlayHint();
        await world.Pump.Until(() => world.Script.CallsInFlight == 0 && GamePiece.StepC == 0, "the failed call");
        if (mode == 0) Assert.Equal(0, world.Board.Board[r0][c0]);
        else Assert.NotEqual(0, world.Board.Board[r0][c0]);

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
    public async Task An_opponent_who_leaves_loses_by_the_servers_idle_rule_and_the_one_who_stayed_sees_the_win(int mode)
    {
        await using var world = await MatchWorld.StartAsync();
        await world.CreateMatchAsync(mode);
        world.OpenScene();
        var bot = await BotPlayer.JoinAsync(world);
        await world.Pump.Until(() => mode == 0 ? DuelScript.PlayerGame is not null : HuntScript.CurrentGame is not null, "the board");
        await world.SettledAsync(bot);
        Assert.True(await bot.PlayAsync());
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
}
