namespace Verdanta.Platform;

/// <summary>Where frame time comes from: the wall clock in the game, a manual clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}
