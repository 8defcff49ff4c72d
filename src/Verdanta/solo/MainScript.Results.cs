using Verdanta.Platform;

namespace Verdanta.Solo;

// What the player is told when a level is cleared and when the game is over.
public sealed partial class MainScript
{
    /// <summary>"Level cleared" over the emptied board, with the time bonus counted so far.</summary>
    private void ShowLevelCleared(int bonus)
    {
        if (LevelClearedD is null) return;
        if (!LevelClearedD.Active) LevelClearedD.SetActive(true);
        if (BonusD is null) return;
        BonusD.Text = "+" + bonus.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Practice has no clock and so no bonus.
        BonusD.SetActive(!IsPractice);
        Scene.Current?.Canvas.Find("BonusLabel")?.SetActive(!IsPractice);
    }

    /// <summary>The end of a game: the final score, the level reached and a new best when it is one.</summary>
    private void ShowResultCard()
    {
        RemoveBanner();
        Analytics.LogEvent(Difficulty == 1 ? "solo_normal_end" : "solo_hard_end");
        GameOverD?.SetActive(false);
        if (ResultCard is not { } card)
        {
            LeaveForMenu();
            return;
        }
        if (ResultScore is not null) ResultScore.Text = PadScore(GameScore);
        if (ResultLevel is not null) ResultLevel.Text = "Reached " + LevelText((CurrentGame?.Level ?? 0) + 1);
        ResultBest?.SetActive(LastVerdict?.NewBest == true);
        ShowModeResults();
        MainScene.ArrangeResultCard(this);
        card.SetActive(true);
    }

    /// <summary>
    /// Adds a line to the result card under the others (a place in the score table, a daily best);
    /// it is stacked with them when the card opens, and shown or hidden by its own active flag.
    /// </summary>
    public T AddResultLine<T>(T line) where T : UiElement
    {
        ResultLines!.Add(line);
        line.X = 0;
        line.Width = ResultLines.Width;
        return line;
    }

    public void ResultMenuClick() => LeaveForMenu();

    /// <summary>Another game at the same difficulty.</summary>
    public void PlayAgainClick()
    {
        ResultCard?.SetActive(false);
        StartGame();
    }

    private static void LeaveForMenu()
    {
        RemoveBanner();
        SceneManager.LoadScene("MenuScene");
    }
}
