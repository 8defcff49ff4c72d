using Verdanta.Match;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Online.Tests.Match;

public sealed class DashMatchTests
{
    [Fact]
    public async Task AWholeDashMatchRunsThroughTheRealControllerToTheWinnerDialog()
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
        while (DuelScript.PlayerGame.RemainingTiles() > 0)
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
            await world.Pump.Until(() => world.Duel.CallsInFlight == 0, "the move's answer");
            Assert.True(moves <= 32, "the board never empties");
        }
        await world.Pump.Until(() => world.Ui("MessageDialog").Active, "the winner dialog");

        Assert.Equal(32, moves);
        Assert.Equal(MatchScript.WinText, world.Text("DialogText"));
        await world.SettledAsync(bot);
        var record = await world.RecordAsync();
        Assert.Equal(world.Me.UserId, record.GetProperty("winner").GetString());
        await world.Pump.Until(() => bot.Winner is not null, "the bot's view of the winner");
        Assert.Equal(1, await world.WinPointsAsync(world.Me.UserId));
        Assert.Equal(0, await world.WinPointsAsync(world.Bot.Uid));
        Assert.Equal(0, DuelScript.PlayerGame!.RemainingTiles());
        // An emptied board has no pair to show: nothing is spent and the button stays free.
        world.Duel.HintClick();
        Assert.False(world.Duel.busy);
        Assert.Equal("5", (await world.Pump.Value(world.MyRef($"users/{world.Me.UserId}/hint_points").GetValueAsync())).GetRawJsonValue());

        world.Host.Click(world.Ui("DialogExit"));
        world.Pump.Frame();
        Assert.Contains("dash_end", Analytics.Recent);
        Assert.Equal(Verdanta.Menu.MenuScript.LobbySceneName, Scene.Current!.Name);
        world.Pump.AssertCalm();
    }

    /// <summary>What the link does while the next pair is chosen and sent.</summary>
    public enum Held { Nothing, TheAnswers, TheRequests }

    [Theory]
    [InlineData(Held.Nothing)]
    [InlineData(Held.TheAnswers)]
    [InlineData(Held.TheRequests)]
    public async Task ADashReshuffleFollowedAtOnceByMoreMovesLeavesTheDeviceEqualToTheServer(Held held)
    {
        await using var world = await MatchWorld.StartAsync();
        await world.CreateMatchAsync(mode: 0);
        await using var same = await world.SecondSessionAsync();
        var shape = await BoardCraft.ShapeAsync(world, same, world.MyNumber);
        world.OpenScene();
        await world.Pump.Until(() => DuelScript.PlayerGame is not null, "the own board");
        var ledger = world.Duel.Ledger;
        var valve = held switch { Held.TheAnswers => world.MyGate.Down, Held.TheRequests => world.MyGate.Up, _ => null };
        valve?.Close();

        world.Choose(shape.X0.R, shape.X0.C, shape.X1.R, shape.X1.C);
        world.LetLineGo();
        // The removal left only the crossed block: the board is rebuilt and goes out right behind its move.
        Assert.Contains(world.Host.Sound.Played, p => p.Clip == "Change");
        Assert.Equal(4, DuelScript.PlayerGame!.RemainingTiles());
        if (valve is null) await world.Pump.Until(() => ledger.Outstanding == 0, "both answers");
        else Assert.Equal(2, ledger.Outstanding);
        world.PlayHint();
        if (valve is not null) Assert.Equal(3, ledger.Outstanding);
        valve?.Open();
        await world.SettledAsync();
        // The server rebuilt the stuck board in the move's own commit: the device's own rebuild is
        // refused and the stored board read back, whatever the hint's move found there.
        Assert.True(ledger.Refusals >= 1);
        Assert.True(DuelScript.PlayerGame.RemainingTiles() is 2 or 4);

        while (DuelScript.PlayerGame.RemainingTiles() > 0)
        {
            world.PlayHint();
            await world.SettledAsync();
        }
        await world.Pump.Until(() => world.Ui("MessageDialog").Active, "the winner dialog");
        Assert.Equal(MatchScript.WinText, world.Text("DialogText"));
        Assert.Equal(1, await world.WinPointsAsync(world.Me.UserId));
        await world.SettledAsync();
        world.Pump.AssertCalm();
    }

    [Fact]
    public async Task AMoveRefusedBecauseTheStoredBoardChangedBehindTheDeviceBringsTheStoredBoardBack()
    {
        await using var world = await MatchWorld.StartAsync();
        await world.CreateMatchAsync(mode: 0);
        world.OpenScene();
        await world.Pump.Until(() => DuelScript.PlayerGame is not null, "the own board");
        await world.SettledAsync();
        var game = DuelScript.PlayerGame!;
        // A pair that leaves the board a move: the device rebuilds a board it has just left stuck.
        var pair = BoardCraft.PairThatLeavesAMove(game) ?? throw new InvalidOperationException("every pair of the dealt board leaves it stuck");
        int r0 = pair.GetSrc().GetRow(), c0 = pair.GetSrc().GetCol();

        // The stored board changes behind the device: the pair's first tile swapped with one of another kind.
        // The way down is held until the device has played, so it cannot hear of the change first.
        var stored = MatchWorld.Cells(game);
        var other = Enumerable.Range(0, 64).Select(i => (R: i / 8, C: i % 8)).First(p => stored[p.R, p.C] != stored[r0 - 1, c0 - 1]);
        (stored[r0 - 1, c0 - 1], stored[other.R, other.C]) = (stored[other.R, other.C], stored[r0 - 1, c0 - 1]);
        world.MyGate.Down.Close();
        await world.Server.RawSetAsync($"{world.RecordPath}/board_{world.MyNumber}", BoardNode.Snapshot(stored).GetRawJsonValue());

        world.Choose(r0, c0, pair.GetDst().GetRow(), pair.GetDst().GetCol());
        world.LetLineGo();
        Assert.Equal(0, game.Board[r0][c0]);
        world.MyGate.Down.Open();
        await world.Pump.Until(() => world.Duel.Ledger.Refusals == 1, "the refusal");
        await world.SettledAsync();
        Assert.True(MatchWorld.SameCells(stored, MatchWorld.Cells(game)));
        Assert.True(game.Tiles[r0 - 1][c0 - 1].Alive);
        world.Pump.AssertCalm();
    }

    [Fact]
    public async Task AHintSpendsAPointOfTheRecordAndOfTheAllowanceAndNoneBelowZero()
    {
        await using var world = await MatchWorld.StartAsync();
        await world.CreateMatchAsync(mode: 0);
        world.OpenScene(hints: 2);
        await world.Pump.Until(() => DuelScript.PlayerGame is not null, "the own board");
        var points = world.MyRef($"users/{world.Me.UserId}/hint_points");
        async Task<string> Stored() => (await world.Pump.Value(points.GetValueAsync())).GetRawJsonValue();
        Assert.Equal("2", world.Text("HintD"));

        var pair = DuelScript.PlayerGame!.FindMove()!;
        world.Host.Click(world.Ui("HintButton"));
        await world.Pump.Until(() => DuelScript.HintShown, "the hint");
        Assert.False(world.Duel.busy);
        Assert.Equal("4", await Stored());
        Assert.Equal(1, DuelScript.LevelHints);
        Assert.Equal("1", world.Text("HintD"));
        Assert.Equal(DuelScript.PlayerGame.PositionToVector3(pair.GetSrc().GetRow() - 1, pair.GetSrc().GetCol() - 1, 0), world.Duel.Hint1.LocalPosition);
        Assert.True(world.Duel.Hint2.ActiveSelf);
        Assert.Contains(world.Host.Sound.Played, p => p.Clip == "Hint");

        // While a hint shows, the button does nothing; the next removal takes the marks away.
        world.Host.Click(world.Ui("HintButton"));
        Assert.False(world.Duel.busy);
        world.PlayHint();
        Assert.False(DuelScript.HintShown);
        Assert.False(world.Duel.Hint1.ActiveSelf);

        // The record holds no point any more: the read finds 0, nothing is written, the allowance stays.
        for (int left = 4; left > 0; left--) await world.Pump.Done(points.SetValueAsync(left - 1));
        world.Host.Click(world.Ui("HintButton"));
        Assert.True(world.Duel.busy);
        await world.Pump.Until(() => !world.Duel.busy, "the read");
        Assert.Equal("0", await Stored());
        Assert.Equal(1, DuelScript.LevelHints);
        Assert.False(DuelScript.HintShown);

        DuelScript.LevelHints = 0;
        world.Host.Click(world.Ui("HintButton"));
        Assert.False(world.Duel.busy);
        world.Pump.AssertCalm();
    }
}
