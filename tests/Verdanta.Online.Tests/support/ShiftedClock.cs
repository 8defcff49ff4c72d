namespace Verdanta.Online.Tests.Support;

/// <summary>The server's clock: the real time moved by a shift that tests set.</summary>
public sealed class ShiftedClock : TimeProvider
{
    private long _shiftTicks;

    public TimeSpan Shift
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _shiftTicks));
        set => Interlocked.Exchange(ref _shiftTicks, value.Ticks);
    }

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Shift;

    public long NowMs => GetUtcNow().ToUnixTimeMilliseconds();
}
