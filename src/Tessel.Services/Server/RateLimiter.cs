using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Tessel.Services.Server;

/// <summary>Fixed-window counters per (operation, caller); refusals carry the seconds until the window ends.</summary>
public sealed class RateLimiter
{
    private const int SweepThreshold = 10_000;
    private readonly ConcurrentDictionary<(string Operation, string Caller), Window> windows = new();
    private readonly TimeProvider time;

    public RateLimiter(TimeProvider time)
    {
        this.time = time;
    }

    /// <param name="refusal">What the refusal says before its retry time.</param>
    public void Check(string operation, string caller, RateLimitRule? rule, string refusal = "too many requests")
    {
        if (rule is null)
        {
            return;
        }

        var now = time.GetUtcNow();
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
                var wait = window.Start + window.Length - now;
                int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                throw new ServiceError(StatusCodes.Status429TooManyRequests, ServiceErrorCode.RateLimited, $"{refusal}, retry after {seconds} s")
                {
                    RetryAfterSeconds = seconds,
                };
            }

            window.Count++;
        }
    }

    private sealed class Window(DateTimeOffset start, TimeSpan length)
    {
        public DateTimeOffset Start { get; set; } = start;

        public TimeSpan Length { get; set; } = length;

        public int Count { get; set; }
    }
}
