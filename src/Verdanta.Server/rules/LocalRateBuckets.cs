using System.Collections.Concurrent;

namespace Verdanta.Server.Rules;

/// <summary>The buckets of one process.</summary>
public sealed class LocalRateBuckets : IRateBuckets
{
    private sealed class Bucket
    {
        public double Tokens;
        public long Stamp;
    }

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new();

    public ValueTask<bool> TryTakeAsync(string key, double perSecond, int burst, long nowMs) => ValueTask.FromResult(TryTake(key, perSecond, burst, nowMs));

    public bool TryTake(string key, double perSecond, int burst, long nowMs)
    {
        var b = _buckets.GetOrAdd(key, _ => new Bucket { Tokens = burst, Stamp = nowMs });
        lock (b)
        {
            if (nowMs > b.Stamp)
            {
                b.Tokens = Math.Min(burst, b.Tokens + (nowMs - b.Stamp) * perSecond / 1000.0);
                b.Stamp = nowMs;
            }
            if (b.Tokens < 1) return false;
            b.Tokens -= 1;
            return true;
        }
    }
}
