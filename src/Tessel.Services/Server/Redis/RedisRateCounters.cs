using StackExchange.Redis;

namespace Tessel.Services.Server.Redis;

/// <summary>
/// Rate-limit windows in Redis, so a caller's requests count the same whichever node they reach.
/// A window is one hash (start, count) checked and counted in one script; Redis drops it once
/// the window is over.
/// </summary>
public sealed class RedisRateCounters(RedisConnection redis) : IRateCounters
{
    // KEYS: window. ARGV: now ms, window ms, permits. Returns -1 when counted, else ms to wait.
    private const string TakeScript = """
        local start = tonumber(redis.call('HGET', KEYS[1], 's'))
        local now = tonumber(ARGV[1])
        local length = tonumber(ARGV[2])
        if not start or now - start >= length or now < start then
          redis.call('HSET', KEYS[1], 's', now, 'n', 0)
          redis.call('PEXPIRE', KEYS[1], length)
          start = now
        end
        if tonumber(redis.call('HGET', KEYS[1], 'n')) >= tonumber(ARGV[3]) then
          return start + length - now
        end
        redis.call('HINCRBY', KEYS[1], 'n', 1)
        return -1
        """;

    public TimeSpan? TryTake(string operation, string caller, RateLimitRule rule, DateTimeOffset now)
    {
        long result = (long)RedisLobbyStore.Call(() => redis.Database.ScriptEvaluate(
            TakeScript,
            [redis.Key("rate:" + operation + ":" + caller)],
            [now.ToUnixTimeMilliseconds(), (long)rule.Window.TotalMilliseconds, rule.Permits]));
        return result < 0 ? null : TimeSpan.FromMilliseconds(result);
    }
}
