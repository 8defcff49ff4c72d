namespace Verdanta.Solo;

/// <summary>How a solo game is played: for the score table, as the day's daily board, or as practice.</summary>
public enum SoloMode
{
    /// <summary>The scored game: clock, score, hints that run out; it enters the score table.</summary>
    Scored = 0,
    /// <summary>The day's one deal, played once for a score under the same rules.</summary>
    Daily = 1,
    /// <summary>No clock, no score, unlimited hints, undo and redo.</summary>
    Practice = 2,
}
