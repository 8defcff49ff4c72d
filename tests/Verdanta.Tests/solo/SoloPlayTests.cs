using Verdanta.Board;
using System.Numerics;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests.Solo;

public class SoloPlayTests
{
    /// <summary>A pair of kind 1 side by side at (1,1)-(1,2); kinds 2 and 3 side by side at (1,4)-(1,5) with partners far off.</summary>
    private static int[,] PairBoard()
    {
        var cells = new int[8, 16];
        cells[0, 0] = 1;
        cells[0, 1] = 1;
        cells[0, 3] = 2;
        cells[0, 4] = 3;
        cells[7, 15] = 2;
        cells[7, 14] = 3;
        return cells;
    }

    private static TestGame StartOn(int[,] cells, float elapsed = 0, int hints = 5, int score = 0, int difficulty = 1, int width = 1280, int height = 720)
    {
        var g = new TestGame(width: width, height: height);
        Prefs.SetInt("Difficulty", difficulty);
        g.SaveBoard(cells, elapsed: elapsed, hints: hints, score: score);
        g.StartSolo();
        return g;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 700)]
    [InlineData(800, 900)]
    public void ConnectingPairDrawsLineThenRemovesTilesAndScores(int width, int height)
    {
        var g = StartOn(PairBoard(), width: width, height: height);
        g.TapTile(1, 1);
        Assert.Equal(1, GamePiece.StepC);
        Assert.NotNull(g.Scene.Find("HighLight"));
        g.TapTile(1, 2);

        Assert.Equal(2, GamePiece.StepC);
        // Both tiles stay lit while the line shows.
        Assert.Equal(new[] { g.CellPosition(1, 1, 1), g.CellPosition(1, 2, 1) }, Highlights(g));
        var line = GamePiece.LinePs!.GetComponent<LineRenderer>()!;
        Assert.Equal(new[] { g.CellPosition(1, 2), g.CellPosition(1, 1) }, new[] { line.GetPosition(0), line.GetPosition(1) });
        Assert.Equal(0.15f, line.StartWidth);
        Assert.True(line.NumCapVertices > 0 && line.NumCornerVertices > 0);
        Assert.Equal(new[] { "Click", "Correct" }, g.SoundsPlayed);

        g.TapTile(1, 4); // ignored while the line shows
        Assert.Equal(2, GamePiece.StepC);

        g.Host.RunSeconds(0.5);
        Assert.False(g.Tile(1, 1).ActiveSelf);
        Assert.False(g.Tile(1, 2).ActiveSelf);
        Assert.True(GamePiece.LinePs is null or { Destroyed: true });
        Assert.Empty(Highlights(g));
        Assert.Equal(0, GamePiece.StepC);
        Assert.Equal("0000050", g.Text("ScoreD"));
        Assert.Equal("0000050", g.Text("HighScoreD"));
        Assert.Equal(50, Prefs.GetInt("HighScore"));
    }

    private static Vector3[] Highlights(TestGame g) =>
        g.Scene.Roots.Where(o => o.Name == "HighLight" && !o.Destroyed).Select(o => o.LocalPosition).ToArray();

    [Theory]
    [InlineData(1, 5)] // another kind
    [InlineData(3, 4)] // the same kind, but four lines apart
    public void RefusedPairIsMarkedForHalfASecond(int secondRow, int secondCol)
    {
        var cells = PairBoard();
        cells[2, 3] = 2;
        cells[1, 3] = 4;
        cells[2, 2] = 5;
        cells[2, 4] = 6;
        cells[3, 3] = 7;
        // Partners far off along the bottom row, so that the slot holds every kind an even number of times.
        cells[7, 0] = 2;
        cells[7, 5] = 4;
        cells[7, 7] = 5;
        cells[7, 9] = 6;
        cells[7, 11] = 7;
        var g = StartOn(cells);
        Assert.Equal(7, g.Board.Board[4][4]);
        g.TapTile(1, 4);
        g.TapTile(secondRow, secondCol);
        Assert.Equal(0, GamePiece.StepC);
        Assert.Null(g.Scene.Find("HighLight"));
        Assert.Equal("Wrong", g.SoundsPlayed.Last());

        g.Host.RunFrames(1);
        Assert.Equal(g.CellPosition(1, 4), g.Main.GOH1.LocalPosition);
        Assert.Equal(g.CellPosition(secondRow, secondCol), g.Main.GOH2.LocalPosition);

        // A refused pair does not block the next one.
        g.TapTile(1, 1);
        Assert.Equal(1, GamePiece.StepC);

        g.Host.RunSeconds(0.5);
        Assert.Equal(MainScript.OffScreen, g.Main.GOH1.LocalPosition);
        Assert.Equal(MainScript.OffScreen, g.Main.GOH2.LocalPosition);
        Assert.True(g.Tile(1, 4).ActiveSelf && g.Tile(1, 5).ActiveSelf);
    }

    [Theory]
    [InlineData("the same tile again")]
    [InlineData("a click on an empty cell")]
    [InlineData("a click beside the board")]
    [InlineData("a right-click")]
    [InlineData("Escape")]
    public void AChosenTileIsLetGoQuietly(string how)
    {
        var g = StartOn(PairBoard());
        g.TapTile(1, 4);
        Assert.Equal(1, GamePiece.StepC);

        switch (how)
        {
            case "the same tile again": g.TapTile(1, 4); break;
            case "a click on an empty cell": g.Host.TapWorld(g.CellPosition(3, 8)); g.Host.RunFrames(2); break;
            case "a click beside the board": g.Host.TapWorld(new Vector3(17.5f, 9.5f, 0)); g.Host.RunFrames(2); break;
            case "a right-click": g.Host.Input.RightClick(); g.Host.RunFrames(1); break;
            case "Escape": g.Host.PressKey(GameKey.Escape); break;
        }
        g.Host.RunFrames(1);

        Assert.Equal(0, GamePiece.StepC);
        Assert.Empty(Highlights(g));
        Assert.Equal(new[] { "Click" }, g.SoundsPlayed);
        Assert.Equal(MainScript.OffScreen, g.Main.GOH1.LocalPosition);
        Assert.Equal(0, MainScript.PauseFlag);
        Assert.False(g.Ui("PauseMenu").Active);

        // With nothing chosen, Escape pauses as before, and the next pair starts afresh.
        g.Host.PressKey(GameKey.Escape);
        Assert.Equal(1, MainScript.PauseFlag);
        g.Host.PressKey(GameKey.Escape);
        g.TapTile(1, 1);
        g.TapTile(1, 2);
        Assert.Equal(2, GamePiece.StepC);
    }

    [Theory]
    [InlineData(1, true)]  // Level 02: the row closes up to the left
    [InlineData(0, false)] // Level 01: nothing slides
    public void SlidTilesGlideToTheirNewCellsAfterTheLine(int level, bool slides)
    {
        var cells = new int[8, 16];
        cells[0, 0] = 3;
        cells[0, 1] = cells[0, 2] = 1;
        cells[0, 3] = 4;
        cells[7, 0] = 3;
        cells[7, 15] = 4;
        var g = new TestGame();
        g.SaveBoard(cells, level: level);
        g.StartSolo();
        g.TapTile(1, 2);
        g.TapTile(1, 3);
        // The line keeps its half second; the pair goes in the first frame after it.
        g.Host.RunSeconds(0.45);
        Assert.Equal(2, GamePiece.StepC);
        for (int i = 0; i < 10 && GamePiece.StepC != 0; i++) g.Host.RunFrames(1);
        Assert.Equal(0, GamePiece.StepC);

        if (!slides)
        {
            Assert.Equal(4, g.Board.Board[1][4]);
            Assert.Equal(g.CellPosition(1, 4, 2), g.Tile(1, 4).LocalPosition);
            return;
        }
        Assert.Equal(4, g.Board.Board[1][2]);
        var moved = g.Tile(1, 2);
        Assert.Equal(g.CellPosition(1, 4, 2), moved.LocalPosition);
        g.Host.RunSeconds(ShisenGame.GlideSeconds / 2);
        float x = moved.LocalPosition.X;
        Assert.InRange(x, g.CellPosition(1, 2).X + 0.1f, g.CellPosition(1, 4).X - 0.1f);
        g.Host.RunSeconds(ShisenGame.GlideSeconds / 2 + 0.02);
        Assert.Equal(g.CellPosition(1, 2, 2), moved.LocalPosition);
        // The tile that stayed never moved.
        Assert.Equal(g.CellPosition(1, 1, 2), g.Tile(1, 1).LocalPosition);
    }

    [Fact]
    public void TimeOutShowsTheMissedPairAndBlocksTapsThenGoesToTheMenu()
    {
        var g = StartOn(PairBoard(), elapsed: 599.9f, score: 300);
        g.Host.RunSeconds(0.2);
        Assert.Equal(1, MainScript.GameOverFlag);
        Assert.Equal(g.CellPosition(1, 1), g.Main.GOH1.LocalPosition);
        Assert.Equal(g.CellPosition(1, 2), g.Main.GOH2.LocalPosition);
        Assert.Equal("Wrong", g.SoundsPlayed.Last());
        Assert.True(g.Ui("GameOverD").Active);

        g.TapTile(1, 1);
        Assert.Equal(0, GamePiece.StepC);

        g.Host.RunSeconds(4.7);
        Assert.Equal(1, MainScript.GameOverFlag);
        Assert.False(g.Ui("ResultCard").Active);
        g.Host.RunSeconds(0.4);
        // Then the result card, until the player picks the menu or another game.
        Assert.Contains("solo_normal_end", Analytics.Recent);
        Assert.True(g.Ui("ResultCard").Active);
        Assert.Equal("0000300", g.Text("ResultScore"));
        Assert.Equal("Reached Level 01", g.Text("ResultLevel"));
        Assert.Null(MainScript.bannerView);
        g.Host.RunSeconds(10);
        Assert.Equal("MainScene", g.Scene.Name);
        g.Host.Click(g.Ui("ResultMenu"));
        g.Host.RunFrames(1);
        Assert.Equal("MenuScene", g.Scene.Name);
        Assert.Equal(2, MainScript.GameOverFlag); // until the next game starts
    }

    [Theory]
    [InlineData(0, true)]      // the first score ever is a new best
    [InlineData(5000, false)]  // below the table's best
    public void TheResultCardSaysNewBestOnlyWhenItIsOne(int earlierBest, bool newBest)
    {
        var g = StartOn(PairBoard(), elapsed: 599.5f, score: 300);
        if (earlierBest > 0) Verdanta.Solo.Records.ScoreBook.Current.RecordGame(new(1, earlierBest, 3, 40, 900, 2), MainScript.Clock());
        g.Host.RunSeconds(1 + MainScript.MaxGameOverTime);
        Assert.True(g.Ui("ResultCard").Active);
        Assert.Equal(newBest, g.Ui("ResultBest").Active);
        // The buttons sit under the last shown line, inside the card.
        var card = g.Ui("ResultCardCard").CanvasRect;
        var lastLine = g.Ui(newBest ? "ResultBest" : "ResultLevel").CanvasRect;
        var play = g.Ui("PlayAgain").CanvasRect;
        Assert.True(play.Y > lastLine.Bottom && play.Bottom < card.Bottom, $"{play} under {lastLine} in {card}");

        g.Host.Click(g.Ui("PlayAgain"));
        g.Host.RunFrames(1);
        Assert.Equal("MainScene", g.Scene.Name);
        Assert.Equal((0, 0, "Level 01"), (MainScript.GameOverFlag, MainScript.GameScore, g.Text("LevelD")));
        Assert.False(g.Ui("ResultCard").Active);
    }

    [Fact]
    public void PairPendingWhenTimeRunsOutIsStillScoredInThatFrame()
    {
        var g = StartOn(PairBoard(), elapsed: 599.5f);
        g.TapTile(1, 1);
        g.TapTile(1, 2);
        g.Host.RunFrames(1, 0.6);
        Assert.Equal(1, MainScript.GameOverFlag);
        Assert.Equal("0000050", g.Text("ScoreD"));
        Assert.False(g.Tile(1, 1).ActiveSelf);
    }

    [Fact]
    public void ClearedLevelCountsTheBonusThenMovesToTheNextLevel()
    {
        var cells = new int[8, 16];
        cells[3, 3] = 5;
        cells[3, 4] = 5;
        var g = StartOn(cells, elapsed: 476f);
        g.TapTile(4, 4);
        g.TapTile(4, 5);
        g.Host.RunSeconds(0.5);

        Assert.Equal(1, MainScript.LevelFinishedFlag);
        Assert.Equal(123, MainScript.LevelFinishedRemaining);
        Assert.Equal(50, MainScript.GameScore);
        Assert.Equal(0, Prefs.GetInt("HighScore")); // the last pair does not store the high score

        // The emptied board says so, and the bonus counts up under the word.
        Assert.True(g.Ui("LevelClearedD").Active);
        Assert.Equal("Level cleared", g.Text("LevelClearedTitle"));
        g.Host.RunSeconds(0.6);
        int shown = int.Parse(g.Text("BonusD").TrimStart('+'));
        Assert.InRange(shown, 250, 350);
        Assert.Equal(50 + shown, int.Parse(g.Text("ScoreD")));

        g.Host.RunSeconds(0.6);
        Assert.Equal(1, MainScript.LevelFinishedFlag);
        Assert.Equal("Level 01", g.Text("LevelD"));
        Assert.True(g.Main.ProgOn.LocalScale.X > 0);

        g.Host.RunSeconds(0.05);
        Assert.Equal(0, MainScript.LevelFinishedFlag);
        Assert.False(g.Ui("LevelClearedD").Active);
        Assert.Equal(50 + 615, MainScript.GameScore);
        Assert.Equal("0000665", g.Text("ScoreD"));
        Assert.Equal(665, Prefs.GetInt("HighScore"));
        Assert.Equal(1, g.Board.Level);
        Assert.Equal("Level 02", g.Text("LevelD"));
        Assert.Equal(0f, MainScript.ElapsedTime, 0.05f);
        Assert.Equal(128, g.Board.RemainingTiles());
    }

    [Fact]
    public void HardDifficultyDoublesPairPoints()
    {
        var g = StartOn(PairBoard(), difficulty: 2);
        g.TapTile(1, 1);
        g.TapTile(1, 2);
        g.Host.RunSeconds(0.5);
        Assert.Equal("0000100", g.Text("ScoreD"));
    }

    [Fact]
    public void HintShowsOneSuggestionUntilThePairIsTaken()
    {
        var g = StartOn(PairBoard());
        var hint = g.Ui("HintButton");
        g.Host.Click(hint);
        g.Host.Click(hint);
        Assert.Equal("4", g.Text("HintD"));
        Assert.True(g.Main.Hint1.ActiveSelf && g.Main.Hint2.ActiveSelf);
        Assert.Equal(g.CellPosition(1, 1), g.Main.Hint1.LocalPosition);
        Assert.Equal(g.CellPosition(1, 2), g.Main.Hint2.LocalPosition);
        Assert.Single(g.SoundsPlayed, "Hint");

        g.TapTile(1, 1);
        g.TapTile(1, 2);
        g.Host.RunSeconds(0.5);
        Assert.False(g.Main.Hint1.ActiveSelf);
        Assert.False(MainScript.HintShown);

        g.Host.PressKey(GameKey.H);
        Assert.Equal("3", g.Text("HintD"));
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("time out")]
    public void AHintShownWhenAGameEndsDoesNotDeadenTheNextGamesHintButton(string ending)
    {
        var g = StartOn(PairBoard(), elapsed: ending == "time out" ? 599f : 0);
        g.Host.Click(g.Ui("HintButton"));
        Assert.True(MainScript.HintShown);
        if (ending == "quit")
        {
            g.Main.YesNoClick(false);
            g.Host.RunFrames(1);
            Assert.Equal("MenuScene", g.Scene.Name);
            MainScript.StartGame();
        }
        else
        {
            g.Host.RunSeconds(1 + MainScript.MaxGameOverTime);
            g.Host.Click(g.Ui("PlayAgain"));
        }
        g.Host.RunFrames(1);
        Assert.False(g.Main.Hint1.ActiveSelf);
        g.Host.Click(g.Ui("HintButton"));
        Assert.True(g.Main.Hint1.ActiveSelf && g.Main.Hint2.ActiveSelf);
        Assert.Equal("4", g.Text("HintD"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void HintsAreNeitherShownNorSpentOnceTheTimeIsUp(int hints)
    {
        var g = StartOn(PairBoard(), elapsed: 599.9f, hints: hints);
        g.Host.RunSeconds(0.2);
        Assert.Equal(1, MainScript.GameOverFlag);
        g.Host.Click(g.Ui("HintButton"));
        g.Host.PressKey(GameKey.H);
        Assert.Equal(hints, MainScript.LevelHints);
        Assert.Equal(hints.ToString(), g.Text("HintD"));
        Assert.False(g.Main.Hint1.ActiveSelf);
        Assert.False(g.Ui("HintReward").Active);
        Assert.DoesNotContain("Hint", g.SoundsPlayed);
    }

    [Fact]
    public void NoHintsLeftPausesBehindTheRewardPanelUntilItCloses()
    {
        var g = StartOn(PairBoard(), elapsed: 10, hints: 0);
        g.TapTile(1, 4);
        g.TapTile(1, 5);
        g.Host.Click(g.Ui("HintButton"));
        Assert.True(g.Ui("HintReward").Active);
        Assert.Equal(1, MainScript.PauseFlag);
        Assert.False(g.Tile(1, 1).ActiveSelf);
        float elapsed = MainScript.ElapsedTime;
        float bar = g.Main.ProgOn.LocalScale.X;

        g.Host.RunSeconds(1);
        Assert.Equal(elapsed, MainScript.ElapsedTime);
        Assert.Equal(bar, g.Main.ProgOn.LocalScale.X);
        Assert.Equal(MainScript.OffScreen, g.Main.GOH1.LocalPosition); // refused-pair marks still expire

        g.Host.Click(g.Ui("HintExit"));
        Assert.False(g.Ui("HintReward").Active);
        Assert.Equal(0, MainScript.PauseFlag);
        Assert.True(g.Tile(1, 1).ActiveSelf);
        Assert.False(g.Tile(8, 1).ActiveSelf); // an empty cell stays hidden

        g.Main.AddHintPoint = true;
        g.Host.RunFrames(1);
        Assert.Equal("5", g.Text("HintD"));
    }

    [Fact]
    public void FreshGameStartsAtLevelOneAndClearsAStaleSelection()
    {
        var g = StartOn(PairBoard());
        MainScript.CurrentGame = new Verdanta.Board.ShisenGame(8, 16, 3, Verdanta.Board.ShisenGame.NORMAL_CONFIG, null, 0, 0);
        GamePiece.StepC = 1;
        GamePiece.WrongFlag = 2;
        MainScript.StartGame();
        g.Host.RunFrames(1);
        Assert.Equal(0, g.Board.Level);
        Assert.Equal("Level 01", g.Text("LevelD"));
        Assert.Equal("5", g.Text("HintD"));
        Assert.Equal(0, GamePiece.StepC);
        Assert.Equal(0, GamePiece.WrongFlag);
        Assert.Contains("solo_normal_start", Analytics.Recent);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 900)]
    public void NewGameShowsAFullBoardAndNothingCoversItOrTheRingAroundIt(int width, int height)
    {
        var g = new TestGame(width: width, height: height);
        g.StartSolo();
        Assert.Equal(128, g.Board.RemainingTiles());
        Assert.NotNull(g.Board.FindMove());
        Assert.Equal("Level 01", g.Text("LevelD"));
        Assert.Equal("0000000", g.Text("ScoreD"));
        Assert.Equal(40f, g.Main.ProgOn.LocalScale.X, 0.01f);

        // The board and its ring of empty cells span world x -18..18 and y -10..10: a route round the
        // outside runs there, so nothing but the tiles and the background may be drawn over it.
        g.AssertNothingDrawnOver(-18, 10, 18, -10);
    }

    [Theory]
    [InlineData(0, "0000000")]
    [InlineData(42, "0000042")]
    [InlineData(12345678, "12345678")]
    public void ScoresArePaddedToSevenDigits(int score, string shown) => Assert.Equal(shown, MainScript.PadScore(score));

    [Theory]
    [InlineData(1, "Level 01")]
    [InlineData(10, "Level 10")]
    [InlineData(123, "Level 23")]
    public void LevelShowsTwoDigits(int level, string shown) => Assert.Equal(shown, MainScript.LevelText(level));
}
