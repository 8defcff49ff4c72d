using Verdanta.Match;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Online.Tests.Match;

public sealed class DashMatchTests
{
    [Fact]
    public async Task A_whole_Dash_match_runs_through_the_real_controller_to_the_winner_dialog()
    {
        await using var world = await MatchWorld.StartAsync();
        await world.CreateMatchAsync(mode: 0);
        world.OpenScene();
        var bot = await BotPlayer.JoinAsync(world);
        await world.Pump.Until(() => DuelScript.PlayerGame is not null, "the own board");

        Assert.Equal(world.MatchId, DuelScript.DashId);
        Assert.StartsWith(world.MyNumber == 1 ? world.Me.UserId : world.Bot.Uid, DuelScript.DashId);
        Assert.Equal(world.Me.Email, world.Text("PlayerPlateName"));
        Assert.Equal(world.Bot.Email, world.Text("OpponentPlateName"));
        Assert.Equal(-10, DuelScript.PlayerGame!.CenterX);
        Assert.Equal(10, DuelScript.OpponentGame!.CenterX);
        Assert.True(DuelScript.OpponentGame.ReadOnly);
        await world.SettledAsync(bot);

        int moves = 0;
        while (!world.Ui("MessageDialog").Active)
        {
            world.PlayHint();
            moves++;
            // The pair goes at once, before the match service has answered.
            Assert.Equal(0, GamePiece.StepC);
            if (moves % 3 == 0 && bot.Pick() is not null)
            {
                Assert.True(await bot.PlayAsync());
                await world.SettledAsync(bot);
            }
            await world.Pump.Until(() => world.Duel.CallsInFlight == 0 || world.Ui("MessageDialog").Active, "the move's answer");
            if (moves > 40) throw new Xunit.Sdk.XunitException("the match did not end");
        }

        Assert.Equal(32, moves);
        Assert.Equal(MatchScript.WinText, world.Text("DialogText"));
        await world.SettledAsync(bot);
        var record = await world.RecordAsync();
        Assert.Equal(world.Me.UserId, record.GetProperty("winner").GetString());
        await world.Pump.Until(() => bot.Winner is not null, "the bot's view of the winner");
        Assert.Equal(1, await world.WinPointsAsync(world.Me.UserId));
        Assert.Equal(0, await world.WinPointsAsync(world.Bot.Uid));
        Assert.Equal(0, DuelScript.PlayerGame!.RemainingTiles());

        world.Host.Click(world.Ui("DialogExit"));
        world.Pump.Frame();
        Assert.Contains("dash_end", Analytics.Recent);
        Assert.Equal(Verdanta.Menu.MenuScript.LobbySceneName, Scene.Current!.Name);
        world.Pump.AssertCalm();
    }
}
