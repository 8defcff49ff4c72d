using System.Text.Json;
using Verdanta.Board;
using Verdanta.Match;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Online.Tests.Match;

/// <summary>
/// Both devices on one board at once. The relays hold one side's requests or answers so that each
/// row happens in its order; every row ends with both devices showing the stored board.
/// </summary>
public sealed class HuntRaceTests
{
    public enum SamePair { BotAnsweredFirst, BothInFlight, GameAnsweredFirst }

    [Theory]
    [InlineData(SamePair.BotAnsweredFirst)]
    [InlineData(SamePair.BothInFlight)]
    [InlineData(SamePair.GameAnsweredFirst)]
    public async Task BothPlayersTakingTheSamePairGetOneAcceptanceAndTheRefusedOneSeesTheWrongPair(SamePair order)
    {
        await using var world = await MatchWorld.StartAsync();
        var bot = await world.StartPlayingAsync(mode: 1);
        var m = world.Board.FindMove()!;
        int r0 = m.GetSrc().GetRow(), c0 = m.GetSrc().GetCol(), r1 = m.GetDst().GetRow(), c1 = m.GetDst().GetCol();

        world.Choose(r0, c0, r1, c1);
        Task<bool?> botMove;
        switch (order)
        {
            case SamePair.BotAnsweredFirst:
                Assert.True(await bot.Await(bot.Send(r0 - 1, c0 - 1, r1 - 1, c1 - 1)));
                // The game's line is still showing, and its answers are held so the removal cannot reach it first.
                world.MyGate.Down.Close();
                world.LetLineGo();
                world.MyGate.Down.Open();
                botMove = Task.FromResult<bool?>(true);
                break;
            case SamePair.BothInFlight:
                world.MyGate.Up.Close();
                world.BotGate.Up.Close();
                world.LetLineGo();
                botMove = bot.Send(r0 - 1, c0 - 1, r1 - 1, c1 - 1);
                world.BotGate.Up.Open();
                world.MyGate.Up.Open();
                break;
            default:
                // The bot's view is held behind, so it still sees the pair when it sends it.
                world.BotGate.Down.Close();
                world.LetLineGo();
                await world.Pump.Until(() => GamePiece.StepC == 0 || world.Hunt.CallsInFlight == 0, "the game's verdict");
                botMove = bot.Send(r0 - 1, c0 - 1, r1 - 1, c1 - 1);
                world.BotGate.Down.Open();
                break;
        }
        var botWon = await bot.Await(botMove);
        await world.Pump.Until(() => GamePiece.StepC == 0, "the game's verdict");
        // The frame that took the verdict also placed the marks of a refused pair.
        bool gameWon = GamePiece.WrongFlag == 0;
        if (order == SamePair.BotAnsweredFirst) Assert.True(botWon);
        if (order == SamePair.GameAnsweredFirst) Assert.False(botWon);
        Assert.NotEqual(botWon, gameWon);

        if (!gameWon)
        {
            // Refused: the marks sit on the two chosen tiles for half a second, with the wrong sound.
            Assert.Equal(world.Board.PositionToVector3(r0 - 1, c0 - 1, 0), world.Script.GOH1.LocalPosition);
            Assert.Equal(world.Board.PositionToVector3(r1 - 1, c1 - 1, 0), world.Script.GOH2.LocalPosition);
            Assert.Contains(world.Host.Sound.Played, p => p.Clip == "Wrong");
            world.Host.RunSeconds(0.55);
            Assert.Equal(MainScript.OffScreen, world.Script.GOH1.LocalPosition);
        }
        await world.SettledAsync(bot);
        Assert.Equal(0, world.Board.Board[r0][c0]);
        var record = await world.RecordAsync();
        Assert.Equal(gameWon ? 50 : 0, record.GetProperty("score_" + world.MyNumber).GetInt64());
        Assert.Equal(botWon == true ? 50 : 0, record.GetProperty("score_" + world.BotNumber).GetInt64());
        await world.Pump.Until(() => world.Text("OpponentScore") == HuntScript.PadScore(botWon == true ? 50 : 0), "the opponent's score");
        await world.Pump.Until(() => world.Text("PlayerScore") == HuntScript.PadScore(gameWon ? 50 : 0), "the own score");
        world.Pump.AssertCalm();
    }

    [Fact]
    public async Task AFirstTileTheOpponentTakesIsLetGo()
    {
        await using var world = await MatchWorld.StartAsync();
        var bot = await world.StartPlayingAsync(mode: 1);
        var pair = bot.Pick()!.Value;
        world.Host.Tap(world.Board.Tiles[pair.R0][pair.C0].Piece);
        Assert.Equal(1, GamePiece.StepC);

        Assert.True(await bot.PlayAsync());
        await world.SettledAsync(bot);
        Assert.Equal(0, world.Board.Board[pair.R0 + 1][pair.C0 + 1]);
        // No highlight left on an empty cell, and the next click starts a new choice.
        Assert.Equal(0, GamePiece.StepC);
        Assert.True(GamePiece.HighL is null or { Destroyed: true });
        world.Pump.AssertCalm();
    }

    public enum Meanwhile { TheSamePair, AnOldPairBeforeTheReshuffle, AnOldPairAfterTheReshuffle, ItsOwnReshuffleAndAPair }

    [Theory]
    [InlineData(Meanwhile.TheSamePair)]
    [InlineData(Meanwhile.AnOldPairBeforeTheReshuffle)]
    [InlineData(Meanwhile.AnOldPairAfterTheReshuffle)]
    [InlineData(Meanwhile.ItsOwnReshuffleAndAPair)]
    public async Task AReshuffleWhileTheOpponentsMoveIsInFlightEndsWithBothDevicesEqualToTheServer(Meanwhile meanwhile)
    {
        await using var world = await MatchWorld.StartAsync();
        await world.CreateMatchAsync(mode: 1);
        var shape = await BoardCraft.ShapeAsync(world, world.Bot, world.BotNumber);
        world.OpenScene();
        var bot = await BotPlayer.JoinAsync(world);
        await world.Pump.Until(() => HuntScript.CurrentGame?.RemainingTiles() == 6, "the shaped board");
        await world.SettledAsync(bot);
        var (x0, x1, a0, a1) = (shape.X0, shape.X1, shape.A0, shape.A1);

        world.Choose(x0.R, x0.C, x1.R, x1.C);
        Task<bool?>? botMove = null;
        switch (meanwhile)
        {
            case Meanwhile.TheSamePair:
                world.MyGate.Up.Close();
                world.BotGate.Up.Close();
                world.LetLineGo();
                botMove = bot.Send(x0.R - 1, x0.C - 1, x1.R - 1, x1.C - 1);
                world.BotGate.Up.Open();
                world.MyGate.Up.Open();
                break;
            case Meanwhile.AnOldPairBeforeTheReshuffle:
            case Meanwhile.ItsOwnReshuffleAndAPair:
                world.LetLineGo();
                // The server takes the pair and rebuilds what it left in the same commit.
                await StoredAsync(world, b => b.Cast<int>().Count(v => v != 0) == 4);
                // The game's own rebuild, if any, is held on its way up while the bot acts on the stored board.
                // (When the commit's changes reach the game before the answer, they already carry the
                // server's arrangement and the game has nothing to rebuild.)
                world.MyGate.Up.Close();
                await world.Pump.Until(() => GamePiece.StepC == 0, "the game's verdict");
                Assert.Equal(world.Host.Sound.Played.Any(p => p.Clip == "Change") ? 1 : 0, world.Hunt.CallsInFlight);
                if (meanwhile == Meanwhile.AnOldPairBeforeTheReshuffle)
                {
                    // Judged on the server's arrangement, whatever it answers.
                    await world.Direct(world.Bot.Cloud.Functions.Call("MakeHuntMove", new Move(world.MatchId, world.BotNumber, a0.R - 1, a0.C - 1, a1.R - 1, a1.C - 1)));
                }
                else
                {
                    // The bot's own rebuild of a board that has a pair again is refused; it takes a pair of the stored board.
                    var stored = await StoredAsync(world, _ => true);
                    var judge = new ShisenGame(8, 16, 0, null, 2000, 0);
                    for (int r = 0; r < 8; r++)
                        for (int c = 0; c < 16; c++)
                            judge.Board[r + 1][c + 1] = stored[r, c];
                    var z = judge.FindMove()!;
                    Assert.False(judge.MakePlayable());
                    Assert.False(await world.Direct(world.Bot.Ref(world.RecordPath + "/board").SetRawJsonValueAsync(judge.GetBoardAsJson()).ContinueWith(t => t.IsCompletedSuccessfully)));
                    var verdict = await world.Direct(world.Bot.Cloud.Functions.Call("MakeHuntMove", new Move(world.MatchId, world.BotNumber, z.GetSrc().GetRow() - 1, z.GetSrc().GetCol() - 1, z.GetDst().GetRow() - 1, z.GetDst().GetCol() - 1)));
                    Assert.Equal(JsonValueKind.True, verdict.ValueKind);
                }
                world.MyGate.Up.Open();
                break;
            case Meanwhile.AnOldPairAfterTheReshuffle:
                world.BotGate.Up.Close();
                world.LetLineGo();
                botMove = bot.Send(a0.R - 1, a0.C - 1, a1.R - 1, a1.C - 1);
                await world.Pump.Until(() => GamePiece.StepC == 0 && world.Hunt.CallsInFlight == 0, "the game's move and reshuffle");
                world.BotGate.Up.Open();
                break;
        }
        if (botMove is not null) await bot.Await(botMove);
        await world.SettledAsync(bot);
        // A rebuild of the game's own found the server's already stored and was refused: the stored
        // board's changes, or a copy of it, brought the game in step (SettledAsync above).
        world.Pump.AssertCalm();
    }

    private static async Task<int[,]> StoredAsync(MatchWorld world, Func<int[,], bool> until)
    {
        // Read past the game's frames, so that nothing reaches the game meanwhile.
        var deadline = DateTime.UtcNow + Pump.Patience;
        while (true)
        {
            var snapshot = await world.Direct(world.Bot.Ref(world.RecordPath + "/board").GetValueAsync());
            var cells = MatchWorld.Cells(snapshot.Value, 8, 16);
            if (until(cells)) return cells;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the stored board never became as expected");
        }
    }
}
