namespace Verdanta.Protocol;

/// <summary>
/// The progression table: the level that a number of wins gives, the hints a player takes into a
/// match at each level and the hints a rewarded video grants. The server checks a reward against it.
/// </summary>
public static class PlayerLevels
{
    public static readonly IReadOnlyList<int> LevelLimit = Array.AsReadOnly<int>([0, 10, 25, 50, 100, 250, 500, 1000, 2500, 5000, 10000, 25000, 50000, 100000, 250000, 500000]);
    public static readonly IReadOnlyList<int> HintsPerMatchAt = Array.AsReadOnly<int>([0, 1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4, 5, 5, 5]);

    /// <summary>The level reached at the last limit; there is no level after it.</summary>
    public static int TopLevel => LevelLimit.Count;

    public static int Level(long winPoints)
    {
        for (var i = 0; i < LevelLimit.Count; i++)
        {
            if (winPoints < LevelLimit[i]) return i;
        }
        return LevelLimit.Count;
    }

    /// <summary>Hints taken into one match; the top level keeps the last level's 5.</summary>
    public static int HintsPerMatch(long winPoints) => HintsPerMatchAt[Math.Min(Level(winPoints), HintsPerMatchAt.Count - 1)];

    public static int HintsPerAd(long winPoints) => 2 * Level(winPoints);
}
