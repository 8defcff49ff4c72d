namespace Verdanta.Platform.Cloud;

/// <summary>Timing, clock and randomness of the cloud clients; the defaults suit the game.</summary>
public sealed record CloudOptions
{
    /// <summary>The device clock (server time offset, session expiry) and the timer of reconnect waits.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Uniform numbers in [0, 1) for the jitter of reconnect waits.</summary>
    public Func<double> Random { get; init; } = System.Random.Shared.NextDouble;

    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long one connection attempt may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a request waits for its answer before it fails with "unavailable".</summary>
    public TimeSpan CallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Awaited before the first connection attempt (the embedded server starting up).</summary>
    public Task? ServerReady { get; init; }

    /// <summary>Run before each reconnect attempt (the embedded server is started again if it went away).</summary>
    public Func<CancellationToken, Task>? BeforeReconnect { get; init; }

    /// <summary>Whether the connection speaks the compact form (MessagePack) where the server does, or plain JSON only.</summary>
    public bool CompactWire { get; init; } = true;

    /// <summary>Whether this connection takes over <see cref="Analytics.Forward"/> while signed in.</summary>
    public bool ForwardAnalytics { get; init; } = true;
}
