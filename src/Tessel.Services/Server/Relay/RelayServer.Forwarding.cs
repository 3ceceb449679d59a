using System.Text;
using LiteNetLib;
using Tessel.Net.Relay;

namespace Tessel.Services.Server.Relay;

/// <summary>The data path: a message from a bound peer goes to its host or to one of its host's clients.</summary>
public sealed partial class RelayServer
{
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not RelayAllocation allocation)
        {
            return;
        }

        var raw = reader.RawData;
        int offset = reader.Position;
        int length = reader.AvailableBytes;
        if (!RelayMessage.TryReadHeader(raw.AsSpan(offset, length), out var kind, out ushort connection))
        {
            return;
        }

        NetPeer? target = null;
        ClientAllocation? kicked = null;
        lock (allocations.Gate)
        {
            if (allocation.Released || !ReferenceEquals(allocation.Peer, peer))
            {
                return;
            }

            switch (allocation)
            {
                case HostAllocation host when kind is RelayMessageKind.Data or RelayMessageKind.Kick:
                    if (host.Connected.TryGetValue(connection, out var client))
                    {
                        target = client.Peer;
                        kicked = kind == RelayMessageKind.Kick ? client : null;
                    }

                    break;
                case ClientAllocation sender when kind == RelayMessageKind.Data:
                    target = sender.Host.Peer;
                    connection = sender.Connection;
                    break;
            }
        }

        if (target is null)
        {
            return;
        }

        if (kind == RelayMessageKind.Kick)
        {
            string reason = RelayMessage.ReadReason(raw.AsSpan(offset, length));
            target.Disconnect(Encoding.UTF8.GetBytes(reason.Length == 0 ? "removed by the host" : reason));

            // A kick sticks: the allocation is released (no rebinding) and the lobby hears of it.
            try
            {
                allocations.Kick(kicked!);
            }
            catch (Exception e) when (e is ServiceError or IOException or TimeoutException)
            {
                // The receive thread must live on; the kicked peer is gone and the sweeps tidy the rest.
                LogKickFailed(logger, e);
            }

            return;
        }

        // The sender's header becomes the receiver's: from the host a client gets connection 0,
        // and the host learns which client spoke.
        RelayMessage.WriteHeader(raw.AsSpan(offset, RelayMessage.HeaderLength), RelayMessageKind.Data, allocation is HostAllocation ? (ushort)0 : connection);
        try
        {
            target.Send(raw.AsSpan(offset, length), 0, deliveryMethod);
        }
        catch (TooBigPacketException)
        {
            // Unreliable packets must fit the receiver's path too; one that does not is lost, as on a plain link.
            Interlocked.Increment(ref droppedTooBig);
            return;
        }

        manager.TriggerUpdate(); // flush now rather than at the next 15 ms update
        Interlocked.Increment(ref forwarded);
    }

    [Microsoft.Extensions.Logging.LoggerMessage(Level = Microsoft.Extensions.Logging.LogLevel.Warning, Message = "A kick could not be passed on to the lobby")]
    private static partial void LogKickFailed(Microsoft.Extensions.Logging.ILogger logger, Exception exception);
}
