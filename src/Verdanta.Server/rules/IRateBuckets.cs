namespace Verdanta.Server.Rules;

/// <summary>Token buckets by key: a burst, then a steady rate. Shared by every instance when kept in Redis.</summary>
public interface IRateBuckets
{
    /// <summary>Takes one token from the bucket named key; false when it is empty.</summary>
    ValueTask<bool> TryTakeAsync(string key, double perSecond, int burst, long nowMs);
}
