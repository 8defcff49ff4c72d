namespace Verdanta.Platform;

/// <summary>Where frame time comes from: the wall clock in the game, a manual clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds) => Now += seconds;
}

/// <summary>The engine's frame clock, set once per frame by the engine.</summary>
public static class Time
{
    /// <summary>Engine time in seconds at the start of this frame.</summary>
    public static float time { get; internal set; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Frames run since the engine started.</summary>
    public static long frameCount { get; internal set; }
}
