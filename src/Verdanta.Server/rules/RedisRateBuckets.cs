using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Verdanta.Server.Rules;

/// <summary>
/// Buckets in Redis, taken atomically by a script, so that a user's rate holds across all instances.
/// A bucket left alone expires once it would be full again. While Redis cannot be reached the
/// instance falls back to buckets of its own rather than refusing every write.
/// </summary>
public sealed class RedisRateBuckets(IConnectionMultiplexer redis, string prefix, ILogger<RedisRateBuckets> log) : IRateBuckets
{
    private const string Script = """
        local b = redis.call('HMGET', @key, 't', 's')
        local now = tonumber(@now)
        local rate = tonumber(@rate)
        local burst = tonumber(@burst)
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
        local taken = 0
        if tokens >= 1 then
          tokens = tokens - 1
          taken = 1
        end
        redis.call('HSET', @key, 't', tostring(tokens), 's', tostring(stamp))
        redis.call('PEXPIRE', @key, math.ceil(burst * 1000 / rate) + 1000)
        return taken
        """;

    private readonly LocalRateBuckets _fallback = new();
    private readonly LuaScript _script = LuaScript.Prepare(Script);
    private long _lastWarning;

    public async ValueTask<bool> TryTakeAsync(string key, double perSecond, int burst, long nowMs)
    {
        try
        {
            var r = await redis.GetDatabase().ScriptEvaluateAsync(_script, new
            {
                key = (RedisKey)(prefix + ":rate:" + key),
                now = nowMs,
                rate = perSecond,
                burst,
            });
            return (int)r == 1;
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
}
