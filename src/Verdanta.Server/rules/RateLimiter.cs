using System.Collections.Concurrent;

namespace Verdanta.Server.Rules;

/// <summary>A token bucket per user for writes and calls: a burst, then a steady rate.</summary>
public sealed class RateLimiter(TimeProvider clock, double perSecond, int burst)
{
    private sealed class Bucket
    {
        public double Tokens;
        public long Stamp;
    }

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new();

    public bool TryTake(string uid)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var b = _buckets.GetOrAdd(uid, _ => new Bucket { Tokens = burst, Stamp = now });
        lock (b)
        {
            if (now > b.Stamp)
            {
                b.Tokens = Math.Min(burst, b.Tokens + (now - b.Stamp) * perSecond / 1000.0);
                b.Stamp = now;
            }
            if (b.Tokens < 1) return false;
            b.Tokens -= 1;
            return true;
        }
    }
}
