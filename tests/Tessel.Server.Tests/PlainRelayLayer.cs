/*
 * Puts one marker byte before each outgoing packet and takes it off each incoming one; the base
 * constructor's 1 is that extra byte.
 */
using System.Net;
using LiteNetLib.Layers;
using Tessel.Net.Relay;

namespace Tessel.Server.Tests;

/// <summary>The "udp" framing by hand, so a test can send binds of its own making.</summary>
public sealed class PlainRelayLayer() : PacketLayerBase(1)
{
    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < 1 || data[0] != RelayDatagram.PlainMarker)
        {
            // An empty or differently marked packet is reduced to zero length, leaving nothing to
            // process.
            length = 0;
            return;
        }

        // BlockCopy copes with overlapping ranges, so the payload can shift down within its own
        // buffer.
        Buffer.BlockCopy(data, 1, data, 0, length - 1);
        length--;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint remoteEndPoint, ref byte[] data, ref int offset, ref int length)
    {
        // A new array is needed because the marker must precede the data; offset restarts at 0 to
        // match.
        var framed = new byte[length + 1];
        framed[0] = RelayDatagram.PlainMarker;
        Buffer.BlockCopy(data, offset, framed, 1, length);
        data = framed;
        offset = 0;
        length = framed.Length;
    }
}
