/*
 * Adds the relay framing to outgoing datagrams and strips it from incoming ones, as a LiteNetLib
 * packet layer. The channel given at construction fixes the mode: null means a one-byte plain
 * marker, otherwise the channel seals and opens. Inbound results are written back into the
 * caller's array, and a length of 0 marks a drop. Outbound results go into a per-thread buffer
 * that replaces the caller's.
 */
using System.Net;
using LiteNetLib.Layers;

namespace Tessel.Net.Relay;

/// <summary>
/// Frames every datagram a peer exchanges with the relay: sealed with the allocation's keys for
/// "dtls", marked plain for "udp". Anything else arriving on the socket is dropped.
/// </summary>
internal sealed class RelayPeerPacketLayer : PacketLayerBase
{
    /// <summary>
    /// Allocated on first use in each thread, since a ThreadStatic initializer would run on only
    /// one.
    /// </summary>
    [ThreadStatic]
    private static byte[]? outBuffer;

    [ThreadStatic]
    private static byte[]? inBuffer;

    private readonly RelaySecureChannel? channel;

    public RelayPeerPacketLayer(RelaySecureChannel? channel)
        : base(channel is null ? 1 : RelayDatagram.SealedOverhead)
    {
        this.channel = channel;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < 1)
        {
            length = 0;
            return;
        }

        if (channel is null)
        {
            if (data[0] != RelayDatagram.PlainMarker)
            {
                length = 0;
                return;
            }

            // Shifts the payload over the marker; BlockCopy copes with the overlap.
            Buffer.BlockCopy(data, 1, data, 0, length - 1);
            length--;
            return;
        }

        byte[] scratch = inBuffer ??= new byte[ushort.MaxValue];
        if (!channel.TryOpen(data.AsSpan(0, length), scratch, out int plainLength))
        {
            length = 0;
            return;
        }

        Buffer.BlockCopy(scratch, 0, data, 0, plainLength);
        length = plainLength;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint remoteEndPoint, ref byte[] data, ref int offset, ref int length)
    {
        byte[] buffer = outBuffer ??= new byte[ushort.MaxValue + RelayDatagram.SealedOverhead];
        if (channel is null)
        {
            buffer[0] = RelayDatagram.PlainMarker;
            Buffer.BlockCopy(data, offset, buffer, 1, length);
            length++;
        }
        else
        {
            length = channel.Seal(data.AsSpan(offset, length), buffer);
        }

        // The caller's array stays untouched, but this buffer is overwritten by the thread's next
        // send.
        data = buffer;
        offset = 0;
    }
}
