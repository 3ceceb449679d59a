using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Tessel.Services.Server.Relay;

/// <summary>
/// Refused binds and over-rate drops, logged at most once a second with their counts and the latest
/// refusal, so a flood adds a line a second to the log instead of a line a datagram.
/// </summary>
internal sealed partial class RefusalLog(ILogger logger)
{
    private readonly Lock gate = new();
    private long lastLog = Stopwatch.GetTimestamp() - Stopwatch.Frequency;
    private long refused;
    private long droppedLogged;
    private string? latestReason;
    private IPEndPoint? latestFrom;

    public void Count(IPEndPoint from, string reason)
    {
        lock (gate)
        {
            refused++;
            latestReason = reason;
            latestFrom = from;
        }

        if (Stopwatch.GetElapsedTime(Volatile.Read(ref lastLog)) >= TimeSpan.FromSeconds(1))
        {
            Flush(null);
        }
    }

    /// <summary>Writes what was counted since the last line, if a second has passed (the relay's sweep calls it).</summary>
    public void Flush(long? droppedOverRate)
    {
        long count;
        long dropped = 0;
        string? reason;
        IPEndPoint? from;
        lock (gate)
        {
            long now = Stopwatch.GetTimestamp();
            if (Stopwatch.GetElapsedTime(lastLog, now) < TimeSpan.FromSeconds(1))
            {
                return;
            }

            if (droppedOverRate is long total)
            {
                dropped = total - droppedLogged;
                droppedLogged = total;
            }

            if (refused == 0 && dropped == 0)
            {
                return;
            }

            lastLog = now;
            count = refused;
            reason = latestReason;
            from = latestFrom;
            refused = 0;
        }

        if (count > 0)
        {
            LogRefused(logger, count, from, reason);
        }

        if (dropped > 0)
        {
            LogDropped(logger, dropped);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Relay refused {Count} binds in the last second; latest from {EndPoint}: {Reason}")]
    private static partial void LogRefused(ILogger logger, long count, IPEndPoint? endPoint, string? reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Relay dropped {Count} datagrams from unbound sources over their rate in the last second")]
    private static partial void LogDropped(ILogger logger, long count);
}
