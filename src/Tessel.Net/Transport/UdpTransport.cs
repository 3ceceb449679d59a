// UDP transport over LiteNetLib: the host listens on an address and port, a client connects to
// them. LiteNetLib's events are queued by its own thread and handed out only from Poll.
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Tessel.Net.Transport;

/// <summary>
/// Adapts LiteNetLib's manager, peers and callbacks to the transport contract. Listen or Connect
/// creates the manager, and a non-null manager blocks another start until Shutdown or a failed
/// start clears it. Poll stores the caller's handler and pumps the manager, whose callbacks then
/// translate library events into TransportEvents. Each reported peer carries a PeerState in its
/// Tag, which leads from the library's object to the local number, while the peers table leads back
/// for Send, Disconnect and statistics.
/// </summary>
public sealed class UdpTransport : ITransport, ILiteNetEventListener
{
    private const int MaxReasonBytes = 256;

    private readonly UdpTransportOptions options;
    private readonly Dictionary<int, LiteNetPeer> peers = [];
    private LiteNetManager? manager;
    /// <summary>
    /// Set only while Poll runs; the callbacks invoke it with ?. and so report nothing at other
    /// times.
    /// </summary>
    private Action<TransportEvent>? handler;
    private bool isServer;
    private int nextPeer = 1;
    /// <summary>
    /// Set by Send and cleared by Flush, so a flush with nothing newly sent does not wake the
    /// library.
    /// </summary>
    private bool sendPending;

    public UdpTransport(string address, int port, UdpTransportOptions? options = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        Address = address;
        Port = port;
        this.options = options ?? new UdpTransportOptions();
    }

    public string Address { get; }

    /// <summary>The configured port; after listening on port 0, the port actually bound.</summary>
    public int Port { get; private set; }

    public bool IsRunning => manager?.IsRunning == true;

    public bool Listen()
    {
        if (manager is not null)
        {
            return false;
        }

        var bind = Resolve(options.ListenAddress ?? Address);
        if (bind is null)
        {
            return false;
        }

        isServer = true;
        manager = CreateManager();
        var v4 = bind.AddressFamily == AddressFamily.InterNetwork ? bind : IPAddress.Any;
        var v6 = bind.AddressFamily == AddressFamily.InterNetworkV6 ? bind : IPAddress.IPv6Any;
        manager.IPv6Enabled = bind.AddressFamily == AddressFamily.InterNetworkV6;
        if (!manager.Start(v4, v6, Port))
        {
            // Dropping the manager lets the caller try Listen or Connect again.
            manager = null;
            return false;
        }

        // Port 0 asks the system for a free port. The result replaces the configured value, so a
        // later Listen on this object asks for that same port.
        Port = manager.LocalPort;
        return true;
    }

    public bool Connect()
    {
        if (manager is not null)
        {
            return false;
        }

        var target = Resolve(Address);
        if (target is null)
        {
            return false;
        }

        isServer = false;
        manager = CreateManager();
        manager.IPv6Enabled = target.AddressFamily == AddressFamily.InterNetworkV6;
        if (!manager.Start())
        {
            manager = null;
            return false;
        }

        var peer = manager.Connect(new IPEndPoint(target, Port), options.ConnectionKey);
        if (peer is null)
        {
            manager.Stop();
            manager = null;
            return false;
        }

        // The tag must be in place before the first Poll: on a client, OnPeerConnected assigns
        // none, and both it and OnPeerDisconnected ignore a peer without one. This also lets a
        // failed attempt be reported as peer 0.
        peer.Tag = new PeerState(0);
        peers[0] = peer;
        return true;
    }

    public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // A peer that is unknown, still connecting or already closing is skipped without an error.
        if (peers.TryGetValue(peer, out var p) && p.ConnectionState == ConnectionState.Connected)
        {
            p.Send(data, delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
            sendPending = true;
        }
    }

    /// <summary>LiteNetLib otherwise sends queued packets only on its next timed update, adding up to 10 ms a hop.</summary>
    /// <summary>Also done at every Poll, for callers that never flush.</summary>
    public void Flush()
    {
        if (sendPending)
        {
            sendPending = false;
            manager?.TriggerUpdate();
        }
    }

    /// <summary>
    /// Until a peer is connected there is no measured limit to ask for, so the conservative 480
    /// bytes is returned.
    /// </summary>
    public int GetMaxPayloadBytes(int peer, Delivery delivery) =>
        peers.TryGetValue(peer, out var p) && p.ConnectionState == ConnectionState.Connected
            ? p.GetMaxSinglePacketSize(delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced)
            : ITransport.SafePayloadBytes;

    public void Disconnect(int peer, string reason)
    {
        if (manager is null || !peers.TryGetValue(peer, out var p))
        {
            return;
        }

        ((PeerState)p.Tag).LocalReason = reason;
        // The remote gets at most 256 bytes, the same limit ReadReason accepts, while the local
        // event carries the uncut text. For a 300-byte ASCII reason the remote sees the first 256
        // characters and this side all 300. The peer stays in the table until its disconnect event
        // is polled.
        var bytes = Encoding.UTF8.GetBytes(reason);
        manager.DisconnectPeer(p, bytes.AsSpan(0, Math.Min(bytes.Length, MaxReasonBytes)));
    }

    public void Poll(Action<TransportEvent> onEvent)
    {
        if (manager is null)
        {
            return;
        }

        Flush();
        handler = onEvent;
        try
        {
            manager.PollEvents();
        }
        finally
        {
            // Cleared even when a callback throws, so a stale handler is not called later.
            handler = null;
        }
    }

    public PeerStatistics GetStatistics(int peer)
    {
        if (!peers.TryGetValue(peer, out var p))
        {
            return default;
        }

        var s = p.Statistics;
        return new PeerStatistics(s.PacketsSent, s.PacketsReceived, s.BytesSent, s.BytesReceived, s.PacketLoss, p.RoundTripTime);
    }

    public void Shutdown()
    {
        if (manager is null)
        {
            return;
        }

        // Passing true tells the connected peers about the stop, so they need not wait for their
        // timeout.
        manager.Stop(true);
        manager = null;
        peers.Clear();
    }

    public void Dispose() => Shutdown();

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        // Only a host takes connections, and only with a matching key; a client turns down every
        // request.
        if (isServer)
        {
            request.AcceptIfKey(options.ConnectionKey);
        }
        else
        {
            request.Reject();
        }
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (isServer)
        {
            // The host numbers a peer here, once it is connected, and stores it before the event
            // goes out, so the handler can already send to it.
            var id = nextPeer++;
            peer.Tag = new PeerState(id);
            peers[id] = peer;
        }

        if (peer.Tag is PeerState state)
        {
            handler?.Invoke(new TransportEvent(TransportEventKind.Connected, state.Id, ArraySegment<byte>.Empty, Delivery.ReliableOrdered, null));
        }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // On a host, a peer that never reached OnPeerConnected has no tag; its end is not reported
        // because its start was not either.
        if (peer.Tag is not PeerState state)
        {
            return;
        }

        // Removed before the handler runs, so a Send to this number from within the callback does
        // nothing.
        peers.Remove(state.Id);
        // A reason given to Disconnect on this side wins over what the library reports.
        var reason = state.LocalReason ?? ReadReason(info);
        handler?.Invoke(new TransportEvent(TransportEventKind.Disconnected, state.Id, ArraySegment<byte>.Empty, Delivery.ReliableOrdered, reason));
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is PeerState state)
        {
            var delivery = deliveryMethod == DeliveryMethod.ReliableOrdered ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced;
            // The segment points into the reader's own buffer without a copy. AutoRecycle takes
            // the reader back after this callback, so a handler that keeps the data must copy it.
            handler?.Invoke(new TransportEvent(TransportEventKind.Data, state.Id, reader.GetRemainingBytesSegment(), delivery, null));
        }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    /// <summary>
    /// Nothing is stored here, since GetStatistics reads the round-trip time from the peer on
    /// demand.
    /// </summary>
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }

    /// <summary>
    /// Prefers the text the remote sent with its disconnect and falls back to fixed words for the
    /// library's reason code when there is none, it is over the limit or it is not valid UTF-8.
    /// </summary>
    private static string ReadReason(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        if (data is not null && data.AvailableBytes is > 0 and <= MaxReasonBytes)
        {
            var span = data.GetRemainingBytesSpan();
            // GetString would quietly put replacement characters in place of bad bytes, so
            // validity is tested first.
            if (System.Text.Unicode.Utf8.IsValid(span))
            {
                return Encoding.UTF8.GetString(span);
            }
        }

        return info.Reason switch
        {
            DisconnectReason.ConnectionFailed => "connection failed",
            DisconnectReason.Timeout => "timed out",
            DisconnectReason.RemoteConnectionClose => "remote shut down",
            DisconnectReason.ConnectionRejected => "connection refused",
            _ => info.Reason.ToString(),
        };
    }

    /// <summary>
    /// Tries a literal address, then localhost, then DNS. Null means the name could not be
    /// resolved, which makes Listen and Connect return false.
    /// </summary>
    private static IPAddress? Resolve(string address)
    {
        if (IPAddress.TryParse(address, out var ip))
        {
            return ip;
        }

        if (string.Equals(address, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            // Answered without a lookup, so localhost is IPv4 loopback for host and client alike.
            return IPAddress.Loopback;
        }

        try
        {
            // Blocks the calling thread until the lookup ends. IPv4 is preferred, and another
            // family is used only when no IPv4 address is found.
            var all = Dns.GetHostAddresses(address);
            return all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? all.FirstOrDefault();
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>
    /// Connection attempts are spaced 250 ms apart, so their number is derived from the timeout:
    /// 5000 ms gives 20 tries, and 400 ms gives 1, which is raised to 2. EnableStatistics is needed
    /// for the counters GetStatistics reads.
    /// </summary>
    private LiteNetManager CreateManager() => new(this, null)
    {
        AutoRecycle = true,
        EnableStatistics = true,
        UpdateTime = 10,
        DisconnectTimeout = options.DisconnectTimeoutMs,
        ReconnectDelay = 250,
        MaxConnectAttempts = Math.Max(2, options.DisconnectTimeoutMs / 250),
        ReuseAddress = false,
    };

    private sealed class PeerState(int id)
    {
        public int Id { get; } = id;

        public string? LocalReason { get; set; }
    }
}
