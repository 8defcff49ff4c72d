namespace Verdanta.Platform;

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
