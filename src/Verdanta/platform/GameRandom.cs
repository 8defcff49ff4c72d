namespace Verdanta.Platform;

/// <summary>A uniform source of numbers between 0 and 1, both ends included.</summary>
public interface IRandomSource
{
    float Value();
}

/// <summary>The default source: System.Random, seeded on request so runs can be replayed.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    // Unseeded sources share Random.Shared, which is safe to use from the server's worker threads.
    public SystemRandomSource(int? seed = null) => _random = seed is int s ? new Random(s) : Random.Shared;

    // Next(0, 2^24 + 1) makes 1 itself reachable, as the engine promises. A seeded Random is not
    // safe across threads (a game server hosted in the game draws from it too), hence the lock.
    public float Value()
    {
        if (ReferenceEquals(_random, Random.Shared)) return _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        lock (_random) return _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
    }
}

/// <summary>The engine's shared random generator; tests and the command line swap the source.</summary>
public static class GameRandom
{
    public static IRandomSource Source { get; set; } = new SystemRandomSource();

    /// <summary>A uniform value in [0, 1].</summary>
    public static float Value => Source.Value();

    /// <summary>min + (max - min) * u.</summary>
    public static float Range(float min, float max) => min + (max - min) * Source.Value();
}
