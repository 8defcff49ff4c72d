using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;
using Verdanta.Server.Rules;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>Buckets in Redis shared by two instances, each spending tokens it took a few at a time.</summary>
public sealed class SharedRateBucketTests
{
    private static async Task<int> TakeAllAsync(IRateBuckets bucket, string key, double rate, int burst, long now, int tries)
    {
        var taken = 0;
        for (var i = 0; i < tries; i++)
        {
            if (await bucket.TryTakeAsync(key, rate, burst, now)) taken++;
        }
        return taken;
    }

    [Theory]
    [InlineData(4)]   // taken one token at a time: exactly the burst
    [InlineData(64)]  // taken a few at a time: never more than the burst, and little of it left unspent
    public async Task TwoInstancesTogetherNeverGetMoreThanTheBurst(int burst)
    {
        using var redis = await ConnectionMultiplexer.ConnectAsync(LocalEngines.Shared.RedisConfiguration);
        var prefix = "rate" + Guid.NewGuid().ToString("N");
        var a = new RedisRateBuckets(redis, prefix, NullLogger<RedisRateBuckets>.Instance);
        var b = new RedisRateBuckets(redis, prefix, NullLogger<RedisRateBuckets>.Instance);
        const long now = 1_000_000;
        var taken = 0;
        for (var round = 0; round < burst; round++)
        {
            if (await a.TryTakeAsync("u", 0.001, burst, now)) taken++;
            if (await b.TryTakeAsync("u", 0.001, burst, now)) taken++;
        }
        // Whatever one instance took and has not spent is at most one lease of an eighth of the burst.
        Assert.InRange(taken, burst - 2 * Math.Max(1, burst / 8), burst);
        if (burst <= 8) Assert.Equal(burst, taken);
        Assert.False(await a.TryTakeAsync("u", 0.001, burst, now));
        Assert.False(await b.TryTakeAsync("u", 0.001, burst, now));
    }

    [Fact]
    public async Task TokensTakenAheadAreSpentSoonOrNotAtAll()
    {
        using var redis = await ConnectionMultiplexer.ConnectAsync(LocalEngines.Shared.RedisConfiguration);
        var prefix = "rate" + Guid.NewGuid().ToString("N");
        var a = new RedisRateBuckets(redis, prefix, NullLogger<RedisRateBuckets>.Instance);
        var b = new RedisRateBuckets(redis, prefix, NullLogger<RedisRateBuckets>.Instance);
        const int burst = 64;
        const long now = 1_000_000;
        // A writes steadily, so its leases grow; then B empties what is left in Redis.
        Assert.Equal(10, await TakeAllAsync(a, "u", 0.001, burst, now, 10));
        var atB = await TakeAllAsync(b, "u", 0.001, burst, now, burst);
        var held = burst - 10 - atB;
        Assert.InRange(held, 2, 8);
        // A still spends what it holds, with Redis empty ...
        Assert.True(await a.TryTakeAsync("u", 0.001, burst, now + 100));
        // ... but not seconds later: held tokens run out with their lease, and the bucket itself is empty.
        Assert.False(await a.TryTakeAsync("u", 0.001, burst, now + 6_000));
        Assert.False(await b.TryTakeAsync("u", 0.001, burst, now + 6_000));
    }
}
