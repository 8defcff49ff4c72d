/*
 * Covers the menu's record keeping: the score table and statistics, the settings, playing a board
 * by number, and the one-time question for a name. Tests put games straight into
 * ScoreBook.Current, open the menu through MenuGame, and check both the texts on screen and what
 * was stored in ScoreBook, Prefs or MainScript. What is to be shown must be recorded before Open
 * where the menu reads it at its start.
 */
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Solo;
using Verdanta.Solo.Records;

namespace Verdanta.Tests.Menu;

public class MenuRecordsTests
{
    private static readonly DateTimeOffset Day = new(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);

    [Fact]
    public void TheScoresPanelListsTheTableBestFirstAndTheStatisticsPerDifficulty()
    {
        using var m = new MenuGame();
        ScoreBook.Current.PlayerName = "Ada";
        // The lower score goes in first, so the order on screen comes from sorting and not from
        // the order of recording.
        ScoreBook.Current.RecordGame(new GameTally(1, 1200, 3, 60, 900, 2), Day);
        ScoreBook.Current.RecordGame(new GameTally(2, 4000, 5, 130, 4000, 0), Day);
        m.Open();
        m.Click("ScoresBtn");
        Assert.True(m.Shown("ScoresTable"));
        Assert.Equal(("1", "0004000", "5", "Hard", "Ada"), (m.Game.Text("Score0_0"), m.Game.Text("Score0_1"), m.Game.Text("Score0_2"), m.Game.Text("Score0_3"), m.Game.Text("Score0_5")));
        Assert.Equal("0001200", m.Game.Text("Score1_1"));
        Assert.Equal("", m.Game.Text("Score2_1"));
        Assert.False(m.Shown("ScoresEmpty"));

        m.Click("StatisticsTab");
        Assert.False(m.Shown("ScoresTable"));
        // The columns are difficulties 1 and 2. Play time is given in seconds and cut to whole
        // minutes: 900 is 15 min, and 4000 is 66 min and 40 s, shown as 1 h 06 min.
        Assert.Equal(("1", "1", "15 min", "1 h 06 min"), (m.Game.Text("Stat0_0"), m.Game.Text("Stat0_1"), m.Game.Text("Stat5_0"), m.Game.Text("Stat5_1")));

        m.Host.PressKey(GameKey.Escape);
        m.Host.RunFrames(1);
        Assert.False(m.Shown("ScoresPanel"));
        Assert.Equal(0, m.Menu.Page);
    }

    [Fact]
    public void SettingsRememberLevelsFullscreenAndTheNameAndResetOnlyAfterAYes()
    {
        using var m = new MenuGame();
        ScoreBook.Current.RecordGame(new GameTally(1, 500, 1, 10, 60, 0), Day);
        m.Open();
        m.Click("SettingsBtn");
        // Each click takes off a tenth, so three bring the music from 100 to 70 % and one brings
        // the sound to 90 %.
        for (int k = 0; k < 3; k++) m.Click("MusicDown");
        m.Click("SoundDown");
        m.Click("FullscreenB");
        Assert.Equal("70 %", m.Game.Text("MusicValue"));
        Assert.Equal((0.7f, 0.9f), (Prefs.GetFloat(DisplaySettings.MusicVolumeKey), Prefs.GetFloat(DisplaySettings.SoundVolumeKey)), new ToleranceComparer());
        Assert.Equal(0.7f, Audio.MusicVolume, 3);
        Assert.Equal(1, Prefs.GetInt(DisplaySettings.FullscreenKey));
        Assert.True(m.Host.Platform.Fullscreen);

        m.Click("NameField");
        // The outer spaces and the invisible right-to-left override are removed before the name is
        // stored, leaving "Bo".
        m.Host.Input.Type("  Bo\u202E  ");
        m.Host.RunFrames(1);
        m.Click("NameSave");
        Assert.Equal("Bo", ScoreBook.Current.PlayerName);

        m.Click("ResetStats");
        Assert.True(m.Shown("ResetConfirm"));
        // Cancel must leave the recorded game alone. The reset after Yes empties the table but
        // keeps the player's name.
        m.Click("ResetCancel");
        Assert.Single(ScoreBook.Current.Table);
        m.Click("ResetStats");
        m.Click("ResetYes");
        Assert.Empty(ScoreBook.Current.Table);
        Assert.Equal("Bo", ScoreBook.Current.PlayerName);

        // F11 anywhere: the setting turns back off.
        m.Host.Engine.Services.Add(new FullscreenKeyService(m.Host.Input));
        m.Host.PressKey(GameKey.Fullscreen);
        m.Host.RunFrames(1);
        Assert.Equal(0, Prefs.GetInt(DisplaySettings.FullscreenKey));
        Assert.False(m.Host.Platform.Fullscreen);
    }

    /// <summary>
    /// Refused are nothing, zero, a stray letter and a ten-digit number. The accepted case shows
    /// that a leading # and spaces between digits are ignored, giving 424242.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("12x", false)]
    [InlineData("1000000000", false)]
    [InlineData("#424 242", true)]
    public void ABoardNumberIsPlayedWhenItIsOneAndExplainedWhenNot(string typed, bool plays)
    {
        using var m = new MenuGame();
        m.Open();
        m.Click("StartBtn");
        m.Click("BoardNumberBtn");
        // No click on the field is needed first: opening the dialog gives it the focus.
        m.Host.Input.Type(typed);
        m.Host.RunFrames(1);
        m.Click("BoardNumberPlay");
        m.Host.RunFrames(2);
        if (plays)
        {
            Assert.Equal(MainScript.SceneName, m.Game.Scene.Name);
            Assert.Equal((424242, SoloMode.Scored), (MainScript.DealNumber, MainScript.Mode));
        }
        else
        {
            Assert.Equal(MenuScript.SceneName, m.Game.Scene.Name);
            Assert.Equal(BoardNumberDialog.BadNumberText, m.Game.Text("BoardNumberError"));
        }
    }

    [Fact]
    public void TheNameIsAskedOnceAfterTheFirstScoreThatReachesTheTable()
    {
        using var m = new MenuGame();
        ScoreBook.Current.RecordGame(new GameTally(1, 300, 1, 6, 600, 0), Day);
        // The prompt needs the verdict of the last game as well as a missing name, so the test
        // sets it as a finished game would.
        MainScript.LastVerdict = new ScoreVerdict(1, true);
        m.Open();
        Assert.True(m.Shown("NamePrompt"));
        m.Host.Input.Type("Cy");
        m.Host.PressKey(GameKey.Enter);
        m.Host.RunFrames(1);
        Assert.False(m.Shown("NamePrompt"));
        // The game was recorded without a name, so the answer is also filled into the entry
        // already in the table.
        Assert.Equal("Cy", ScoreBook.Current.Table.Single().Name);

        // Emptying the name again shows that a missing name alone does not bring the question back
        // once it has been answered.
        ScoreBook.Current.PlayerName = "";
        m.Host.Load(MenuScript.SceneName);
        m.Host.RunFrames(1);
        Assert.False(m.Shown("NamePrompt"));
    }

    /// <summary>
    /// Repeated steps of a tenth need not land exactly on 0.7f, so the volumes are compared within
    /// 0.0001. Values that count as equal must share a hash code, which the constant 0 guarantees.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 1e-4 && Math.Abs(a.Item2 - b.Item2) < 1e-4;
        public int GetHashCode((float, float) o) => 0;
    }
}
