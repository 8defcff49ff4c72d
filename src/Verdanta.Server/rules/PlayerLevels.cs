namespace Verdanta.Server.Rules;

/// <summary>The game's progression table: the level that a number of wins gives.</summary>
public static class PlayerLevels
{
    private static readonly int[] LevelLimit = [0, 10, 25, 50, 100, 250, 500, 1000, 2500, 5000, 10000, 25000, 50000, 100000, 250000, 500000];

    public static int Level(long winPoints)
    {
        for (var i = 0; i < LevelLimit.Length; i++)
        {
            if (winPoints < LevelLimit[i]) return i;
        }
        return LevelLimit.Length;
    }

    public static int HintsPerAd(long winPoints) => 2 * Level(winPoints);
}
