namespace Verdanta.Server.Tests.Support;

/// <summary>The server's clock, moved by the test; timers still run on real time.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    // Starts at the real time: SignalR checks session expiry against the real clock.
    public ManualClock() : this(DateTimeOffset.UtcNow)
    {
    }

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);

    public long NowMs => GetUtcNow().ToUnixTimeMilliseconds();
}
