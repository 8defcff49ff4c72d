/*
 * Builds the dialog once in the constructor, hidden, and afterwards only rewrites its texts. The
 * constructor creates a label for each cell the two tables can ever need and keeps those whose
 * content changes. Show activates the root and goes through ShowTab, which calls Refresh to copy
 * the figures out of ScoreBook.Current and then swaps the two tab containers. Nothing listens to
 * the book, so a change made while the panel is open appears at the next ShowTab or Refresh.
 */
using System.Globalization;
using Verdanta.Platform;
using Verdanta.Solo.Records;

namespace Verdanta.Menu;

/// <summary>The menu's records panel: the top-ten score table and, on the second tab, the statistics per difficulty.</summary>
public sealed class ScoresPanel
{
    public const float Width = 1400, Height = 880;
    private const float RowTop = 226, RowHeight = 58;
    /// <summary>
    /// Parallel arrays, one entry per column: column c starts at ColumnX[c] and its width must end
    /// before ColumnX[c + 1] (60 + 90 = 150, before 160). The last column ends at 1350, inside the
    /// row stripe, which ends at 1360. Another column also needs a heading, a wider _cells array, a
    /// higher bound in the cell loop and a line in Refresh.
    /// </summary>
    private static readonly float[] ColumnX = [60, 160, 420, 600, 830, 1090];
    private static readonly float[] ColumnWidth = [90, 240, 160, 210, 240, 260];
    /// <summary>
    /// The order is tied to the values array in Refresh: both are matched by index alone, and
    /// _stats has as many rows as there are names, so a value without a name would run past its
    /// end.
    /// </summary>
    private static readonly string[] StatNames = ["Games", "Best score", "Best level", "Average level", "Pairs removed", "Time played", "Hints used"];

    private readonly UiText[,] _cells = new UiText[ScoreBook.TableSize, 6];
    /// <summary>
    /// Only even rows get a stripe; the odd entries stay null, which is why Refresh uses a null
    /// check here.
    /// </summary>
    private readonly UiPanel?[] _stripes = new UiPanel?[ScoreBook.TableSize];
    /// <summary>
    /// The second index is the difficulty less one: 0 is Normal, 1 is Hard.
    /// </summary>
    private readonly UiText[,] _stats = new UiText[StatNames.Length, 2];
    private readonly UiElement _scoresTab, _statsTab;
    private readonly UiButton _scoresButton, _statsButton;
    private readonly UiText _empty, _daily;

    public ScoresPanel(Canvas canvas, Action onClose)
    {
        var (dimmer, card) = Theme.Dialog("ScoresPanel", Width, Height);
        Root = dimmer;
        _scoresButton = card.Add(TabButton("ScoresTab", "Scores", 60, () => ShowTab(0)));
        _statsButton = card.Add(TabButton("StatisticsTab", "Statistics", 400, () => ShowTab(1)));
        card.Add(Theme.QuietButton("ScoresClose", "Close", Width - 60 - 260, 36, 260, 90, onClose));

        _scoresTab = card.Add(new UiElement("ScoresTable") { Y = 0, Width = Width, Height = Height });
        string[] heads = ["#", "Score", "Level", "Difficulty", "Date", "Name"];
        for (int c = 0; c < heads.Length; c++)
            _scoresTab.Add(Theme.Text("ScoresHead" + c, heads[c], ColumnX[c], 160, ColumnWidth[c], 44, 30, TextAlign.Left, color: Theme.Ink.WithAlpha(0.6f)));
        for (int r = 0; r < ScoreBook.TableSize; r++)
        {
            // The stripe starts 4 above the row's text and is 8 taller, so the text sits centred
            // in it.
            if (r % 2 == 0)
                _stripes[r] = _scoresTab.Add(new UiPanel("ScoresStripe" + r) { X = 40, Y = RowTop + r * RowHeight - 4, Width = Width - 80, Height = RowHeight, Color = Theme.Ink.WithAlpha(0.05f), CornerRadius = 14 });
            for (int c = 0; c < 6; c++)
                _cells[r, c] = _scoresTab.Add(Theme.Text($"Score{r}_{c}", "", ColumnX[c], RowTop + r * RowHeight, ColumnWidth[c], RowHeight - 8, 36, TextAlign.Left, bold: c == 1, color: Theme.Ink));
        }
        // Lies across the middle of the rows, which works because Refresh shows it only when the
        // table is empty and the rows are blank.
        _empty = _scoresTab.Add(Theme.Text("ScoresEmpty", "No scores yet: finish a game and it shows here.", 0, 420, Width, 60, 40, color: Theme.Ink.WithAlpha(0.7f)));

        _statsTab = card.Add(new UiElement("StatisticsTable") { Width = Width, Height = Height });
        _statsTab.Add(Theme.Text("StatsNormalHead", "Normal", 640, 170, 300, 50, 38, bold: true, color: Theme.Leaf));
        _statsTab.Add(Theme.Text("StatsHardHead", "Hard", 980, 170, 300, 50, 38, bold: true, color: Theme.Leaf));
        for (int r = 0; r < StatNames.Length; r++)
        {
            // The last of the seven rows starts at 240 + 6 * 70 = 660 and its stripe ends at 724,
            // just above the daily line at 740.
            float y = 240 + r * 70;
            if (r % 2 == 0)
                _statsTab.Add(new UiPanel("StatsStripe" + r) { X = 40, Y = y - 6, Width = Width - 80, Height = 70, Color = Theme.Ink.WithAlpha(0.05f), CornerRadius = 14 });
            _statsTab.Add(Theme.Text("StatName" + r, StatNames[r], 90, y, 520, 58, 38, TextAlign.Left, color: Theme.Ink));
            // The step of 340 puts the values under their headings at 640 and 980.
            for (int d = 0; d < 2; d++)
                _stats[r, d] = _statsTab.Add(Theme.Text($"Stat{r}_{d}", "", 640 + 340 * d, y, 300, 58, 38, bold: true, color: Theme.Ink));
        }
        _daily = _statsTab.Add(Theme.Text("StatsDaily", "", 0, 740, Width, 50, 34, color: Theme.Ink.WithAlpha(0.75f)));

        dimmer.SetActive(false);
        canvas.Add(dimmer);
    }

    public UiPanel Root { get; }

    /// <summary>0 the score table, 1 the statistics.</summary>
    public int Tab { get; private set; }

    public bool Open => Root.Active;

    /// <summary>
    /// Without an argument the panel opens on the score table, whichever tab was in view before.
    /// </summary>
    public void Show(int tab = 0)
    {
        Root.SetActive(true);
        ShowTab(tab);
    }

    public void Hide() => Root.SetActive(false);

    /// <summary>
    /// Expects 0 or 1: each container and button is compared with its own number, so another value
    /// would leave both tables hidden.
    /// </summary>
    public void ShowTab(int tab)
    {
        Tab = tab;
        Refresh();
        _scoresTab.SetActive(tab == 0);
        _statsTab.SetActive(tab == 1);
        Mark(_scoresButton, tab == 0);
        Mark(_statsButton, tab == 1);
    }

    /// <summary>Fills both tabs from the book.</summary>
    public void Refresh()
    {
        var book = ScoreBook.Current;
        var table = book.Table;
        for (int r = 0; r < ScoreBook.TableSize; r++)
        {
            // Rows past the end of the table are blanked rather than skipped, because the labels
            // are reused: after a reset, old scores would otherwise stay on screen.
            var e = r < table.Count ? table[r] : null;
            // The rank is the position in the book's table, so the rows appear in the order the
            // book gives them.
            _cells[r, 0].Text = e is null ? "" : (r + 1).ToString(CultureInfo.InvariantCulture);
            _cells[r, 1].Text = e is null ? "" : Solo.MainScript.PadScore(e.Score);
            _cells[r, 2].Text = e is null ? "" : e.Level.ToString(CultureInfo.InvariantCulture);
            _cells[r, 3].Text = e is null ? "" : e.Difficulty == 2 ? "Hard" : "Normal";
            // Converted before formatting, so the day is the player's own: a UTC time of 23:30
            // shows the next day at two hours ahead.
            _cells[r, 4].Text = e is null ? "" : e.Date.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            // The dash marks a score without a name, as distinct from a row without a score.
            _cells[r, 5].Text = e is null ? "" : e.Name.Length > 0 ? e.Name : "—";
            _stripes[r]?.SetActive(e is not null);
        }
        _empty.SetActive(table.Count == 0);
        for (int d = 0; d < 2; d++)
        {
            // The book numbers difficulties from 1, the columns from 0.
            var s = book.Stats(d + 1);
            string[] values =
            [
                s.Games.ToString(CultureInfo.InvariantCulture),
                Solo.MainScript.PadScore(s.BestScore),
                s.BestLevel.ToString(CultureInfo.InvariantCulture),
                s.AverageLevel.ToString("0.0", CultureInfo.InvariantCulture),
                s.PairsRemoved.ToString(CultureInfo.InvariantCulture),
                PlayTime(s.SecondsPlayed),
                s.HintsUsed.ToString(CultureInfo.InvariantCulture),
            ];
            for (int r = 0; r < values.Length; r++) _stats[r, d].Text = values[r];
        }
        _daily.Text = book.DailyBest > 0 ? "Best daily board: " + Solo.MainScript.PadScore(book.DailyBest) : "No daily board played yet";
    }

    /// <summary>"0 min", "42 min", "3 h 05 min".</summary>
    public static string PlayTime(double seconds)
    {
        // Part minutes are dropped and negative input counts as zero: 59 seconds give 0, 11100
        // seconds give 185 minutes, shown as "3 h 05 min".
        long minutes = (long)Math.Floor(Math.Max(0, seconds) / 60);
        // Hours are not carried into days: 90000 seconds read "25 h 00 min".
        return minutes < 60
            ? minutes.ToString(CultureInfo.InvariantCulture) + " min"
            : (minutes / 60).ToString(CultureInfo.InvariantCulture) + " h " + (minutes % 60).ToString("00", CultureInfo.InvariantCulture) + " min";
    }

    private static UiButton TabButton(string name, string label, float x, Action onClick) =>
        Theme.TextButton(name, label, x, 36, 320, 90, onClick, primary: false);

    private static void Mark(UiButton tab, bool selected)
    {
        tab.Color = selected ? Theme.Leaf : Theme.Secondary;
        tab.LabelColor = selected ? Theme.Cream : Theme.Ink;
    }
}
