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
    public const string ShutdownReason = "the relay is shutting down";
    private const long ForgetGraceMs = 10_000;

    /// <summary>Binds examined a second, from every source together (each source is held to less by the packet layer).</summary>
    public const int MaxBindsPerSecond = 2_000;

    private const int ReceiveBufferBytes = 4 * 1024 * 1024;

    private readonly RelayAllocations allocations;
    private readonly ILogger logger;
    private readonly RelayServerPacketLayer layer;
    private readonly NetManager manager;
    private readonly Timer sweepTimer;
    private readonly RefusalLog refusals;
    private readonly SourceRateLimiter bindBudget = new(MaxBindsPerSecond, MaxBindsPerSecond, MaxBindsPerSecond);
    private long forwarded;
    private long refusedBinds;
    private long droppedTooBig;
    private string releaseReason = "the allocation was released";

    public RelayServer(RelayAllocations allocations, ILogger logger)
    {
        this.allocations = allocations;
        this.logger = logger;
        layer = new RelayServerPacketLayer(allocations);
        refusals = new RefusalLog(logger);
        manager = new NetManager(this, layer)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            ChannelsCount = 1,
            DisconnectTimeout = 5000,
            // Direct receive calls drain the socket about twice as fast under a flood (measured with
            // the relay-flood program in bench/), so the kernel drops far fewer of the real peers' datagrams.
            UseNativeSockets = true,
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

    public long DroppedOverRate => layer.DroppedOverRate;

    public bool Start(IPAddress address, int port)
    {
        if (!manager.Start(address, IPAddress.IPv6None, port))
        {
            return false;
        }

        WidenReceiveBuffer();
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
            refusals.Flush(layer.DroppedOverRate);
        }
        catch (Exception e)
        {
            // A timer callback that throws would end the process, which may be the game's own.
            LogSweepFailed(logger, e);
        }
    }

    /// <summary>
    /// Releases every allocation, telling each bound peer the relay is going away (the sockets
    /// close in <see cref="Dispose"/>). A release that fails to reach the lobbies does not stop the others.
    /// </summary>
    public void Shutdown()
    {
        sweepTimer.Change(Timeout.Infinite, Timeout.Infinite);
        Volatile.Write(ref releaseReason, ShutdownReason);
        foreach (var allocation in allocations.Snapshot().OrderBy(a => a is HostAllocation ? 1 : 0))
        {
            try
            {
                allocations.Release(allocation);
            }
            catch (ServiceError e)
            {
                LogShutdownReleaseFailed(logger, e);
            }
        }

        manager.TriggerUpdate();
    }

    public void Dispose()
    {
        sweepTimer.Dispose();
        allocations.Released -= OnReleased;
        manager.Stop(true);
    }

    // A flood fills the socket's queue while the receive thread waits for a core; a deeper queue
    // loses far fewer of the real peers' datagrams (measured: 98.4 % of pings kept with LiteNetLib's
    // 1 MB, 99.5 % and more with 4 MB). LiteNetLib has no setting for it, so its socket is asked for,
    // and left as it is when a later version names it differently. The kernel caps the size at
    // net.core.rmem_max.
    private void WidenReceiveBuffer()
    {
        try
        {
            if (typeof(LiteNetManager).GetField("_udpSocketv4", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(manager) is Socket socket
                && socket.ReceiveBufferSize < ReceiveBufferBytes)
            {
                socket.ReceiveBufferSize = ReceiveBufferBytes;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or FieldAccessException)
        {
            // The default queue still works.
        }
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        // Binds are decided at once, and only so many a second are examined at all: a flood of
        // connection requests costs a counter each, never a pending request or a log line each.
        if (!bindBudget.TryTake(System.Net.IPAddress.None))
        {
            Interlocked.Increment(ref refusedBinds);
            refusals.Count(request.RemoteEndPoint, "too many binds");
            request.RejectForce();
            return;
        }

        var bind = new ReadOnlySpan<byte>(request.Data.RawData, request.Data.Position, request.Data.AvailableBytes);
        string? refusal = TryBind(request, bind);
        if (refusal is not null)
        {
            Interlocked.Increment(ref refusedBinds);
            refusals.Count(request.RemoteEndPoint, refusal);

            // One unreliable answer and no temporary peer: a peer that lost it times out instead.
            request.RejectForce(Encoding.UTF8.GetBytes(refusal));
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
            layer.ForgetBound(peer);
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

    [LoggerMessage(Level = LogLevel.Information, Message = "Relay listening on {Address} port {Port}")]
    private static partial void LogStarted(ILogger logger, IPAddress address, int port);

    [LoggerMessage(Level = LogLevel.Warning, Message = "An allocation released at shutdown could not update its lobby")]
    private static partial void LogShutdownReleaseFailed(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Error, Message = "Relay sweep failed")]
    private static partial void LogSweepFailed(ILogger logger, Exception exception);

}
