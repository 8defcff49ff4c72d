namespace Verdanta.Server.Rules;

/// <summary>A token bucket per user for writes and calls: a burst, then a steady rate, kept in the given buckets.</summary>
public sealed class RateLimiter(IRateBuckets buckets, TimeProvider clock, double perSecond, int burst, string name = "writes")
{
    public ValueTask<bool> TryTakeAsync(string uid) =>
        buckets.TryTakeAsync(name + ":" + uid, perSecond, burst, clock.GetUtcNow().ToUnixTimeMilliseconds());
}
