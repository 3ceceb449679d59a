using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Tessel.Services.Server;

/// <summary>Fixed-window counters per (operation, caller); refusals carry the seconds until the window ends.</summary>
public sealed class RateLimiter
{
    private readonly IRateCounters counters;
    private readonly TimeProvider time;

    public RateLimiter(TimeProvider time, IRateCounters? counters = null)
    {
        this.time = time;
        this.counters = counters ?? new InMemoryRateCounters();
    }

    /// <param name="refusal">What the refusal says before its retry time.</param>
    public void Check(string operation, string caller, RateLimitRule? rule, string refusal = "too many requests")
    {
        if (rule is null)
        {
            return;
        }

        if (counters.TryTake(operation, caller, rule, time.GetUtcNow()) is { } wait)
        {
            int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
            throw new ServiceError(StatusCodes.Status429TooManyRequests, ServiceErrorCode.RateLimited, $"{refusal}, retry after {seconds} s")
            {
                RetryAfterSeconds = seconds,
            };
        }
    }
}

/// <summary>Where the windows are counted: in this process, or shared by every node.</summary>
public interface IRateCounters
{
    /// <summary>Counts one request in the caller's window; null when it is allowed, else the time until the window ends.</summary>
    TimeSpan? TryTake(string operation, string caller, RateLimitRule rule, DateTimeOffset now);
}

/// <summary>The windows of one process, swept once there are many.</summary>
public sealed class InMemoryRateCounters : IRateCounters
{
    private const int SweepThreshold = 10_000;
    private readonly ConcurrentDictionary<(string Operation, string Caller), Window> windows = new();

    public TimeSpan? TryTake(string operation, string caller, RateLimitRule rule, DateTimeOffset now)
    {
        if (windows.Count > SweepThreshold)
        {
            foreach (var pair in windows)
            {
                if (now - pair.Value.Start >= pair.Value.Length)
                {
                    windows.TryRemove(pair);
                }
            }
        }

        var window = windows.GetOrAdd((operation, caller), _ => new Window(now, rule.Window));
        lock (window)
        {
            if (now - window.Start >= window.Length)
            {
                window.Start = now;
                window.Length = rule.Window;
                window.Count = 0;
            }

            if (window.Count >= rule.Permits)
            {
                return window.Start + window.Length - now;
            }

            window.Count++;
            return null;
        }
    }

    private sealed class Window(DateTimeOffset start, TimeSpan length)
    {
        public DateTimeOffset Start { get; set; } = start;

        public TimeSpan Length { get; set; } = length;

        public int Count { get; set; }
    }
}
