/*
 * Walks one game through the menu, play, pause, lost focus, time up, a new game and quitting, and
 * reads the platform's ScreenAwake flag after each step. The steps build on each other, so their
 * order matters.
 */
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests.Solo;

/// <summary>The screen is held awake while a level is played and let go everywhere else.</summary>
public class ScreenAwakeTests
{
    private static int[,] PairBoard()
    {
        var cells = new int[8, 16];
        cells[0, 0] = cells[0, 1] = 1;
        cells[2, 2] = cells[5, 9] = 7;
        return cells;
    }

    [Fact]
    public void ALevelInPlayKeepsTheScreenAwakeAndNothingElseDoes()
    {
        var g = new TestGame();
        g.Host.Load(MenuScript.SceneName);
        g.Host.RunFrames(2);
        Assert.False(g.Host.Platform.ScreenAwake);

        // Leaves 10 of the 600 seconds: enough for the pause and focus steps, and few enough for
        // the 11 seconds run further down to end the game.
        g.SaveBoard(PairBoard(), elapsed: 590);
        g.StartSolo();
        g.Host.RunFrames(1);
        Assert.True(g.Host.Platform.ScreenAwake);

        g.Host.Click(g.Ui("PauseButton"));
        Assert.False(g.Host.Platform.ScreenAwake);
        g.Host.Click(g.Ui("ContinueB"));
        Assert.True(g.Host.Platform.ScreenAwake);

        g.Host.Input.WindowFocused = false;
        // A frame runs after each change of focus, so the game can react before the flag is read.
        g.Host.RunFrames(1);
        Assert.False(g.Host.Platform.ScreenAwake);
        g.Host.Input.WindowFocused = true;
        g.Host.RunFrames(1);
        Assert.True(g.Host.Platform.ScreenAwake);

        g.Host.RunSeconds(11); // the time runs out: the game is over
        Assert.False(g.Host.Platform.ScreenAwake);

        MainScript.StartGame();
        g.Host.RunFrames(2);
        Assert.True(g.Host.Platform.ScreenAwake);
        g.Main.YesNoClick(false);
        g.Host.RunFrames(1);
        Assert.Equal(MenuScript.SceneName, g.Scene.Name);
        Assert.False(g.Host.Platform.ScreenAwake);
    }
}
