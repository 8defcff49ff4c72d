using Verdanta.Board;
using Verdanta.Platform;
using Verdanta.Solo.Records;

namespace Verdanta.Solo;

// The deal number, the way of play and the tallies of the game in play: what the score table,
// the statistics, the daily board and practice need beside the scored game's own fields.
public sealed partial class MainScript
{
    /// <summary>How the game in play is played.</summary>
    public static SoloMode Mode;

    /// <summary>The deal of the game in play: each level's first board and its reshuffles come from it.</summary>
    public static int DealNumber;

    /// <summary>The UTC date of the daily board in play (daily games only).</summary>
    public static DateOnly DailyDate;

    /// <summary>Practice's undo and redo over the current level's board.</summary>
    public static readonly BoardHistory History = new();

    /// <summary>What the game in play has added so far to the statistics.</summary>
    public static int PairsThisGame, HintsThisGame;
    public static double SecondsThisGame;

    /// <summary>Where the last finished game landed in the score book; null until a game ends.</summary>
    public static ScoreVerdict? LastVerdict;

    /// <summary>True when the last finished daily game made the best daily score yet.</summary>
    public static bool LastDailyBest;

    /// <summary>The clock that dates the score table and picks the daily board; tests set their own.</summary>
    public static Func<DateTimeOffset> Clock = () => DateTimeOffset.UtcNow;

    public static bool IsPractice => Mode == SoloMode.Practice;

    /// <summary>Set by the starts below: the next scene start deals anew even when a saved game waits in the slot.</summary>
    public static bool FreshDeal;

    /// <summary>A scored game on the given deal.</summary>
    public static void StartNumbered(int number)
    {
        StartGame();
        DealNumber = number;
        FreshDeal = true;
    }

    /// <summary>
    /// The day's daily board: for a score the first time that UTC day, as practice after that.
    /// True when it counts.
    /// </summary>
    public static bool StartDaily()
    {
        var today = Deal.UtcDate(Clock());
        bool scored = ScoreBook.Current.DailyOpen(today);
        StartGame();
        FreshDeal = true;
        DealNumber = Deal.DailyNumber(today);
        DailyDate = today;
        if (scored)
        {
            Mode = SoloMode.Daily;
            ScoreBook.Current.StartDaily(today);
        }
        else
        {
            Mode = SoloMode.Practice;
        }
        return scored;
    }

    /// <summary>Practice on a deal: a fresh one unless a number is given.</summary>
    public static void StartPractice(int? number = null)
    {
        StartGame();
        FreshDeal = true;
        Mode = SoloMode.Practice;
        if (number is int n) DealNumber = n;
    }

    // Every way into a new game comes through StartGame: a fresh deal, scored, nothing tallied.
    private static void ResetGameRecord()
    {
        ClearGameRecord();
        DealNumber = Deal.NewNumber();
    }

    private static void ClearGameRecord()
    {
        Mode = SoloMode.Scored;
        History.Clear();
        PairsThisGame = HintsThisGame = 0;
        SecondsThisGame = 0;
        LastVerdict = null;
        LastDailyBest = false;
    }

    private static void ResetModeStatics()
    {
        ClearGameRecord();
        FreshDeal = false;
        DealNumber = 0;
        DailyDate = default;
        Clock = () => DateTimeOffset.UtcNow;
        // A fresh run: the book lives in memory until the host opens its file.
        ScoreBook.Current = new ScoreBook();
    }

    /// <summary>The stream of a level of the deal in play.</summary>
    private static DealStream LevelStream(int level, long drawn = 0)
    {
        if (DealNumber == 0) DealNumber = Deal.NewNumber();
        return Deal.LevelStream(DealNumber, level, drawn);
    }

    private static GameTally Tally() =>
        new(Difficulty, GameScore, (CurrentGame?.Level ?? 0) + 1, PairsThisGame, SecondsThisGame, HintsThisGame);

    /// <summary>
    /// The game in play is over (its time ran out, or it was left without saving): the statistics,
    /// the score table and the daily best learn of it once. Practice leaves no record.
    /// </summary>
    private static void RecordGameEnd()
    {
        if (LastVerdict is not null || IsPractice) return;
        var book = ScoreBook.Current;
        LastVerdict = book.RecordGame(Tally(), Clock());
        if (Mode == SoloMode.Daily) LastDailyBest = book.FinishDaily(DailyDate, GameScore);
        if (LastVerdict.Value.NewBest) Prefs.SetInt("HighScoreDeal", DealNumber);
    }

    /// <summary>A game saved and left: its play so far counts in the statistics; the game itself goes on later.</summary>
    private static void RecordSavedPlay()
    {
        if (IsPractice) return;
        ScoreBook.Current.RecordPlay(Tally());
        PairsThisGame = HintsThisGame = 0;
        SecondsThisGame = 0;
    }

    private static void SaveModeSlot(ShisenGame game)
    {
        Prefs.SetInt("SavedMode", (int)Mode);
        Prefs.SetInt("SavedDeal", DealNumber);
        Prefs.SetString("SavedDaily", Mode == SoloMode.Daily ? ScoreBook.DateKey(DailyDate) : "");
        Prefs.SetString("SavedDrawn", game.Random is DealStream s ? s.Drawn.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0");
    }

    private static DealStream LoadModeSlot(int level)
    {
        int mode = Prefs.GetInt("SavedMode", 0);
        Mode = mode is >= 0 and <= 2 ? (SoloMode)mode : SoloMode.Scored;
        int deal = Prefs.GetInt("SavedDeal", 0);
        DealNumber = deal is >= 1 and <= Deal.MaxNumber ? deal : Deal.NewNumber();
        DailyDate = DateOnly.TryParseExact(Prefs.GetString("SavedDaily", ""), "yyyy-MM-dd", out var d) ? d : default;
        if (Mode == SoloMode.Daily && DailyDate == default) Mode = SoloMode.Scored;
        long.TryParse(Prefs.GetString("SavedDrawn", "0"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long drawn);
        History.Clear();
        return LevelStream(level, drawn);
    }

    // ---- Practice ----

    /// <summary>Undo: the board as it was before the last pair (back to the level's first board).</summary>
    public void UndoClick() => StepHistory(undo: true);

    /// <summary>Redo: the board after the pair that was undone.</summary>
    public void RedoClick() => StepHistory(undo: false);

    private void StepHistory(bool undo)
    {
        var game = CurrentGame;
        // Nothing to step while a pair is on its way out, the level is finishing or a panel is up.
        if (!IsPractice || game is null || GamePiece.StepC == 2 || LevelFinishedFlag != 0 || PauseFlag != 0 || GameOverFlag != 0) return;
        bool moved = undo ? History.Undo(game.Board) : History.Redo(game.Board);
        if (!moved) return;
        GamePiece.ClearSelection();
        Hint1.SetActive(false);
        Hint2.SetActive(false);
        HintShown = false;
        game.RefreshTiles();
        game.PlayChangeSFX();
        ShowHistory();
    }

    /// <summary>The undo and redo buttons follow what there is to step to.</summary>
    public void ShowHistory()
    {
        if (UndoB is not null) UndoB.Interactable = History.CanUndo;
        if (RedoB is not null) RedoB.Interactable = History.CanRedo;
    }

    /// <summary>The deal as the pause panel shows it.</summary>
    public static string DealText() => Mode switch
    {
        SoloMode.Daily => "Daily board " + ScoreBook.DateKey(DailyDate) + "  ·  " + Deal.Format(DealNumber),
        SoloMode.Practice => "Practice  ·  board " + Deal.Format(DealNumber),
        _ => "Board " + Deal.Format(DealNumber),
    };

    /// <summary>The daily board's share line: "Verdanta daily 2026-12-25: 0003150".</summary>
    public static string DailyShareText(DateOnly date, int score) => "Verdanta daily " + ScoreBook.DateKey(date) + ": " + PadScore(score);

    /// <summary>The share line of a numbered board's score.</summary>
    public static string BoardShareText(int number, int score) =>
        "Verdanta board " + Deal.Format(number) + ": " + PadScore(score) + ". Play it from the menu: Board number ... " + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public const string ShareSubject = "Play Verdanta!";
    public const string CopiedText = Application.CopiedNotice;

    /// <summary>
    /// Hands the deal and the score so far to the desktop, as the menu's share does: the text to the
    /// clipboard, and the mail program with it filled in.
    /// </summary>
    public void ShareBoardClick()
    {
        var text = Mode == SoloMode.Daily ? DailyShareText(DailyDate, GameScore) : BoardShareText(DealNumber, GameScore);
        Application.ShareByMail(ShareSubject, text);
        var line = ResultCard?.Active == true ? ResultDeal : DealD;
        if (line is not null) line.Text = CopiedText;
    }

    // The result card's lines of the score book: the table's place, the daily best, the board and its share.
    public UiText? ResultPlace, ResultDaily, ResultDeal;
    public UiElement? ResultShare;

    private void ShowModeResults()
    {
        int place = LastVerdict?.Place ?? 0;
        if (ResultPlace is not null)
        {
            ResultPlace.Text = place > 0 ? Ordinal(place) + " in your score table" : "";
            ResultPlace.SetActive(place > 0);
        }
        ResultDaily?.SetActive(Mode == SoloMode.Daily && LastDailyBest);
        if (ResultDeal is not null) ResultDeal.Text = DealText();
        ResultShare?.SetActive(!IsPractice);
    }

    /// <summary>1st, 2nd, 3rd, 4th ... 10th.</summary>
    public static string Ordinal(int n) => n + (n % 100 is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });

    // Scene objects of the practice and deal displays.
    public UiButton? UndoB, RedoB;
    public UiText? DealD;
    public UiElement? PracticeBar;
    public SceneObject? TimeBarBack;

    private void ApplyModeToScene()
    {
        bool practice = IsPractice;
        PracticeBar?.SetActive(practice);
        ScoreD.SetActive(!practice);
        HighScoreD.SetActive(!practice);
        foreach (var label in new[] { "ScoreLabel", "HighScoreLabel" })
            Scene.Current?.Canvas.Find(label)?.SetActive(!practice);
        ProgOn.SetActive(!practice);
        TimeBarBack?.SetActive(!practice);
        ShowDeal();
        if (practice) HintD.Text = "∞";
        ShowHistory();
    }

    /// <summary>The pause panel's line: the deal being played.</summary>
    public void ShowDeal()
    {
        if (DealD is not null) DealD.Text = DealText();
    }

    private void HandleModeKeys(IInputBackend input)
    {
        if (!IsPractice) return;
        if (input.KeyPressed(GameKey.Undo)) UndoClick();
        else if (input.KeyPressed(GameKey.Redo)) RedoClick();
    }
}
