/*
 * Checks the ways to play solo, namely numbered deals, practice, the daily board and the normal
 * game, together with the records and share texts they leave. A test starts a mode through
 * MainScript's static methods, runs two frames so the scene is up, plays pairs found by FindMove,
 * and then reads the board, ScoreBook.Current or the clipboard. Tests that depend on the date set
 * MainScript.Clock before starting the mode.
 */
using Verdanta.Platform;
using Verdanta.Solo;
using Verdanta.Solo.Records;

namespace Verdanta.Tests.Solo;

public class SoloModesTests
{
    private static readonly DateTimeOffset Christmas = new(2026, 12, 25, 9, 0, 0, TimeSpan.Zero);

    /// <summary>A new game of the deal: the start scene's first board, then the boards of the next levels as the game makes them.</summary>
    private static List<string> DealBoards(int number, int seed, int levels = 3)
    {
        var g = new TestGame(seed: seed);
        MainScript.StartNumbered(number);
        g.Host.RunFrames(2);
        var boards = new List<string> { g.Board.GetSaveText() };
        for (int k = 1; k < levels; k++)
        {
            // Makes the following level's board without playing the current one; the start board
            // is already in the list, so the loop begins at 1.
            MainScript.NewGame();
            boards.Add(MainScript.CurrentGame!.GetSaveText());
        }
        return boards;
    }

    /// <summary>Selects the hint's pair and lets its line go: one pair removed through the scene.</summary>
    private static void PlayHintedPair(TestGame g)
    {
        // Needs a board with a move left and tiles that accept taps. StepC reaching 2 shows both
        // taps were taken, and the 0.6 seconds give the pair time to go.
        var move = g.Board.FindMove()!;
        g.TapTile(move.GetSrc().GetRow(), move.GetSrc().GetCol());
        g.TapTile(move.GetDst().GetRow(), move.GetDst().GetCol());
        Assert.Equal(2, GamePiece.StepC);
        g.Host.RunSeconds(0.6);
    }

    /// <summary>
    /// Turns the grid into text, so boards compare by value and a stored one does not change when
    /// the game later alters its arrays.
    /// </summary>
    private static string Cells(int[][] grid) => string.Join("/", grid.Select(r => string.Join(",", r)));

    [Fact]
    public void ADealNumberGivesTheSameBoardsLevelByLevelWhateverTheRandomSeed()
    {
        // Different seeds with one number must agree on all three levels, while the neighbouring
        // number gives another first board. The last check rules out one board repeated for each
        // level.
        var first = DealBoards(123_456_789, seed: 1);
        Assert.Equal(first, DealBoards(123_456_789, seed: 99));
        Assert.NotEqual(first[0], DealBoards(123_456_788, seed: 1)[0]);
        Assert.Equal(3, first.Distinct().Count());
    }

    [Fact]
    public void ASavedNumberedGameResumesOnItsDealAndReshufflesFromTheSameStream()
    {
        var g = new TestGame();
        MainScript.StartNumbered(42);
        g.Host.RunFrames(2);
        PlayHintedPair(g);
        g.Main.YesNoClick(true);
        g.Host.RunFrames(2);
        Assert.Equal(42, Prefs.GetInt("SavedDeal"));
        long drawn = long.Parse(Prefs.GetString("SavedDrawn"));
        // Dealing a full board takes at least one draw for each of its 128 tiles.
        Assert.True(drawn >= 128);

        // A new run of the game: the slot brings the deal number and the stream's place back.
        var saved = Prefs.Store;
        var h = new TestGame(seed: 7);
        Prefs.Store = saved;
        h.StartSolo();
        h.Host.RunFrames(2);
        Assert.Equal(42, MainScript.DealNumber);
        // The stream stands exactly where it stood at the save, so a later reshuffle draws the
        // same values as if the game had never been left.
        Assert.Equal(drawn, ((DealStream)h.Board.Random).Drawn);
        Assert.Contains("Board #42", h.Main.DealD!.Text);
    }

    [Fact]
    public void PracticeUndoAndRedoReturnExactlyTheEarlierAndLaterBoardsOnASlidingLevel()
    {
        var g = new TestGame();
        MainScript.StartPractice(777);
        g.Host.RunFrames(2);
        // Level 2 slides every row's tiles to the left after each pair.
        g.Main.NextLevel();
        g.Host.RunFrames(1);
        Assert.Equal(1, g.Board.Level);
        Assert.Equal("∞", g.Text("HintD"));
        Assert.True(g.Ui("PracticeBar").Active);
        Assert.False(g.Ui("ScoreD").Active);

        // boards[k] is the grid after k pairs, with the untouched deal at 0; the undo and redo
        // steps are checked against these entries.
        var boards = new List<string> { Cells(g.Board.Board) };
        for (int k = 0; k < 4; k++)
        {
            PlayHintedPair(g);
            boards.Add(Cells(g.Board.Board));
        }
        // All five must differ, or an undo that did nothing could pass unnoticed.
        Assert.Equal(5, boards.Distinct().Count());
        Assert.Equal(0, MainScript.GameScore);
        Assert.Equal(0f, MainScript.ElapsedTime);

        for (int k = 3; k >= 0; k--)
        {
            g.Host.Click(g.Ui("UndoB"));
            g.Host.RunFrames(1);
            Assert.Equal(boards[k], Cells(g.Board.Board));
        }
        Assert.False(((UiButton)g.Ui("UndoB")).Interactable);
        // Two redos lead from boards[0] to boards[2], which leaves two later steps still open to
        // redo.
        g.Host.PressKey(GameKey.Redo);
        g.Host.RunFrames(1);
        Assert.Equal(boards[1], Cells(g.Board.Board));
        g.Host.PressKey(GameKey.Redo);
        g.Host.RunFrames(1);
        Assert.Equal(boards[2], Cells(g.Board.Board));
        // The tiles on screen follow the grid.
        for (int r = 1; r <= 8; r++)
            for (int c = 1; c <= 16; c++)
                Assert.Equal(g.Board.Board[r][c] != 0, g.Tile(r, c).ActiveSelf);

        // A new pair after an undo drops the redo steps.
        g.Host.PressKey(GameKey.Undo);
        g.Host.RunFrames(1);
        PlayHintedPair(g);
        Assert.False(MainScript.History.CanRedo);
        Assert.Empty(ScoreBook.Current.Table);
    }

    [Fact]
    public void PracticeHintsAreUnlimitedAndTheClockStandsStill()
    {
        var g = new TestGame();
        MainScript.StartPractice();
        g.Host.RunFrames(2);
        // Eight hints are more than the five a rewarded video gives, so a counted supply of that
        // size would run out and bring up the HintReward panel.
        for (int k = 0; k < 8; k++)
        {
            g.Main.HintClick();
            Assert.True(MainScript.HintShown);
            PlayHintedPair(g);
        }
        Assert.False(g.Ui("HintReward").Active);
        // Longer than the 600 seconds of a level, so a running clock would have ended the game.
        g.Host.RunSeconds(700);
        Assert.Equal(0, MainScript.GameOverFlag);
    }

    [Fact]
    public void TheDailyBoardCountsOnceADayAndThenIsPractice()
    {
        var g = new TestGame();
        MainScript.Clock = () => Christmas;
        Assert.True(MainScript.StartDaily());
        g.Host.RunFrames(2);
        Assert.Equal(SoloMode.Daily, MainScript.Mode);
        Assert.Equal(Deal.DailyNumber(new DateOnly(2026, 12, 25)), MainScript.DealNumber);
        PlayHintedPair(g);
        // Leaving without saving still scores the day: the one pair's 50 points become the daily
        // best.
        g.Main.YesNoClick(false);
        g.Host.RunFrames(2);
        Assert.Equal(50, ScoreBook.Current.DailyBest);
        Assert.True(MainScript.LastDailyBest);
        Assert.Equal("Verdanta daily 2026-12-25: 0000050", MainScript.DailyShareText(MainScript.DailyDate, 50));

        // A second start on the same day returns false but still opens the same deal, now as
        // practice. Once the clock moves on a day, it counts again.
        Assert.False(MainScript.StartDaily());
        Assert.Equal(SoloMode.Practice, MainScript.Mode);
        Assert.Equal(Deal.DailyNumber(new DateOnly(2026, 12, 25)), MainScript.DealNumber);

        MainScript.Clock = () => Christmas.AddDays(1);
        Assert.True(MainScript.StartDaily());
    }

    [Fact]
    public void AGameThatEndsIsRecordedOnceWithItsTallies()
    {
        var g = new TestGame();
        MainScript.Clock = () => Christmas;
        ScoreBook.Current.PlayerName = "Ada";
        MainScript.StartGame();
        g.Host.RunFrames(2);
        g.Main.HintClick();
        PlayHintedPair(g);
        PlayHintedPair(g);
        // One second more than the level lasts. The six seconds after it let a second record of
        // the same game show up as two games.
        g.Host.RunSeconds(601);
        Assert.Equal(1, MainScript.GameOverFlag);
        g.Host.RunSeconds(6);

        var stats = ScoreBook.Current.Stats(1);
        // Two pairs at 50 points give 100. The level is recorded as the player sees it, so the
        // first one is 1.
        Assert.Equal((1, 100, 1, 2L, 1), (stats.Games, stats.BestScore, stats.BestLevel, stats.PairsRemoved, stats.HintsUsed));
        Assert.InRange(stats.SecondsPlayed, 599.5, 600.5);
        var entry = Assert.Single(ScoreBook.Current.Table);
        Assert.Equal(new ScoreEntry(100, 1, 1, Christmas, "Ada"), entry);
        Assert.Equal(new ScoreVerdict(1, true), MainScript.LastVerdict);
    }

    [Fact]
    public void ThePausePanelNamesTheDealAndSharesItWithTheScore()
    {
        var g = new TestGame();
        MainScript.StartNumbered(424_242);
        g.Host.RunFrames(2);
        PlayHintedPair(g);
        g.Host.Click(g.Ui("PauseButton"));
        Assert.Equal("Board #424 242", g.Text("DealD"));
        g.Host.Click(g.Ui("ShareBoardB"));
        // The number is grouped for reading but repeated without spaces at the end, in the form to
        // type in. One click fills the clipboard and opens the mail link.
        Assert.Equal("Verdanta board #424 242: 0000050. Play it from the menu: Board number ... 424242", g.Host.Platform.Clipboard);
        Assert.StartsWith("mailto:?subject=Play%20Verdanta%21&body=Verdanta%20board", g.Host.Platform.OpenedUrls.Single());
    }

    [Fact]
    public void TheResultCardNamesThePlaceInTheTableTheDailyBestAndSharesTheDailyLine()
    {
        var g = new TestGame();
        MainScript.Clock = () => Christmas;
        // An earlier game of 1000 puts today's 50 second in the table. The card therefore shows
        // the daily best, as no daily was scored before, but not the overall best.
        ScoreBook.Current.RecordGame(new GameTally(1, 1000, 2, 40, 600, 0), Christmas.AddDays(-1));
        Assert.True(MainScript.StartDaily());
        g.Host.RunFrames(2);
        PlayHintedPair(g);
        g.Host.RunSeconds(601);
        g.Host.RunSeconds(6);
        Assert.True(g.Ui("ResultCard").Active);
        Assert.Equal("2nd in your score table", g.Text("ResultPlace"));
        Assert.True(g.Ui("ResultDaily").Active);
        Assert.False(g.Ui("ResultBest").Active);
        g.Host.Click(g.Ui("ResultShareB"));
        Assert.Equal("Verdanta daily 2026-12-25: 0000050", g.Host.Platform.Clipboard);
        Assert.Equal(MainScript.CopiedText, g.Text("ResultDeal"));
    }

    /// <summary>
    /// 11 takes "th" although it ends in 1, while 22 follows its last digit.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(10, "10th")]
    [InlineData(11, "11th")]
    [InlineData(22, "22nd")]
    public void PlacesReadAsOrdinals(int n, string text) => Assert.Equal(text, MainScript.Ordinal(n));
}
