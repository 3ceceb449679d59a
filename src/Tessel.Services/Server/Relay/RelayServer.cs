using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.Logging;
using Tessel.Net.Relay;

namespace Tessel.Services.Server.Relay;

/// <summary>
/// The relay's data plane: a UDP server that accepts authenticated binds and forwards traffic
/// between a host and the clients of its allocation, never between unrelated peers.
/// </summary>
public sealed partial class RelayServer : INetEventListener, IDisposable
{
    private const long ForgetGraceMs = 10_000;

    private readonly RelayAllocations allocations;
    private readonly ILogger logger;
    private readonly RelayServerPacketLayer layer;
    private readonly NetManager manager;
    private readonly Timer sweepTimer;
    private long forwarded;
    private long refusedBinds;
    private long droppedTooBig;

    public RelayServer(RelayAllocations allocations, ILogger logger)
    {
        this.allocations = allocations;
        this.logger = logger;
        layer = new RelayServerPacketLayer(allocations);
        manager = new NetManager(this, layer)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            ChannelsCount = 1,
            DisconnectTimeout = 5000,
        };
        allocations.Released += OnReleased;
        sweepTimer = new Timer(_ => Sweep());
    }

    /// <summary>The UDP port the relay listens on, once started.</summary>
    public int Port => manager.LocalPort;

    public long Forwarded => Interlocked.Read(ref forwarded);

    public long RefusedBinds => Interlocked.Read(ref refusedBinds);

    public long DroppedBadTag => layer.DroppedBadTag;

    public long DroppedReplay => layer.DroppedReplay;

    public long DroppedUnknown => layer.DroppedUnknown;

    public long DroppedTooBig => Interlocked.Read(ref droppedTooBig);

    public bool Start(IPAddress address, int port)
    {
        if (!manager.Start(address, IPAddress.IPv6None, port))
        {
            return false;
        }

        sweepTimer.Change(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        LogStarted(logger, address, manager.LocalPort);
        return true;
    }

    /// <summary>Releases idle allocations (once a second on a timer).</summary>
    public void Sweep()
    {
        try
        {
            allocations.Sweep();
            layer.ForgetReleased(Environment.TickCount64, ForgetGraceMs);
        }
        catch (Exception e)
        {
            // A timer callback that throws would end the process, which may be the game's own.
            LogSweepFailed(logger, e);
        }
    }

    public void Dispose()
    {
        sweepTimer.Dispose();
        allocations.Released -= OnReleased;
        manager.Stop(true);
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var bind = new ReadOnlySpan<byte>(request.Data.RawData, request.Data.Position, request.Data.AvailableBytes);
        string? refusal = TryBind(request, bind);
        if (refusal is not null)
        {
            Interlocked.Increment(ref refusedBinds);
            LogBindRefused(logger, request.RemoteEndPoint, refusal);
            request.Reject(Encoding.UTF8.GetBytes(refusal));
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is not RelayAllocation allocation)
        {
            return;
        }

        var actions = new List<Action>();
        lock (allocations.Gate)
        {
            if (!ReferenceEquals(allocation.Peer, peer))
            {
                return;
            }

            allocation.Peer = null;
            allocation.LastActivity = allocations.Now;
            switch (allocation)
            {
                case HostAllocation host:
                    foreach (var client in host.Connected.Values)
                    {
                        if (client.Peer is { } clientPeer)
                        {
                            actions.Add(() => clientPeer.Disconnect(Encoding.UTF8.GetBytes("the host left the relay")));
                        }
                    }

                    break;
                case ClientAllocation client:
                    client.HasLeft = true;
                    Unbind(client, disconnectInfo.Reason == DisconnectReason.Timeout ? "the client timed out" : "the client left", actions);
                    break;
            }
        }

        Run(actions);
    }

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

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    private static void Send(NetPeer? peer, RelayMessageKind kind, ushort connection)
    {
        if (peer is null)
        {
            return;
        }

        Span<byte> message = stackalloc byte[RelayMessage.HeaderLength];
        RelayMessage.WriteHeader(message, kind, connection);
        peer.Send(message, 0, DeliveryMethod.ReliableOrdered);
    }

    private static void Run(List<Action> actions)
    {
        foreach (var action in actions)
        {
            action();
        }
    }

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

        bool sealedHere = layer.IsSealedFor(request.RemoteEndPoint, allocationId);
        if (!RelayBind.Verify(bind, allocation.Key) || encrypted != sealedHere || (!encrypted && layer.IsSealed(request.RemoteEndPoint)))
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

            if (nonce <= allocation.LastBindNonce)
            {
                return "bind refused";
            }

            if (allocation is ClientAllocation { Host.Peer: null })
            {
                return "the host is not connected to the relay";
            }

            allocation.LastBindNonce = nonce;
            previous = allocation.Peer;
            allocation.Peer = null;
        }

        var actions = new List<Action>();
        if (previous is not null)
        {
            previous.Tag = null;
            previous.Disconnect(Encoding.UTF8.GetBytes("bound again from elsewhere"));
        }

        var peer = request.Accept();
        lock (allocations.Gate)
        {
            if (allocation is ClientAllocation stale)
            {
                Unbind(stale, "the client reconnected", actions);
            }

            if (allocation.Released || allocation is ClientAllocation { Host.Peer: null })
            {
                actions.Add(() => peer.Disconnect(Encoding.UTF8.GetBytes("the allocation was released")));
            }
            else
            {
                peer.Tag = allocation;
                allocation.Peer = peer;
                if (allocation is ClientAllocation back)
                {
                    back.HasLeft = false;
                }

                allocation.LastActivity = allocations.Now;
                if (allocation is ClientAllocation client)
                {
                    var host = client.Host;
                    client.Connection = host.NextConnection;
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
        lock (allocations.Gate)
        {
            if (allocation is ClientAllocation client)
            {
                Unbind(client, "the allocation was released", actions);
            }

            if (allocation.Peer is { } peer)
            {
                allocation.Peer = null;
                peer.Tag = null;
                actions.Add(() => peer.Disconnect(Encoding.UTF8.GetBytes("the allocation was released")));
            }
        }

        Run(actions);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Relay listening on {Address} port {Port}")]
    private static partial void LogStarted(ILogger logger, IPAddress address, int port);

    [LoggerMessage(Level = LogLevel.Error, Message = "Relay sweep failed")]
    private static partial void LogSweepFailed(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Information, Message = "Relay bind from {EndPoint} refused: {Reason}")]
    private static partial void LogBindRefused(ILogger logger, IPEndPoint endPoint, string reason);
}
