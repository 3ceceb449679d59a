using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;

namespace Tessel.Net.Relay;

/// <summary>
/// The relay's end of the datagram framing. A sealed datagram names its allocation in the clear
/// header; once it authenticates, its source endpoint is tied to that allocation and every reply
/// to the endpoint is sealed with the same allocation's keys. An endpoint that has spoken sealed
/// is never accepted plain again (no downgrade).
///
/// Under a flood the cheap checks come first: traffic from endpoints already bound (sealed, or
/// marked bound plain) goes straight on at full rate; everything else is held to a small rate per
/// source address, and to a total, before the relay looks up an allocation or opens anything.
/// </summary>
public sealed class RelayServerPacketLayer : PacketLayerBase
{
    [ThreadStatic]
    private static byte[]? outBuffer;

    [ThreadStatic]
    private static byte[]? inBuffer;

    private readonly IRelayChannelDirectory directory;
    private readonly ConcurrentDictionary<EndpointKey, RelaySecureChannel> sealedEndpoints = new();
    private readonly ConcurrentDictionary<EndpointKey, long> releasedSince = new();
    private readonly ConcurrentDictionary<EndpointKey, byte> boundPlain = new();
    private readonly SourceRateLimiter unbound;
    private long droppedUnknown;
    private long droppedOverRate;
    private long droppedBadTag;
    private long droppedReplay;

    /// <param name="unboundPerSecond">Datagrams a second one source address may send before it is bound.</param>
    /// <param name="unboundTotalPerSecond">Datagrams a second from all sources not bound yet, together.</param>
    public RelayServerPacketLayer(IRelayChannelDirectory directory, double unboundPerSecond = 20, double unboundTotalPerSecond = 20_000)
        : base(RelayDatagram.SealedOverhead)
    {
        this.directory = directory;
        unbound = new SourceRateLimiter(unboundPerSecond, unboundPerSecond * 2, unboundTotalPerSecond);
    }

    /// <summary>Datagrams from sources not bound yet, dropped over their rate before any other work.</summary>
    public long DroppedOverRate => Interlocked.Read(ref droppedOverRate);

    /// <summary>A peer bound over plain framing: its traffic skips the rate for unbound sources.</summary>
    public void MarkBound(IPEndPoint endPoint) => boundPlain[new EndpointKey(endPoint)] = 0;

    public void ForgetBound(IPEndPoint endPoint) => boundPlain.TryRemove(new EndpointKey(endPoint), out _);

    /// <summary>Datagrams dropped because they named no live allocation or had no valid framing.</summary>
    public long DroppedUnknown => Interlocked.Read(ref droppedUnknown);

    /// <summary>Sealed datagrams whose tag did not verify.</summary>
    public long DroppedBadTag => Interlocked.Read(ref droppedBadTag);

    /// <summary>Sealed datagrams refused by the replay window.</summary>
    public long DroppedReplay => Interlocked.Read(ref droppedReplay);

    /// <summary>True when the endpoint's traffic is sealed for that allocation.</summary>
    public bool IsSealedFor(IPEndPoint endPoint, Guid allocationId) =>
        sealedEndpoints.TryGetValue(new EndpointKey(endPoint), out var channel) && channel.AllocationId == allocationId;

    public bool IsSealed(IPEndPoint endPoint) => sealedEndpoints.ContainsKey(new EndpointKey(endPoint));

    /// <summary>
    /// Forgets endpoints whose allocation is gone, a grace time after it went: the relay's parting
    /// disconnect (and its resends) must still go out sealed.
    /// </summary>
    public void ForgetReleased(long nowMs, long graceMs)
    {
        foreach (var pair in sealedEndpoints)
        {
            if (ReferenceEquals(directory.FindChannel(pair.Value.AllocationId), pair.Value))
            {
                releasedSince.TryRemove(pair.Key, out _);
                continue;
            }

            long since = releasedSince.GetOrAdd(pair.Key, nowMs);
            if (nowMs - since >= graceMs)
            {
                sealedEndpoints.TryRemove(pair);
                releasedSince.TryRemove(pair.Key, out _);
            }
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < 1)
        {
            length = 0;
            return;
        }

        var key = new EndpointKey(endPoint);
        if (data[0] == RelayDatagram.PlainMarker)
        {
            if (sealedEndpoints.ContainsKey(key))
            {
                Interlocked.Increment(ref droppedUnknown);
                length = 0;
                return;
            }

            if (!boundPlain.ContainsKey(key) && !unbound.TryTake(endPoint.Address))
            {
                Interlocked.Increment(ref droppedOverRate);
                length = 0;
                return;
            }

            Buffer.BlockCopy(data, 1, data, 0, length - 1);
            length--;
            return;
        }

        if (!RelayDatagram.TryReadHeader(data.AsSpan(0, length), out var allocationId, out _))
        {
            Interlocked.Increment(ref droppedUnknown);
            length = 0;
            return;
        }

        // A bound endpoint speaks for its own allocation only, and skips the lookup and the rate.
        RelaySecureChannel? channel;
        if (sealedEndpoints.TryGetValue(key, out var bound))
        {
            if (bound.AllocationId != allocationId || bound.Retired)
            {
                Interlocked.Increment(ref droppedUnknown);
                length = 0;
                return;
            }

            channel = bound;
        }
        else if (!unbound.TryTake(endPoint.Address))
        {
            Interlocked.Increment(ref droppedOverRate);
            length = 0;
            return;
        }
        else if ((channel = directory.FindChannel(allocationId)) is null)
        {
            Interlocked.Increment(ref droppedUnknown);
            length = 0;
            return;
        }

        byte[] scratch = inBuffer ??= new byte[ushort.MaxValue];
        var result = channel.Open(data.AsSpan(0, length), scratch, out int plainLength);
        if (result != RelayOpenResult.Opened)
        {
            Interlocked.Increment(ref result == RelayOpenResult.Replay ? ref droppedReplay : ref droppedBadTag);
            length = 0;
            return;
        }

        sealedEndpoints[key] = channel;
        Buffer.BlockCopy(scratch, 0, data, 0, plainLength);
        length = plainLength;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint remoteEndPoint, ref byte[] data, ref int offset, ref int length)
    {
        byte[] buffer = outBuffer ??= new byte[ushort.MaxValue + RelayDatagram.SealedOverhead];
        if (sealedEndpoints.TryGetValue(new EndpointKey(remoteEndPoint), out var channel))
        {
            length = channel.Seal(data.AsSpan(offset, length), buffer);
        }
        else
        {
            buffer[0] = RelayDatagram.PlainMarker;
            Buffer.BlockCopy(data, offset, buffer, 1, length);
            length++;
        }

        data = buffer;
        offset = 0;
    }

    private readonly record struct EndpointKey(IPAddress Address, int Port)
    {
        public EndpointKey(IPEndPoint endPoint)
            : this(endPoint.Address, endPoint.Port)
        {
        }
    }
}
