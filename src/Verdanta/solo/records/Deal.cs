using System.Globalization;
using Verdanta.Platform;

namespace Verdanta.Solo.Records;

/// <summary>
/// A numbered solo deal. The number seeds one stream of random numbers per level, from which that
/// level's first board and all its reshuffles are drawn, so a number plays the same game again,
/// level by level, on any machine and in any later version of the game.
/// </summary>
public static class Deal
{
    /// <summary>Deal numbers run from 1 to this (nine digits, easy to read out and type).</summary>
    public const int MaxNumber = 999_999_999;

    /// <summary>A fresh deal number from the game's random source.</summary>
    public static int NewNumber() => 1 + (int)(GameRandom.Value * (MaxNumber - 1));

    /// <summary>The one daily deal for everyone on that UTC date.</summary>
    public static int DailyNumber(DateOnly utcDate)
    {
        ulong state = 0x5644_6169_6C79UL ^ (ulong)utcDate.DayNumber;
        return 1 + (int)(SplitMix(ref state) % MaxNumber);
    }

    /// <summary>The UTC date of a moment, whatever the local time zone says.</summary>
    public static DateOnly UtcDate(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>The number typed by a player, or null when it is not a deal number.</summary>
    public static int? Parse(string? text)
    {
        var t = (text ?? "").Trim().TrimStart('#').Replace(" ", "", StringComparison.Ordinal);
        return int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= MaxNumber ? n : null;
    }

    /// <summary>The number as shown to players: "#123 456 789".</summary>
    public static string Format(int number) => "#" + number.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>The stream of a deal's level (0-based, as the board counts), after the given number of draws.</summary>
    public static DealStream LevelStream(int number, int level, long drawn = 0) => new(number, level, drawn);

    internal static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E37_79B9_7F4A_7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
        return z ^ (z >> 31);
    }
}
