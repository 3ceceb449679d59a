// Batches the messages for one peer into as few datagrams as possible: each message is written
// with its length in front, and a batch goes out when it would grow past one safe datagram.
using Tessel.Net.Serialization;
using Tessel.Net.Transport;

namespace Tessel.Engine.Networking;

internal sealed class PeerOutbox
{
    private const int ReliableBatchBytes = 1200;
    private const int UnreliableBatchBytes = 1100;

    private readonly NetWriter reliable = new();
    private readonly NetWriter unreliable = new();

    public long PayloadBytes { get; private set; }

    public void Append(ReadOnlySpan<byte> message, Delivery delivery, ITransport transport, int peer)
    {
        var batch = delivery == Delivery.ReliableOrdered ? reliable : unreliable;
        var limit = delivery == Delivery.ReliableOrdered ? ReliableBatchBytes : UnreliableBatchBytes;
        if (batch.Length > 0 && batch.Length + message.Length + 3 > limit)
        {
            Send(batch, delivery, transport, peer);
        }

        batch.WriteVarUInt((uint)message.Length);
        batch.WriteBytes(message);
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

        PayloadBytes += batch.Length;
        transport.Send(peer, batch.WrittenSpan, delivery);
        batch.Reset();
    }
}
