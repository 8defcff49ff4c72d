/*
 * Drives the solo game through a simulated host and checks what pausing, quitting, closing the
 * window and resuming do to the board, the clock and the saved slot. A test usually writes a slot
 * with SaveBoard, resumes it with StartSolo, acts through clicks, taps and simulated seconds, then
 * reads MainScript, Prefs and the scene. MainScript and Prefs are static, so their values are read
 * only after the test has made its own TestGame. Cell arrays count rows and columns from 0, while
 * Tile and TapTile count from 1, so cells[2, 2] is Tile(3, 3).
 */
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests.Solo;

public class PauseAndSaveTests
{
    /// <summary>
    /// Two pairs on an otherwise empty board. The 1s lie side by side, so tapping tiles (1, 1) and
    /// (1, 2) takes a pair at once; the 7s then keep the level from being finished.
    /// </summary>
    private static int[,] PairBoard()
    {
        var cells = new int[8, 16];
        cells[0, 0] = cells[0, 1] = 1;
        cells[2, 2] = cells[5, 9] = 7;
        return cells;
    }

    /// <summary>
    /// Writes each cell as two digits, row by row, which must match the game's own save format: 8
    /// rows of 16 cells give 256 characters, and PairBoard starts with "0101".
    /// </summary>
    private static string Text(int[,] cells)
    {
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 16; c++)
                sb.Append(cells[r, c].ToString("00"));
        return sb.ToString();
    }

    [Fact]
    public void PauseHidesTheBoardAndStopsTheClockUntilContinue()
    {
        var g = new TestGame();
        g.SaveBoard(PairBoard(), elapsed: 30);
        g.StartSolo();
        g.Host.Click(g.Ui("PauseButton"));
        Assert.True(g.Ui("PauseMenu").Active);
        Assert.Equal(1, MainScript.PauseFlag);
        Assert.False(g.Tile(1, 1).ActiveSelf);
        // The clock is read once the pause is on and compared without tolerance, so even one
        // frame's worth of time added under the panel would fail the test.
        float t = MainScript.ElapsedTime;
        g.Host.RunSeconds(2);
        Assert.Equal(t, MainScript.ElapsedTime);

        g.Host.Click(g.Ui("ContinueB"));
        Assert.False(g.Ui("PauseMenu").Active);
        Assert.Equal(0, MainScript.PauseFlag);
        Assert.True(g.Tile(1, 1).ActiveSelf && g.Tile(3, 3).ActiveSelf);
        Assert.False(g.Tile(2, 2).ActiveSelf); // only the tiles still on the board come back
    }

    private static bool AnyTileShown(TestGame g)
    {
        foreach (var row in g.Board.Tiles)
            foreach (var tile in row)
                if (tile.Piece.ActiveSelf) return true;
        return false;
    }

    [Theory]
    [InlineData("pair pending")] // the pair is removed and the level slides the rest under the panel
    [InlineData("level change")] // the bonus count ends and the next level's board is made under the panel
    public void TilesChangedWhilePausedStayHiddenUntilContinue(string change)
    {
        var g = new TestGame();
        var cells = PairBoard();
        // Without the 7s the tapped 1s are the last pair, so taking them finishes the level
        // instead of leaving two tiles.
        if (change == "level change") cells[2, 2] = cells[5, 9] = 0;
        // At 590 of 600 seconds only a short bonus is left to count, so the count can end and the
        // next level be made within the single second spent paused.
        g.SaveBoard(cells, level: 1, elapsed: 590);
        g.StartSolo();
        g.TapTile(1, 1);
        g.TapTile(1, 2);
        // The other case pauses right after the second tap, while the pair is still waiting to be
        // removed.
        if (change == "level change") g.Host.RunSeconds(0.5); // the bonus starts counting
        g.Host.Click(g.Ui("PauseButton"));
        g.Host.RunSeconds(1);
        Assert.Equal(change == "level change" ? 2 : 1, g.Board.Level);
        // A fresh board fills all 8 x 16 = 128 cells; in the other case only the two 7s are left.
        Assert.Equal(change == "level change" ? 128 : 2, g.Board.RemainingTiles());
        Assert.False(AnyTileShown(g));

        g.Host.Click(g.Ui("ContinueB"));
        Assert.True(AnyTileShown(g));
        // Checks both directions over the full grid: a tile that slid or was dealt under the panel
        // must appear, and an emptied place must stay hidden.
        for (int r = 1; r <= 8; r++)
            for (int c = 1; c <= 16; c++)
                Assert.Equal(g.Board.Board[r][c] != 0, g.Tile(r, c).ActiveSelf);
    }

    /// <summary>
    /// Escape closes only the topmost panel. From the quit question it leads back to the pause
    /// panel, and a further press is needed before PauseFlag returns to 0.
    /// </summary>
    [Fact]
    public void EscapePausesAndClosesPanelsInTurn()
    {
        var g = new TestGame();
        g.StartSolo();
        g.Host.PressKey(GameKey.Escape);
        Assert.True(g.Ui("PauseMenu").Active);
        g.Host.Click(g.Ui("QuitB"));
        Assert.True(g.Ui("QuitMenu").Active);
        g.Host.PressKey(GameKey.Escape);
        Assert.False(g.Ui("QuitMenu").Active);
        Assert.True(g.Ui("PauseMenu").Active);
        g.Host.PressKey(GameKey.Escape);
        Assert.False(g.Ui("PauseMenu").Active);
        Assert.Equal(0, MainScript.PauseFlag);
    }

    [Fact]
    public void AHintsRingsHideWithTheTilesWhilePaused()
    {
        var g = new TestGame();
        g.SaveBoard(PairBoard(), elapsed: 30);
        g.StartSolo();
        g.Host.Click(g.Ui("HintButton"));
        Assert.True(g.Main.Hint1.ActiveSelf && g.Main.Hint2.ActiveSelf);
        g.Host.Click(g.Ui("PauseButton"));
        Assert.False(g.Main.Hint1.ActiveSelf || g.Main.Hint2.ActiveSelf);
        g.Host.Click(g.Ui("ContinueB"));
        Assert.True(g.Main.Hint1.ActiveSelf && g.Main.Hint2.ActiveSelf);
        // Read after Continue, so a hint charged a second time when the rings come back would show
        // here as a lower number.
        Assert.Equal("4", g.Text("HintD"));
    }

    /// <summary>
    /// Unlike Escape, this button closes the quit question and the pause panel in one click and
    /// puts the player straight back on the board.
    /// </summary>
    [Fact]
    public void TheQuitQuestionHasAButtonBackToTheGame()
    {
        var g = new TestGame();
        g.SaveBoard(PairBoard(), elapsed: 30);
        g.StartSolo();
        g.Host.Click(g.Ui("PauseButton"));
        g.Host.Click(g.Ui("QuitB"));
        Assert.True(g.Ui("QuitMenu").Active);
        g.Host.Click(g.Ui("QuitContinueB"));
        Assert.False(g.Ui("QuitMenu").Active);
        Assert.False(g.Ui("PauseMenu").Active);
        Assert.Equal(0, MainScript.PauseFlag);
        Assert.True(g.Tile(1, 1).ActiveSelf);
        // Resuming emptied the slot, and backing out of the quit question must not fill it again.
        Assert.Equal(0, Prefs.GetInt("Saved"));
        Assert.Equal("MainScene", g.Scene.Name);
    }

    [Fact]
    public void ClockStopsWhileTheWindowIsInTheBackground()
    {
        var g = new TestGame();
        g.StartSolo();
        float t = MainScript.ElapsedTime;
        g.Host.Input.WindowFocused = false;
        g.Host.RunSeconds(3);
        Assert.Equal(t, MainScript.ElapsedTime);
        g.Host.Input.WindowFocused = true;
        g.Host.RunSeconds(1);
        // One second is added, not four: the time spent in the background is not made up when the
        // focus returns.
        Assert.Equal(t + 1, MainScript.ElapsedTime, 0.05f);
    }

    [Fact]
    public void SavedGameResumesWithBoardLevelScoreHintsAndTime()
    {
        var g = new TestGame();
        g.SaveBoard(PairBoard(), level: 3, elapsed: 100.5f, hints: 2, score: 1234);
        g.StartSolo();
        // The slot is used up by resuming it, so Saved reads 0 until the game is saved again.
        Assert.Equal(0, Prefs.GetInt("Saved"));
        Assert.Equal(Text(PairBoard()), g.Board.GetSaveText());
        // The stored level counts from 0 and the label from 1, so 3 shows as 04.
        Assert.Equal("Level 04", g.Text("LevelD"));
        Assert.Equal("0001234", g.Text("ScoreD"));
        Assert.Equal("2", g.Text("HintD"));
        // The bar is 40 long for a full 600 seconds and shrinks with the time left: 499.5 * 40 /
        // 600 = 33.3.
        Assert.Equal((600 - 100.5f) * 40 / 600, g.Main.ProgOn.LocalScale.X, 0.05f);

        g.Host.Click(g.Ui("PauseButton"));
        g.Host.Click(g.Ui("QuitB"));
        g.Host.Click(g.Ui("YesB"));
        // The change to the menu scene is seen only after a frame has run.
        g.Host.RunFrames(1);
        Assert.Equal("MenuScene", g.Scene.Name);
        Assert.Equal(1, Prefs.GetInt("Saved"));
        Assert.Equal(3, Prefs.GetInt("SavedLevel"));
        Assert.Equal(1234, Prefs.GetInt("SavedScore"));
        Assert.Equal(2, Prefs.GetInt("SavedHints"));
        Assert.Equal(Text(PairBoard()), Prefs.GetString("SavedBoard"));
        Assert.Contains("solo_normal_end", Analytics.Recent);
        Assert.Null(MainScript.bannerView);
    }

    [Theory]
    [InlineData("playing", true)]
    [InlineData("paused", true)]
    [InlineData("out of hints", true)]
    [InlineData("time up", false)]
    [InlineData("quit without saving", false)]
    public void ClosingTheWindowMidLevelKeepsTheGameAsSaveAndQuitDoes(string state, bool kept)
    {
        var g = new TestGame();
        // With 599.9 seconds gone the time runs out during the half second below, so that game is
        // already over when the window closes and nothing is kept.
        g.SaveBoard(PairBoard(), level: 2, elapsed: state == "time up" ? 599.9f : 100.5f, hints: state == "out of hints" ? 0 : 3, score: 700);
        g.StartSolo();
        g.TapTile(1, 1);
        g.TapTile(1, 2);
        g.Host.RunSeconds(0.5); // a pair taken: the board is no longer the one resumed
        switch (state)
        {
            case "paused": g.Host.Click(g.Ui("PauseButton")); break;
            case "out of hints": g.Host.Click(g.Ui("HintButton")); break;
            case "quit without saving": g.Main.YesNoClick(false); break;
        }
        // Board and clock are taken just before the shutdown, as the slot must hold exactly this
        // moment and not the state that was resumed.
        string board = g.Board.GetSaveText();
        float elapsed = MainScript.ElapsedTime;

        g.Host.Engine.Shutdown();
        Assert.Equal(kept ? 1 : 0, Prefs.GetInt("Saved"));
        if (!kept) return;
        Assert.Equal(board, Prefs.GetString("SavedBoard"));
        // The pair taken above adds 50 to the 700 resumed, hence 750.
        Assert.Equal((2, 750, elapsed), (Prefs.GetInt("SavedLevel"), Prefs.GetInt("SavedScore"), Prefs.GetFloat("SavedTime")));
        Assert.Equal(state == "out of hints" ? 0 : 3, Prefs.GetInt("SavedHints"));
        Assert.Contains("solo_normal_end", Analytics.Recent);
    }

    /// <summary>
    /// The finished board has nothing left to resume, so the slot must hold the following level,
    /// with the bonus paid in full although its count was cut short.
    /// </summary>
    [Fact]
    public void ClosingTheWindowDuringTheBonusCountKeepsTheNextLevel()
    {
        var cells = new int[8, 16];
        cells[3, 3] = cells[3, 4] = 5;
        var g = new TestGame();
        g.SaveBoard(cells, elapsed: 500, score: 100);
        g.StartSolo();
        g.TapTile(4, 4);
        g.TapTile(4, 5);
        g.Host.RunSeconds(0.5);
        Assert.Equal(1, MainScript.LevelFinishedFlag);
        int remaining = MainScript.LevelFinishedRemaining;
        g.Host.Engine.Shutdown();
        // With 99 remaining, for example, the stored score would be 100 + 50 for the pair + 99 * 5
        // = 645.
        Assert.Equal((1, 1, 100 + 50 + remaining * 5), (Prefs.GetInt("Saved"), Prefs.GetInt("SavedLevel"), Prefs.GetInt("SavedScore")));
    }

    [Fact]
    public void QuitWithoutSavingLeavesNoSavedGame()
    {
        var g = new TestGame();
        g.SaveBoard(PairBoard());
        g.StartSolo();
        g.Host.Click(g.Ui("PauseButton"));
        g.Host.Click(g.Ui("QuitB"));
        g.Host.Click(g.Ui("NoB"));
        g.Host.RunFrames(1);
        Assert.Equal("MenuScene", g.Scene.Name);
        // The slot was emptied when the game resumed, so this shows that answering No writes no
        // new one.
        Assert.Equal(0, Prefs.GetInt("Saved"));
    }

    [Fact]
    public void SavingDuringTheBonusCountStoresTheNextLevelWithTheBonus()
    {
        var cells = new int[8, 16];
        cells[3, 3] = cells[3, 4] = 5;
        var g = new TestGame();
        g.SaveBoard(cells, elapsed: 500, score: 100);
        g.StartSolo();
        g.TapTile(4, 4);
        g.TapTile(4, 5);
        g.Host.RunSeconds(0.5);
        Assert.Equal(1, MainScript.LevelFinishedFlag);
        int remaining = MainScript.LevelFinishedRemaining;

        g.Main.YesNoClick(true);
        Assert.Equal(1, Prefs.GetInt("SavedLevel"));
        Assert.Equal(100 + 50 + remaining * 5, Prefs.GetInt("SavedScore"));
        // The next level starts with its full time, so the 500 seconds used on the finished one
        // are not carried over.
        Assert.Equal(0f, Prefs.GetFloat("SavedTime"));
        Assert.Equal(256, Prefs.GetString("SavedBoard").Length);

        g.Host.RunFrames(1);
        // Starting again picks up the slot just written: stored level 1 appears as Level 02, with
        // a full board that has at least one move.
        MainScript.StartGame();
        g.Host.RunFrames(1);
        Assert.Equal(128, g.Board.RemainingTiles());
        Assert.NotNull(g.Board.FindMove());
        Assert.Equal("Level 02", g.Text("LevelD"));
    }

    /// <summary>
    /// Each row gives the damage, the stored level and a word the log line must contain, so a slot
    /// dropped for a different reason than the one intended fails the test.
    /// </summary>
    [Theory]
    [InlineData("short", 0, "length")]
    [InlineData("odd", 0, "odd")]
    [InlineData("33", 0, "holds 33")]
    [InlineData("empty", 0, "without tiles")]
    [InlineData("xx", 0, "two digits")]
    [InlineData("good", -2, "level")]
    public void DamagedSavedSlotIsDroppedForANewGame(string damage, int level, string reason)
    {
        var g = new TestGame();
        var good = Text(PairBoard());
        var text = damage switch
        {
            "short" => "0102",
            "odd" => "03" + good[2..], // one tile of kind 1 turned into kind 3
            "33" or "xx" => damage + good[2..],
            "empty" => new string('0', 256),
            _ => good,
        };
        // A sound slot is written first and only its board text is then overwritten, so one thing
        // is wrong at a time. In the last row the text is good and the level alone is bad.
        g.SaveBoard(PairBoard(), level: level);
        Prefs.SetString("SavedBoard", text);
        g.StartSolo();
        Assert.Contains(Log.Recent, l => l.Contains("saved game dropped") && l.Contains(reason));
        Assert.Equal(0, Prefs.GetInt("Saved"));
        Assert.Equal(128, g.Board.RemainingTiles());
        Assert.Equal("Level 01", g.Text("LevelD"));
    }

    [Fact]
    public void HandEditedBoardWithoutAPairIsReshuffledOnResume()
    {
        var cells = new int[8, 16];
        cells[1, 1] = cells[1, 3] = 4; // kept apart by tiles of kind 9 on every side
        cells[0, 1] = cells[2, 1] = cells[1, 0] = cells[1, 2] = 9;
        cells[0, 3] = cells[2, 3] = cells[1, 4] = 9;
        // The eighth 9. With two 4s and eight 9s each kind is even in number, so the slot is not
        // dropped for an odd tile.
        cells[3, 3] = 9;
        var g = new TestGame();
        g.SaveBoard(cells);
        g.StartSolo();
        Assert.NotNull(g.Board.FindMove());
        // Ten tiles rather than 128 show that the stored board was resumed and not replaced by a
        // new game.
        Assert.Equal(10, g.Board.RemainingTiles());
    }

    /// <summary>
    /// Goes through the offer three times in one game: before the video has loaded, closed early,
    /// and watched to the end. Only the last may change the hint count from 0.
    /// </summary>
    [Fact]
    public void RewardedCardGrantsFiveHintsOnlyWhenWatchedToTheEnd()
    {
        var g = new TestGame();
        g.SaveBoard(PairBoard(), hints: 0);
        g.StartSolo();
        g.Host.Click(g.Ui("HintButton"));
        g.Host.Click(g.Ui("WatchAd")); // the video is still loading
        Assert.True(g.Ui("AdNotReady").Active);
        Assert.Equal(1, MainScript.PauseFlag);
        g.Host.Click(g.Ui("AdNotReadyExit"));
        Assert.Equal(0, MainScript.PauseFlag);
        Assert.True(g.Tile(1, 1).ActiveSelf);

        g.Host.RunSeconds(2); // loaded now
        g.Host.Click(g.Ui("HintButton"));
        g.Host.Click(g.Ui("WatchAd"));
        // The card lives in the engine's overlay and not in the scene's own interface, so it is
        // looked up there instead of through g.Ui.
        var close = g.Host.Engine.Overlay.Find("RewardedClose")!;
        float clock = MainScript.ElapsedTime;
        g.Host.RunSeconds(1);
        Assert.Equal(clock, MainScript.ElapsedTime); // the scene stands still under the card
        Assert.False(g.Tile(1, 1).ActiveSelf); // and the board stays hidden, as under the pause panel
        g.Host.Click(close); // early: nothing granted
        g.Host.RunFrames(1);
        Assert.True(g.Tile(1, 1).ActiveSelf);
        Assert.Equal("0", g.Text("HintD"));
        Assert.Null(g.Host.Engine.Overlay.Find("RewardedCard"));

        // Gives the next video time to load, since the first one has been used up by the early
        // close.
        g.Host.RunSeconds(2);
        g.Host.Click(g.Ui("HintButton"));
        g.Host.Click(g.Ui("WatchAd"));
        // The extra tenth of a second puts the close just past the full length, where the reward
        // is due.
        g.Host.RunSeconds(GameSettings.Current.Ads.RewardedSeconds + 0.1);
        g.Host.Click(g.Host.Engine.Overlay.Find("RewardedClose")!);
        g.Host.RunFrames(1);
        Assert.Equal("5", g.Text("HintD"));
        Assert.Equal(5, MainScript.LevelHints);
    }

    /// <summary>
    /// Calls the reward handler directly, without a card. Hints start at 3, so adding five for each
    /// of the two valid rewards would show 13; the label must read 5.
    /// </summary>
    [Fact]
    public void RewardsOfAnotherTypeGrantNothingAndTwoRewardsStillGiveFive()
    {
        var g = new TestGame();
        g.SaveBoard(PairBoard(), hints: 3);
        g.StartSolo();
        g.Main.HandleRewardBasedVideoRewarded(this, new Reward("Coins", 10));
        // The label is read only after a frame has run, so an effect the handler leaves to the
        // next frame is seen too.
        g.Host.RunFrames(1);
        Assert.Equal("3", g.Text("HintD"));
        g.Main.HandleRewardBasedVideoRewarded(this, new Reward(RewardBasedVideoAd.HintPoint, 1));
        g.Main.HandleRewardBasedVideoRewarded(this, new Reward(RewardBasedVideoAd.HintPoint, 1));
        g.Host.RunFrames(1);
        Assert.Equal("5", g.Text("HintD"));
    }

    [Fact]
    public void BannerShowsDuringSoloPlayWithTheSoloUnit()
    {
        var g = new TestGame();
        g.StartSolo();
        Assert.NotNull(g.Host.Engine.Overlay.Find("Banner"));
        Assert.Contains(MobileAds.Requests, r => r.unit == GameSettings.Current.Ads.SoloBannerID && r.request.TestDevices.Count == 0);
        Assert.Contains(MobileAds.Requests, r => r.unit == GameSettings.Current.Ads.SoloRewardedId);
    }
}
