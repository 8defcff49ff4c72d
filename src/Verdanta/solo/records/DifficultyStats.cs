using System.Text.Json;
using System.Text.Json.Nodes;

namespace Verdanta.Solo.Records;

/// <summary>The statistics of one difficulty: finished games, bests and the sums behind the averages.</summary>
public sealed class DifficultyStats
{
    public int Games { get; set; }
    public int BestScore { get; set; }
    /// <summary>The highest level reached, as shown (1 for the first).</summary>
    public int BestLevel { get; set; }
    public long PairsRemoved { get; set; }
    public double SecondsPlayed { get; set; }
    public int HintsUsed { get; set; }
    /// <summary>The levels reached, summed over the finished games.</summary>
    public long LevelSum { get; set; }

    public double AverageLevel => Games == 0 ? 0 : (double)LevelSum / Games;

    internal JsonObject ToJson() => new()
    {
        ["games"] = Games,
        ["best_score"] = BestScore,
        ["best_level"] = BestLevel,
        ["pairs"] = PairsRemoved,
        ["seconds"] = Math.Round(SecondsPlayed, 3),
        ["hints"] = HintsUsed,
        ["level_sum"] = LevelSum,
    };

    internal static DifficultyStats FromJson(JsonObject o)
    {
        double seconds = o["seconds"]?.GetValue<double>() ?? 0;
        if (!double.IsFinite(seconds) || seconds < 0) throw new JsonException($"time played {seconds}");
        long pairs = o["pairs"]?.GetValue<long>() ?? 0, levels = o["level_sum"]?.GetValue<long>() ?? 0;
        if (pairs < 0 || levels < 0) throw new JsonException("a negative sum");
        return new DifficultyStats
        {
            Games = ScoreBook.NonNegative(o["games"]),
            BestScore = ScoreBook.NonNegative(o["best_score"]),
            BestLevel = ScoreBook.NonNegative(o["best_level"]),
            PairsRemoved = pairs,
            SecondsPlayed = seconds,
            HintsUsed = ScoreBook.NonNegative(o["hints"]),
            LevelSum = levels,
        };
    }
}
