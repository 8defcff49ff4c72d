using Verdanta.Platform;
using Verdanta.Solo;
using Verdanta.Solo.Records;

namespace Verdanta.Menu;

// The menu's way to the score table, the statistics, the settings, the daily board, a board by its
// number and practice.
public sealed partial class MenuScript
{
    public UiButton DailyBtn = null!, BoardNumberBtn = null!, PracticeBtn = null!, ScoresBtn = null!, SettingsBtn = null!;
    public ScoresPanel Scores = null!;
    public SettingsPanel Settings = null!;
    public BoardNumberDialog BoardNumber = null!;
    public NamePrompt NameAsk = null!;

    public void ScoresClick() => Scores.Show();

    public void SettingsClick() => Settings.Show();

    public void BoardNumberClick() => BoardNumber.Show();

    /// <summary>The day's board: for a score once a UTC day, as practice after that.</summary>
    public void DailyClick() => MainScript.StartDaily();

    public void PracticeClick() => MainScript.StartPractice();

    public void CloseRecordsPanels()
    {
        Scores.Hide();
        Settings.Hide();
        BoardNumber.Hide();
        NameAsk.Hide();
    }

    /// <summary>Escape on a records panel closes it; true when one was open.</summary>
    private bool EscapeRecordsPanel()
    {
        if (Settings.Escape()) return true;
        if (!Scores.Open && !BoardNumber.Open && !NameAsk.Open) return false;
        CloseRecordsPanels();
        return true;
    }

    private void UpdateRecordsPanels(IInputBackend? input)
    {
        Settings.Update(input);
        BoardNumber.Update(input);
        NameAsk.Update(input);
    }

    /// <summary>What the main page and the difficulty page show of the records buttons.</summary>
    private void ShowRecordButtons(bool main, bool difficulty)
    {
        ScoresBtn.SetActive(main);
        SettingsBtn.SetActive(main);
        DailyBtn.SetActive(difficulty);
        BoardNumberBtn.SetActive(difficulty);
        PracticeBtn.SetActive(difficulty);
        DailyBtn.Label = ScoreBook.Current.DailyOpen(Deal.UtcDate(MainScript.Clock())) ? "Daily board" : "Daily (practice)";
    }

    /// <summary>Back from a game that reached the table with no name known: ask for one, once.</summary>
    private void AskNameWhenDue()
    {
        if (NamePrompt.Due(MainScript.LastVerdict)) NameAsk.Show();
    }
}
