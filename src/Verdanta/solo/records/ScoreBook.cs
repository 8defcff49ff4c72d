using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Verdanta.Platform;

namespace Verdanta.Solo.Records;

/// <summary>One finished solo game in the score table.</summary>
/// <param name="Level">the level reached, as the game shows it (1 for the first)</param>
/// <param name="Difficulty">1 normal, 2 hard</param>
public sealed record ScoreEntry(int Score, int Level, int Difficulty, DateTimeOffset Date, string Name);

/// <summary>What one finished (or saved and left) solo game adds to the statistics.</summary>
public sealed record GameTally(int Difficulty, int Score, int Level, int Pairs, double Seconds, int Hints);

/// <summary>Where a finished game landed in the book: its place in the table (1 to 10, 0 for none) and whether it is a new best.</summary>
public readonly record struct ScoreVerdict(int Place, bool NewBest);

/// <summary>
/// The player's local records: the top ten solo scores with a name, the statistics per difficulty,
/// and the daily board's own best. Kept as one JSON file beside the preferences, written to a
/// temporary file that then replaces the old one; a damaged file is set aside (never overwritten)
/// and the book starts from its defaults.
/// </summary>
public sealed class ScoreBook
{
    public const int TableSize = 10;
    public const int MaxNameLength = 24;
    public const string FileName = "scores.json";

    private readonly List<ScoreEntry> _table = new();
    private readonly Dictionary<int, DifficultyStats> _stats = new();
    private readonly string? _path;
    private string _name = "";

    /// <summary>A book in memory only.</summary>
    public ScoreBook() { }

    public ScoreBook(string path)
    {
        _path = path;
        Load();
    }

    // One book per game: a memory-only one until the host opens the file.
    private static readonly ConditionalWeakTable<GameInstance, ScoreBook> Books = new();

    /// <summary>The book of the current game (a memory-only one until the host opens the file).</summary>
    public static ScoreBook Current
    {
        get => Books.GetValue(GameInstance.Current, static _ => new ScoreBook());
        set => Books.AddOrUpdate(GameInstance.Current, value);
    }

    public string? FilePath => _path;

    /// <summary>Best first; equal scores keep the order in which they were made.</summary>
    public IReadOnlyList<ScoreEntry> Table => _table;

    /// <summary>The name written beside new entries; empty until the player has given one.</summary>
    public string PlayerName
    {
        get => _name;
        set => _name = CleanName(value);
    }

    public bool HasName => _name.Length > 0;

    /// <summary>The UTC date (yyyy-MM-dd) of the last daily board played for a score; empty if none.</summary>
    public string DailyPlayedOn { get; private set; } = "";

    /// <summary>The score of that day's daily board.</summary>
    public int DailyScore { get; private set; }

    /// <summary>The best score ever made on a daily board.</summary>
    public int DailyBest { get; private set; }

    public DifficultyStats Stats(int difficulty)
    {
        if (!_stats.TryGetValue(difficulty, out var s)) _stats[difficulty] = s = new DifficultyStats();
        return s;
    }

    /// <summary>The best score of the table for a difficulty (0 when it has none).</summary>
    public int BestScore(int difficulty) => Stats(difficulty).BestScore;

    /// <summary>
    /// Records a finished solo game in the statistics and, when it ranks, in the table. A game of
    /// no score never enters the table. The book is saved.
    /// </summary>
    public ScoreVerdict RecordGame(GameTally game, DateTimeOffset when)
    {
        var stats = Stats(game.Difficulty);
        bool newBest = game.Score > 0 && game.Score > stats.BestScore;
        stats.Games++;
        stats.BestScore = Math.Max(stats.BestScore, game.Score);
        stats.BestLevel = Math.Max(stats.BestLevel, game.Level);
        stats.LevelSum += game.Level;
        AddPlay(stats, game);

        int place = 0;
        if (game.Score > 0)
        {
            // Behind every entry of the same score: the first to make a score keeps its place.
            int at = _table.FindIndex(e => e.Score < game.Score);
            if (at < 0) at = _table.Count;
            if (at < TableSize)
            {
                _table.Insert(at, new ScoreEntry(game.Score, game.Level, game.Difficulty, when, _name));
                if (_table.Count > TableSize) _table.RemoveRange(TableSize, _table.Count - TableSize);
                place = at + 1;
            }
        }
        Save();
        return new ScoreVerdict(place, newBest);
    }

    /// <summary>Play that is not a finished game (a game saved and left): pairs, time and hints count, games and scores do not.</summary>
    public void RecordPlay(GameTally play)
    {
        AddPlay(Stats(play.Difficulty), play);
        Save();
    }

    /// <summary>Whether the daily board of that UTC date may still be played for a score.</summary>
    public bool DailyOpen(DateOnly utcDate) => DailyPlayedOn != DateKey(utcDate);

    /// <summary>Marks the day's daily board as played, with the score it has so far.</summary>
    public void StartDaily(DateOnly utcDate)
    {
        DailyPlayedOn = DateKey(utcDate);
        DailyScore = 0;
        Save();
    }

    /// <summary>The day's daily game ended with this score; true when it is the best daily score yet.</summary>
    public bool FinishDaily(DateOnly utcDate, int score)
    {
        DailyPlayedOn = DateKey(utcDate);
        DailyScore = Math.Max(DailyScore, score);
        bool best = score > DailyBest;
        if (best) DailyBest = score;
        Save();
        return best;
    }

    /// <summary>Writes the player's name beside the table's entries that were made without one, and saves.</summary>
    public void NameUnnamedEntries()
    {
        if (!HasName) return;
        for (int i = 0; i < _table.Count; i++)
            if (_table[i].Name.Length == 0) _table[i] = _table[i] with { Name = _name };
        Save();
    }

    /// <summary>Empties the statistics and the table; the name and the daily record stay.</summary>
    public void ResetStatistics()
    {
        _table.Clear();
        _stats.Clear();
        Save();
    }

    public static string DateKey(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static void AddPlay(DifficultyStats stats, GameTally play)
    {
        stats.PairsRemoved += Math.Max(0, play.Pairs);
        stats.SecondsPlayed += double.IsFinite(play.Seconds) ? Math.Max(0, play.Seconds) : 0;
        stats.HintsUsed += Math.Max(0, play.Hints);
    }

    /// <summary>Trimmed, without control or bidirectional formatting characters, at most <see cref="MaxNameLength"/> characters.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "";
        var kept = new System.Text.StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            var category = System.Text.Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned) continue;
            kept.Append(rune.ToString());
        }
        var text = kept.ToString().Trim();
        var info = new StringInfo(text);
        return info.LengthInTextElements > MaxNameLength ? info.SubstringByTextElements(0, MaxNameLength).TrimEnd() : text;
    }

    /// <summary>Writes the book; a failed write is logged and the book stays as it is in memory.</summary>
    public void Save()
    {
        if (_path is null) return;
        try
        {
            var root = new JsonObject
            {
                ["version"] = 1,
                ["name"] = _name,
                ["daily"] = new JsonObject { ["played_on"] = DailyPlayedOn, ["score"] = DailyScore, ["best"] = DailyBest },
                ["table"] = new JsonArray(_table.Select(e => (JsonNode)new JsonObject
                {
                    ["score"] = e.Score,
                    ["level"] = e.Level,
                    ["difficulty"] = e.Difficulty,
                    ["date"] = e.Date.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture),
                    ["name"] = e.Name,
                }).ToArray()),
                ["stats"] = StatsObject(),
            };
            AtomicJsonFile.Write(_path, root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"scores: cannot write {_path}: {e.Message}");
        }
    }

    // By difficulty, in order; sorted keys rather than sorted pairs, whose sorting code the first
    // frame of a level (which writes the book) would have to compile.
    private JsonObject StatsObject()
    {
        var difficulties = new int[_stats.Count];
        _stats.Keys.CopyTo(difficulties, 0);
        Array.Sort(difficulties);
        var o = new JsonObject();
        foreach (int d in difficulties) o[d.ToString(CultureInfo.InvariantCulture)] = _stats[d].ToJson();
        return o;
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            _name = CleanName(root["name"]?.GetValue<string>());
            if (root["daily"] is JsonObject daily)
            {
                DailyPlayedOn = daily["played_on"]?.GetValue<string>() ?? "";
                DailyScore = NonNegative(daily["score"]);
                DailyBest = NonNegative(daily["best"]);
            }
            if (root["table"] is JsonArray table)
            {
                foreach (var item in table)
                {
                    if (item is not JsonObject e) throw new JsonException("a table entry is not an object");
                    var date = DateTimeOffset.Parse(e["date"]!.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                    _table.Add(new ScoreEntry(NonNegative(e["score"]), NonNegative(e["level"]), Difficulty(e["difficulty"]), date,
                        CleanName(e["name"]?.GetValue<string>())));
                }
                // Whatever a hand edit did, the table is shown best first and ten long.
                var ordered = _table.OrderByDescending(e => e.Score).Take(TableSize).ToList();
                _table.Clear();
                _table.AddRange(ordered);
            }
            if (root["stats"] is JsonObject stats)
                foreach (var (key, value) in stats)
                {
                    if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int d) || d is < 1 or > 2)
                        throw new JsonException($"statistics for difficulty '{key}'");
                    _stats[d] = DifficultyStats.FromJson(value as JsonObject ?? throw new JsonException("statistics are not an object"));
                }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException
                                      or FormatException or NullReferenceException or ArgumentException or OverflowException)
        {
            _table.Clear();
            _stats.Clear();
            _name = "";
            DailyPlayedOn = "";
            DailyScore = DailyBest = 0;
            var aside = SetAside(_path);
            Log.Error($"scores: {_path} is damaged ({e.Message}); starting from the defaults" + (aside is null ? "" : $", the damaged file kept as {aside}"));
        }
    }

    // The damaged file keeps its contents under a name of its own, so a later save cannot destroy it.
    private static string? SetAside(string path)
    {
        try
        {
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            for (int n = 1; File.Exists(aside); n++) aside = path + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal static int NonNegative(JsonNode? node)
    {
        if (node is null) return 0;
        int v = node.GetValue<int>();
        if (v < 0) throw new JsonException($"negative value {v}");
        return v;
    }

    private static int Difficulty(JsonNode? node)
    {
        int d = node?.GetValue<int>() ?? 1;
        return d is 1 or 2 ? d : throw new JsonException($"difficulty {d}");
    }
}
