using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tessel.Net.Relay;

/// <summary>
/// Token buckets per source address (an IPv6 source counts by its /64), with one bucket for all
/// sources together, checked before any costly work on a datagram. The table is bounded: when it
/// is full, buckets that have refilled are dropped, and failing that the newcomer is refused.
/// </summary>
public sealed class SourceRateLimiter
{
    private const int MaxSources = 65_536;

    private readonly Dictionary<ulong, Bucket> sources = [];
    private readonly Lock gate = new();
    private readonly double perSecond;
    private readonly double burst;
    private Bucket total;

    public SourceRateLimiter(double perSecond, double burst, double totalPerSecond)
    {
        this.perSecond = perSecond;
        this.burst = burst;
        TotalPerSecond = totalPerSecond;
        total = new Bucket(totalPerSecond, Stopwatch.GetTimestamp());
    }

    public double TotalPerSecond { get; }

    /// <summary>Takes one token for the source and one from the total; false when either is empty.</summary>
    public bool TryTake(IPAddress address)
    {
        ulong key = KeyOf(address);
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (!sources.TryGetValue(key, out var bucket))
            {
                if (sources.Count >= MaxSources && !Prune(now))
                {
                    return false;
                }

                bucket = new Bucket(burst, now);
            }

            bucket = bucket.Refilled(now, perSecond, burst);
            total = total.Refilled(now, TotalPerSecond, TotalPerSecond);
            bool taken = bucket.Tokens >= 1 && total.Tokens >= 1;
            if (taken)
            {
                bucket = bucket with { Tokens = bucket.Tokens - 1 };
                total = total with { Tokens = total.Tokens - 1 };
            }

            sources[key] = bucket;
            return taken;
        }
    }

    // An IPv4 address is its own key; an IPv6 one is keyed by its first 64 bits.
    private static ulong KeyOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        return address.AddressFamily == AddressFamily.InterNetwork
            ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes)
            : System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes);
    }

    private bool Prune(long now)
    {
        foreach (var (key, bucket) in sources)
        {
            if (bucket.Refilled(now, perSecond, burst).Tokens >= burst)
            {
                sources.Remove(key);
            }
        }

        return sources.Count < MaxSources;
    }

    private readonly record struct Bucket(double Tokens, long Stamp)
    {
        public Bucket Refilled(long now, double perSecond, double burst) =>
            new(Math.Min(burst, Tokens + ((now - Stamp) * perSecond / Stopwatch.Frequency)), now);
    }
}
