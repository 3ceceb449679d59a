/*
 * Admits a peer to its allocation and undoes that link when the peer binds again, leaves or is
 * released. TryBind checks a bind, detaches the allocation's older peer, accepts the new one and
 * then attaches it, so it takes the gate twice and must check the state again the second time.
 * Unbind retires a client's connection number, and OnReleased cuts the peer of an allocation that
 * has ended. Peer.Tag and allocation.Peer point at each other while bound, and the receive and
 * disconnect handlers ignore a peer for which either link is missing.
 */
using System.Text;
using LiteNetLib;
using Tessel.Net.Relay;

namespace Tessel.Services.Server.Relay;

/// <summary>Binds, rebinding, leaving and releases: who is connected to which allocation.</summary>
public sealed partial class RelayServer
{
    // Decides under the table's lock, touches sockets only outside it: LiteNetLib takes locks of
    // its own while it calls us, so holding ours while calling it could deadlock.
    private string? TryBind(ConnectionRequest request, ReadOnlySpan<byte> bind)
    {
        if (!RelayBind.TryParse(bind, out var allocationId, out bool encrypted, out ulong nonce))
        {
            return "malformed bind";
        }

        var allocation = allocations.Find(allocationId);
        if (allocation is null)
        {
            return "allocation not found";
        }

        // Cheap checks before the HMAC: the framing must match the bind, and the nonce must be new.
        bool sealedHere = layer.IsSealedFor(request.RemoteEndPoint, allocationId);
        // The HMAC comes last because || stops at the first failure. A plain bind is also refused
        // from an endpoint sealed for any allocation.
        if (encrypted != sealedHere || (!encrypted && layer.IsSealed(request.RemoteEndPoint))
            || nonce <= Volatile.Read(ref allocation.LastBindNonceField)
            || !RelayBind.VerifyWithBindKey(bind, allocation.BindKey))
        {
            return "bind refused";
        }

        NetPeer? previous;
        lock (allocations.Gate)
        {
            if (allocation.Released)
            {
                return "allocation not found";
            }

            // The nonce was first compared without the lock, so of two racing binds with nonce 7
            // only the first passes here.
            if (nonce <= allocation.LastBindNonce)
            {
                return "bind refused";
            }

            if (allocation is ClientAllocation { Host.Peer: null })
            {
                return "the host is not connected to the relay";
            }

            // The nonce is spent before the accept, so this bind cannot be replayed even if the
            // attach below fails.
            allocation.LastBindNonce = nonce;
            previous = allocation.Peer;
            allocation.Peer = null;
        }

        var actions = new List<Action>();
        if (previous is not null)
        {
            // Without a tag, the old peer's disconnect event returns early and is not taken for
            // the client leaving.
            previous.Tag = null;
            previous.Disconnect(Encoding.UTF8.GetBytes("bound again from elsewhere"));
        }

        var peer = request.Accept();
        lock (allocations.Gate)
        {
            if (allocation is ClientAllocation stale)
            {
                // The old connection number is still held here. Its PeerDisconnected is queued
                // first, so the host sees the old number go before the new one arrives.
                Unbind(stale, "the client reconnected", actions);
            }

            // The gate was open during the accept, so a release or the host's loss may have
            // slipped in. The request is already accepted, so only a disconnect can turn it away.
            if (allocation.Released || allocation is ClientAllocation { Host.Peer: null })
            {
                actions.Add(() => peer.Disconnect(Encoding.UTF8.GetBytes("the allocation was released")));
            }
            else
            {
                peer.Tag = allocation;
                allocation.Peer = peer;
                if (!encrypted)
                {
                    layer.MarkBound(request.RemoteEndPoint);
                }

                if (allocation is ClientAllocation back)
                {
                    back.HasLeft = false;
                }

                allocation.LastActivity = allocations.Now;
                if (allocation is ClientAllocation client)
                {
                    var host = client.Host;
                    client.Connection = host.NextConnection;
                    // Numbers run from 65535 back to 1, skipping 0, which marks a client without a
                    // connection.
                    host.NextConnection = host.NextConnection == ushort.MaxValue ? (ushort)1 : (ushort)(host.NextConnection + 1);
                    host.Connected[client.Connection] = client;
                    var hostPeer = host.Peer;
                    ushort connection = client.Connection;
                    actions.Add(() => Send(peer, RelayMessageKind.PeerConnected, 0));
                    actions.Add(() => Send(hostPeer, RelayMessageKind.PeerConnected, connection));
                }
            }
        }

        Run(actions);
        return null;
    }

    /// <summary>Drops a client's connection number (under the lock); the host hears of it after.</summary>
    private static void Unbind(ClientAllocation client, string reason, List<Action> actions)
    {
        // A client that left and is then released comes here twice; the second call does nothing.
        if (client.Connection == 0)
        {
            return;
        }

        ushort connection = client.Connection;
        client.Host.Connected.Remove(connection);
        client.Connection = 0;
        if (client.Host.Peer is { } host)
        {
            actions.Add(() => host.Send(RelayMessage.WithReason(RelayMessageKind.PeerDisconnected, connection, reason), 0, DeliveryMethod.ReliableOrdered));
        }
    }

    private void OnReleased(RelayAllocation allocation)
    {
        var actions = new List<Action>();
        string reason = Volatile.Read(ref releaseReason);
        lock (allocations.Gate)
        {
            if (allocation is ClientAllocation client)
            {
                Unbind(client, reason, actions);
            }

            if (allocation.Peer is { } peer)
            {
                allocation.Peer = null;
                // Clearing the tag silences the later disconnect event, so the packet layer must
                // be told to forget the peer here.
                peer.Tag = null;
                layer.ForgetBound(peer);
                actions.Add(() => peer.Disconnect(Encoding.UTF8.GetBytes(reason)));
            }
        }

        Run(actions);
    }
}
