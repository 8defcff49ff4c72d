using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests.Solo;

public class WholeGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("verdanta-game").FullName;
    private string PrefsFile => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private TestGame Launch()
    {
        var g = new TestGame(seed: 5);
        Prefs.Store = new Preferences(PrefsFile);
        g.Host.Load("MenuScene");
        return g;
    }

    [Fact]
    public void ASoloGameFromTheMenuThroughALevelASaveAResumeAndAGameOver()
    {
        var g = Launch();
        g.Host.Click(g.Ui("StartBtn"));
        g.Host.Click(g.Ui("NormalBtn"));
        g.Host.RunFrames(1);
        Assert.Equal("MainScene", g.Scene.Name);
        Assert.Equal("Level 01", g.Text("LevelD"));

        // Clear the first level with the pairs the hint search offers.
        int pairs = 0;
        while (MainScript.LevelFinishedFlag == 0)
        {
            var move = g.Board.FindMove()!;
            g.TapTile(move.GetSrc().GetRow(), move.GetSrc().GetCol());
            g.TapTile(move.GetDst().GetRow(), move.GetDst().GetCol());
            g.Host.RunSeconds(0.5);
            Assert.True(++pairs <= 64);
        }
        Assert.Equal(64, pairs);
        Assert.Equal("0003200", g.Text("ScoreD"));
        g.Host.RunSeconds(6.1, 0.05);
        Assert.Equal("Level 02", g.Text("LevelD"));
        int score = MainScript.GameScore;
        Assert.True(score > 3200);
        Assert.Equal(score, Prefs.GetInt("HighScore"));

        // Play a little of level 2, then pause: the board hides and the clock stops.
        var first = g.Board.FindMove()!;
        g.TapTile(first.GetSrc().GetRow(), first.GetSrc().GetCol());
        g.TapTile(first.GetDst().GetRow(), first.GetDst().GetCol());
        g.Host.RunSeconds(2);
        g.Host.Click(g.Ui("PauseButton"));
        float elapsed = MainScript.ElapsedTime;
        g.Host.RunSeconds(3);
        Assert.Equal(elapsed, MainScript.ElapsedTime);
        Assert.All(g.Board.Tiles.Take(8).SelectMany(r => r).Where(t => t is not null), t => Assert.False(t.Piece.ActiveSelf));
        var board = g.Board.GetSaveText();
        score = MainScript.GameScore;
        int hints = MainScript.LevelHints;

        g.Host.Click(g.Ui("QuitB"));
        g.Host.Click(g.Ui("YesB"));
        g.Host.RunFrames(1);
        Assert.Equal("MenuScene", g.Scene.Name);
        Prefs.Save();

        // A new run of the game on the same folder resumes the saved game straight from the solo button.
        g = Launch();
        Assert.Equal(1, Prefs.GetInt("Saved"));
        g.Host.Click(g.Ui("StartBtn"));
        g.Host.RunFrames(1);
        Assert.Equal("MainScene", g.Scene.Name);
        Assert.Equal(board, g.Board.GetSaveText());
        Assert.Equal(1, g.Board.Level);
        Assert.Equal("Level 02", g.Text("LevelD"));
        Assert.Equal(MainScript.PadScore(score), g.Text("ScoreD"));
        Assert.Equal(hints.ToString(), g.Text("HintD"));
        Assert.Equal(elapsed, MainScript.ElapsedTime, 0.1f);
        Assert.Equal(0, Prefs.GetInt("Saved"));

        // Run the clock out: the missed pair shows, then the result card, then the menu.
        g.Host.RunSeconds(600 - elapsed + 0.2, 0.1);
        Assert.Equal(1, MainScript.GameOverFlag);
        g.Host.RunSeconds(5.3, 0.1);
        Assert.Equal("Reached Level 02", g.Text("ResultLevel"));
        g.Host.Click(g.Ui("ResultMenu"));
        g.Host.RunFrames(1);
        Assert.Equal("MenuScene", g.Scene.Name);
        Assert.Equal(0, Prefs.GetInt("Saved"));
    }
}
