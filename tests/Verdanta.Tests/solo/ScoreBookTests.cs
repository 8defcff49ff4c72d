/*
 * Checks the score book: its table of ten, the statistics per difficulty, the player's name, the
 * daily score, and how it copes with a damaged file. Most tests record games in one ScoreBook and
 * then open a second on the same path, so what is compared has been through the file. Each test
 * works in its own temporary directory, which Dispose removes with everything in it.
 */
using Verdanta.Platform;
using Verdanta.Solo.Records;

namespace Verdanta.Tests.Solo;

public class ScoreBookTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("verdanta-scores").FullName;
    /// <summary>
    /// Inside this class the name File means this path, which is why the file calls below spell out
    /// System.IO.File.
    /// </summary>
    private string File => Path.Combine(_dir, ScoreBook.FileName);
    private static readonly DateTimeOffset Day = new(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Lets a test name only the values it cares about. The score comes first here, whereas
    /// GameTally takes the difficulty first.
    /// </summary>
    private static GameTally Game(int score, int level = 3, int difficulty = 1, int pairs = 10, double seconds = 60, int hints = 1) =>
        new(difficulty, score, level, pairs, seconds, hints);

    [Fact]
    public void TableKeepsTheTopTenBestFirstAndEqualScoresInTheOrderMade()
    {
        var book = new ScoreBook(File) { PlayerName = "Ada" };
        int[] scores = [500, 900, 500, 100, 700, 900, 300, 200, 800, 600, 400, 50];
        var places = new List<int>();
        // Games are one minute apart, so an entry's Date.Minute is also its index in scores, which
        // the checks on equal scores rely on.
        for (int i = 0; i < scores.Length; i++) places.Add(book.RecordGame(Game(scores[i]), Day.AddMinutes(i)).Place);

        Assert.Equal([900, 900, 800, 700, 600, 500, 500, 400, 300, 200], book.Table.Select(e => e.Score));
        // The first 900 (minute 1) stays ahead of the second (minute 5); so for the two 500s.
        Assert.Equal([1, 5], book.Table.Where(e => e.Score == 900).Select(e => e.Date.Minute));
        Assert.Equal([0, 2], book.Table.Where(e => e.Score == 500).Select(e => e.Date.Minute));
        // Places as they were when each game ended: a game below a full table gets none.
        Assert.Equal([1, 1, 3, 4, 2, 2, 6, 7, 3, 5, 8, 0], places);
        Assert.All(book.Table, e => Assert.Equal("Ada", e.Name));

        var again = new ScoreBook(File);
        Assert.Equal(book.Table, again.Table);
        Assert.Equal("Ada", again.PlayerName);
    }

    [Theory]
    [InlineData(0, false, 0)]    // no score: counted in the statistics, not in the table
    [InlineData(650, true, 1)]   // above the best
    [InlineData(600, false, 2)]  // equal to the best: placed behind it, not a new best
    [InlineData(100, false, 3)]
    public void AFinishedGameGetsItsPlaceAndANewBestOnlyAboveTheOldOne(int score, bool newBest, int place)
    {
        var book = new ScoreBook();
        book.RecordGame(Game(600), Day);
        book.RecordGame(Game(300), Day);
        var verdict = book.RecordGame(Game(score), Day.AddHours(1));
        Assert.Equal(new ScoreVerdict(place, newBest), verdict);
        // The third game counts in every row, including the one with no score that gets no place.
        Assert.Equal(3, book.Stats(1).Games);
    }

    [Fact]
    public void StatisticsAddUpPerDifficultyAndResetLeavesTheNameAndTheDaily()
    {
        var book = new ScoreBook(File) { PlayerName = "Bo" };
        book.RecordGame(Game(1000, level: 2, pairs: 70, seconds: 400.5, hints: 3), Day);
        // Adds its pairs, seconds and hints to the totals but is not a finished game, so Games and
        // the average level leave it out.
        book.RecordPlay(Game(0, level: 5, pairs: 12, seconds: 30, hints: 1)); // a game saved and left
        book.RecordGame(Game(1500, level: 5, pairs: 150, seconds: 900, hints: 5), Day);
        book.RecordGame(Game(4000, level: 4, difficulty: 2, pairs: 100, seconds: 700, hints: 0), Day);
        book.FinishDaily(DateOnly.FromDateTime(Day.UtcDateTime), 1200);

        var normal = new ScoreBook(File).Stats(1);
        // Pairs 70 + 12 + 150 = 232, seconds 400.5 + 30 + 900 = 1330.5, hints 3 + 1 + 5 = 9. The
        // average level is (2 + 5) / 2 = 3.5, over the two finished games only.
        Assert.Equal((2, 1500, 5, 232L, 1330.5, 9, 3.5),
            (normal.Games, normal.BestScore, normal.BestLevel, normal.PairsRemoved, normal.SecondsPlayed, normal.HintsUsed, normal.AverageLevel));
        var hard = new ScoreBook(File).Stats(2);
        Assert.Equal((1, 4000, 4, 100L), (hard.Games, hard.BestScore, hard.BestLevel, hard.PairsRemoved));

        book.ResetStatistics();
        var after = new ScoreBook(File);
        Assert.Empty(after.Table);
        Assert.Equal(0, after.Stats(1).Games);
        Assert.Equal("Bo", after.PlayerName);
        Assert.Equal(1200, after.DailyBest);
    }

    /// <summary>
    /// The first rows fail as a whole: broken JSON, a list at the top, an empty file. The others
    /// are valid JSON with one bad value, and that is enough to set the entire file aside.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("{\"table\": [{\"score\": -5, \"level\": 1, \"difficulty\": 1, \"date\": \"2026-12-25T10:00:00Z\"}]}")]
    [InlineData("{\"table\": [{\"score\": 5, \"level\": 1, \"difficulty\": 7, \"date\": \"2026-12-25T10:00:00Z\"}]}")]
    [InlineData("{\"table\": [{\"score\": 5, \"level\": 1, \"difficulty\": 1, \"date\": \"yesterday\"}]}")]
    [InlineData("{\"stats\": {\"1\": {\"games\": \"many\"}}}")]
    [InlineData("{\"stats\": {\"9\": {}}}")]
    public void ADamagedFileGivesTheDefaultsALogLineAndIsKeptAside(string content)
    {
        System.IO.File.WriteAllText(File, content);
        // The log is static, so it is emptied first; otherwise a line left by an earlier test
        // could satisfy the check below.
        Log.Recent.Clear();
        var book = new ScoreBook(File);
        Assert.Empty(book.Table);
        Assert.Equal(0, book.Stats(1).Games);
        Assert.Contains(Log.Recent, l => l.Contains("damaged"));
        var aside = Assert.Single(Directory.GetFiles(_dir, ScoreBook.FileName + ".damaged-*"));
        Assert.Equal(content, System.IO.File.ReadAllText(aside));

        // The book works on and writes a sound file in the old one's place.
        book.RecordGame(Game(50), Day);
        Assert.Equal(50, new ScoreBook(File).Table.Single().Score);
        Assert.Equal(content, System.IO.File.ReadAllText(aside));
    }

    /// <summary>
    /// Control and direction characters are removed, not replaced by spaces, so "a\nb\tc" closes up
    /// to "abc". The last row cuts 30 characters to 24.
    /// </summary>
    [Theory]
    [InlineData("  Ada  ", "Ada")]
    [InlineData("\u202Eevil\u202C", "evil")]
    [InlineData("a\nb\tc", "abc")]
    [InlineData("   ", "")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    public void NamesAreTrimmedCleanedOfControlsAndBounded(string given, string kept) =>
        Assert.Equal(kept, ScoreBook.CleanName(given));

    [Fact]
    public void TheDailyBoardIsScoredOnceAUtcDay()
    {
        var book = new ScoreBook(File);
        var today = new DateOnly(2026, 12, 25);
        Assert.True(book.DailyOpen(today));
        book.StartDaily(today);
        // Starting alone uses up the day, before there is a score, and a second book sees it
        // because it is already in the file.
        Assert.False(new ScoreBook(File).DailyOpen(today));
        Assert.True(book.FinishDaily(today, 3150));
        // The second finish on the same day is refused and leaves the 3150 in place.
        Assert.False(book.FinishDaily(today, 100));
        Assert.Equal((3150, 3150), (book.DailyScore, book.DailyBest));
        Assert.True(book.DailyOpen(today.AddDays(1)));
    }
}
