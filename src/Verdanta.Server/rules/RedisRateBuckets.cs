using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Verdanta.Server.Rules;

/// <summary>
/// Buckets in Redis, taken atomically by a script, so that a user's rate holds across all instances.
/// A bucket left alone expires once it would be full again. While Redis cannot be reached the
/// instance falls back to buckets of its own rather than refusing every write.
///
/// A user who keeps writing through this instance takes a few tokens at a time and spends them here
/// for a few seconds (five at most), so that most writes cost no round trip to Redis. Every token still comes out of
/// the one shared bucket: across instances a user never gets more than its rate, only the moment a
/// token is spent moves by at most the lease. A lease starts at one token and doubles while it is used
/// up, up to an eighth of the burst (a small burst is taken one token at a time, exactly as stored);
/// tokens left when it runs out shrink the next one, so an occasional writer wastes nothing.
/// </summary>
public sealed class RedisRateBuckets(IConnectionMultiplexer redis, string prefix, ILogger<RedisRateBuckets> log) : IRateBuckets
{
    private const string Script = """
        local b = redis.call('HMGET', @key, 't', 's')
        local now = tonumber(@now)
        local rate = tonumber(@rate)
        local burst = tonumber(@burst)
        local want = tonumber(@want)
        local tokens = tonumber(b[1])
        local stamp = tonumber(b[2])
        if tokens == nil or stamp == nil then
          tokens = burst
          stamp = now
        end
        if now > stamp then
          tokens = math.min(burst, tokens + (now - stamp) * rate / 1000)
          stamp = now
        end
        local taken = math.min(want, math.floor(tokens))
        if taken < 0 then
          taken = 0
        end
        tokens = tokens - taken
        redis.call('HSET', @key, 't', tostring(tokens), 's', tostring(stamp))
        redis.call('PEXPIRE', @key, math.ceil(burst * 1000 / rate) + 1000)
        return taken
        """;

    private const int MaxLease = 8;
    private const long LeaseMs = 5000;

    private sealed class Lease
    {
        public int Tokens;
        public int Size = 1;
        public long Until;
    }

    private readonly LocalRateBuckets _fallback = new();
    private readonly LuaScript _script = LuaScript.Prepare(Script);
    private readonly ConcurrentDictionary<string, Lease> _leases = new();
    private long _lastWarning;
    private long _lastPrune;

    public async ValueTask<bool> TryTakeAsync(string key, double perSecond, int burst, long nowMs)
    {
        var most = Math.Clamp(burst / 8, 1, MaxLease);
        Lease? lease = null;
        var want = 1;
        if (most > 1)
        {
            lease = _leases.GetOrAdd(key, _ => new Lease());
            lock (lease)
            {
                if (lease.Tokens > 0 && nowMs < lease.Until)
                {
                    lease.Tokens--;
                    return true;
                }
                // Used up within its time: the next one is larger. Run out of time: smaller by what was left.
                lease.Size = lease.Tokens == 0 && nowMs < lease.Until ? Math.Min(most, lease.Size * 2) : Math.Max(1, lease.Size - lease.Tokens);
                lease.Tokens = 0;
                want = Math.Min(most, lease.Size);
            }
            Prune(nowMs);
        }
        try
        {
            var r = await redis.GetDatabase().ScriptEvaluateAsync(_script, new
            {
                key = (RedisKey)(prefix + ":rate:" + key),
                now = nowMs,
                rate = perSecond,
                burst,
                want,
            });
            var taken = (int)r;
            if (taken < 1) return false;
            if (lease is not null)
            {
                lock (lease)
                {
                    lease.Tokens += taken - 1;
                    lease.Until = nowMs + LeaseMs;
                }
            }
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            var now = Environment.TickCount64;
            if (now - Interlocked.Read(ref _lastWarning) > 10_000)
            {
                Interlocked.Exchange(ref _lastWarning, now);
                log.LogWarning("Rate limits fall back to this instance's own while Redis cannot be reached: {Error}", e.Message);
            }
            return _fallback.TryTake(key, perSecond, burst, nowMs);
        }
    }

    // Leases long over are forgotten now and then, so that users gone leave nothing behind.
    private void Prune(long nowMs)
    {
        var last = Interlocked.Read(ref _lastPrune);
        if (nowMs - last < 60_000 || Interlocked.CompareExchange(ref _lastPrune, nowMs, last) != last) return;
        foreach (var (key, lease) in _leases)
        {
            if (lease.Until < nowMs - 60_000) _leases.TryRemove(key, out _);
        }
    }
}
