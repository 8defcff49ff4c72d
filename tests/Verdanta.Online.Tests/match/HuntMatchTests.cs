/*
 * Plays one hunt match on the shared board, the real controller against a scripted bot, until the
 * winner dialog shows. Each turn holds the server's answers, plays a hinted pair, checks that the
 * board waits, then releases the answers and follows the verdict, the removal and the score. The
 * bot takes a pair after every second one of the player's. The counts of pairs kept along the way
 * are then checked against the stored scores, the winner and the win points.
 */
using Verdanta.Match;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Online.Tests.Match;

public sealed class HuntMatchTests
{
    [Fact]
    public async Task AWholeHuntMatchRunsThroughTheRealControllerToTheWinnerDialog()
    {
        await using var world = await MatchWorld.StartAsync();
        await world.CreateMatchAsync(mode: 1, gameInvites: false);
        world.OpenScene();
        var bot = await BotPlayer.JoinAsync(world);
        await world.Pump.Until(() => HuntScript.CurrentGame is not null, "the shared board");
        await world.Pump.Until(() => world.Text("PlayerScore") == "0000000" && world.Text("OpponentScore") == "0000000", "both scores");
        Assert.Equal(world.MatchId, HuntScript.HuntId);
        Assert.Equal((0f, 0f), (HuntScript.CurrentGame!.CenterX, HuntScript.CurrentGame.CenterY));

        int mine = 0, theirs = 0;
        while (!world.Ui("MessageDialog").Active)
        {
            // The last removal can show before the dialog does, and an empty board has no pair to
            // hint.
            if (HuntScript.CurrentGame.RemainingTiles() == 0) break;
            // While the answers are held, the pair waits for its verdict and no tap is taken.
            world.MyGate.Down.Close();
            int before = world.Board.RemainingTiles();
            // Each row is cloned because the live rows change in place; copying only the outer
            // array would compare the board with itself.
            var was = world.Board.Board.Select(row => (int[])row.Clone()).ToArray();
            var (r0, c0, r1, c1) = world.PlayHint();
            Assert.Equal(3, GamePiece.StepC);
            // Board indices start at 1 inside a border and Tiles at 0, so Board[1][1] is
            // Tiles[0][0].
            world.Host.Tap(world.Board.Tiles[r0 - 1][c0 - 1].Piece);
            Assert.Equal(3, GamePiece.StepC);
            Assert.Null(GamePiece.HighL);
            Assert.NotEqual(0, world.Board.Board[r0][c0]);
            world.MyGate.Down.Open();
            await world.Pump.Until(() => GamePiece.StepC == 0, "the verdict");
            // The pair is gone. A pair that left the board stuck had the server reshuffle the rest
            // in the same commit, which may fill the pair's cells again: count the tiles.
            await world.Pump.Until(() => world.Board.RemainingTiles() == before - 2, "the pair's removal");
            bool reshuffled = false;
            // The pair's own cells are left out, so a difference anywhere else means the tiles
            // were rearranged.
            for (int r = 0; r < was.Length; r++)
                for (int c = 0; c < was[r].Length; c++)
                    if ((r, c) != (r0, c0) && (r, c) != (r1, c1) && was[r][c] != world.Board.Board[r][c]) reshuffled = true;
            if (!reshuffled)
            {
                Assert.Equal(0, world.Board.Board[r0][c0]);
                Assert.Equal(0, world.Board.Board[r1][c1]);
            }
            mine++;
            await world.Pump.Until(() => world.Text("PlayerScore") == HuntScript.PadScore(50 * mine), "the own score");
            await world.SettledAsync(bot);
            // With two tiles left the bot stays out, so the last pair is the player's.
            if (mine % 2 == 0 && bot.Pick() is not null && world.Board.RemainingTiles() > 2)
            {
                Assert.True(await bot.PlayAsync());
                theirs++;
                await world.SettledAsync(bot);
                await world.Pump.Until(() => world.Text("OpponentScore") == HuntScript.PadScore(50 * theirs), "the opponent's score");
            }
            if (mine + theirs > 64) throw new Xunit.Sdk.XunitException("the match did not end");
        }

        await world.Pump.Until(() => world.Ui("MessageDialog").Active, "the winner dialog");
        // The 8 by 16 board holds 128 tiles, hence 64 pairs. If the bot finds a pair at each of
        // its turns, that is 43 to 21, or 2150 points to 1050.
        Assert.Equal(64, mine + theirs);
        Assert.Equal(MatchScript.WinText, world.Text("DialogText"));
        var record = await world.RecordAsync();
        Assert.Equal(world.Me.UserId, record.GetProperty("winner").GetString());
        Assert.Equal(50 * mine, record.GetProperty("score_" + world.MyNumber).GetInt64());
        Assert.Equal(50 * theirs, record.GetProperty("score_" + world.BotNumber).GetInt64());
        Assert.Equal(1, await world.WinPointsAsync(world.Me.UserId));
        Assert.Equal(0, await world.WinPointsAsync(world.Bot.Uid));
        await world.SettledAsync(bot);
        world.Pump.AssertCalm();
    }
}
