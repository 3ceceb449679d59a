// Batches the messages for one peer into as few datagrams as possible: each message is written
// with its length in front, and a batch goes out before it would grow past what the transport
// carries in one datagram to that peer (asked before every batch, since the path's size can grow).
// A reliable message longer than that goes alone (the transport splits it); an unreliable one is
// dropped. A send that throws loses that batch only: the next one starts empty.
using Tessel.Net.Serialization;
using Tessel.Net.Transport;

namespace Tessel.Engine.Networking;

internal sealed class PeerOutbox(Action<string> report, NetworkTraffic traffic)
{
    private readonly NetWriter reliable = new();
    private readonly NetWriter unreliable = new();
    private bool reportedOversize;
    private bool reportedFailure;

    /// <summary>Payload bytes handed to the transport.</summary>
    public long PayloadBytes { get; private set; }

    /// <summary>Datagrams handed to the transport.</summary>
    public long Datagrams { get; private set; }

    /// <summary>Unreliable messages dropped for being longer than one datagram.</summary>
    public long DroppedOversize { get; private set; }

    /// <summary>Sends the transport refused by throwing.</summary>
    public long FailedSends { get; private set; }

    /// <summary>Bytes a message of <paramref name="length"/> takes inside a batch.</summary>
    public static int FramedLength(int length) => NetWriter.VarUIntSize((uint)length) + length;

    /// <summary>The room left in the current unreliable batch before it goes out.</summary>
    public int UnreliableRoom(ITransport transport, int peer) =>
        Math.Max(0, transport.GetMaxPayloadBytes(peer, Delivery.UnreliableSequenced) - unreliable.Length);

    public void Append(ReadOnlySpan<byte> message, Delivery delivery, ITransport transport, int peer)
    {
        var isReliable = delivery == Delivery.ReliableOrdered;
        var batch = isReliable ? reliable : unreliable;
        var limit = Math.Max(ITransport.SafePayloadBytes, transport.GetMaxPayloadBytes(peer, delivery));
        var framed = FramedLength(message.Length);
        if (batch.Length > 0 && batch.Length + framed > limit)
        {
            Send(batch, delivery, transport, peer);
        }

        if (framed > limit && !isReliable)
        {
            DroppedOversize++;
            if (!reportedOversize)
            {
                reportedOversize = true;
                report($"an unreliable message of {message.Length} bytes is longer than one datagram ({limit} bytes) and was dropped");
            }

            return;
        }

        batch.WriteVarUInt((uint)message.Length);
        batch.WriteBytes(message);
        traffic.Count(message[0], framed);
        if (framed > limit)
        {
            Send(batch, delivery, transport, peer);
        }
    }

    public void Flush(ITransport transport, int peer)
    {
        Send(reliable, Delivery.ReliableOrdered, transport, peer);
        Send(unreliable, Delivery.UnreliableSequenced, transport, peer);
    }

    private void Send(NetWriter batch, Delivery delivery, ITransport transport, int peer)
    {
        if (batch.Length == 0)
        {
            return;
        }

        try
        {
            transport.Send(peer, batch.WrittenSpan, delivery);
            PayloadBytes += batch.Length;
            Datagrams++;
        }
        catch (Exception e)
        {
            FailedSends++;
            if (!reportedFailure)
            {
                reportedFailure = true;
                report($"a {batch.Length}-byte {delivery} send failed and was dropped: {e.Message}");
            }
        }
        finally
        {
            batch.Reset();
        }
    }
}
