/*
 * Carries traffic between a host and its clients over one LiteNetLib connection to a relay server.
 * Listen and Connect both lead to Start, which opens the socket and sends a bind request;
 * Connected events follow only when the relay announces a peer. Send puts a relay header naming
 * the peer before the payload, and OnNetworkReceive takes it off again and turns messages into
 * events. The connections table decides which peers can send or receive. Events reach the caller
 * only during Poll, which installs the sink that Emit calls.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Tessel.Net.Transport;

namespace Tessel.Net.Relay;

/// <summary>
/// A transport whose only socket peer is the relay. The host's peers are the relay's connection
/// numbers of its clients (1, 2, ...); a client sees the host as peer 0. With "dtls" every datagram
/// to and from the relay is sealed with keys derived from this peer's allocation key.
/// </summary>
public sealed class RelayTransport : ITransport, INetEventListener
{
    private const int HostPeer = 0;

    private readonly RelayServerData data;
    /// <summary>
    /// Null when the relay data asks for no encryption. The packet layer uses it for as long as the
    /// manager runs.
    /// </summary>
    private readonly RelaySecureChannel? channel;
    private readonly NetManager manager;
    /// <summary>
    /// Keyed by relay connection number. An entry exists from the relay's PeerConnected until its
    /// PeerDisconnected or the end of the link.
    /// </summary>
    private readonly Dictionary<int, ConnectionCounters> connections = [];
    private byte[] sendBuffer = new byte[1024];
    private NetPeer? relay;
    private Action<TransportEvent>? sink;
    private bool started;
    private bool clientConnected;
    /// <summary>
    /// The text given to Disconnect on a client, kept so that OnPeerDisconnected can report it when
    /// the close was local.
    /// </summary>
    private string? localReason;
    private bool disposed;
    private bool sendPending;

    public RelayTransport(RelayServerData data, int disconnectTimeoutMs = 5000)
    {
        this.data = data;
        channel = data.IsEncrypted ? RelaySecureChannel.ForPeer(data.AllocationId, data.Key.Span) : null;
        // With UnsyncedEvents off, LiteNetLib queues events until PollEvents, so the handlers run
        // on the thread that calls Poll. AutoRecycle takes the packet reader back once the receive
        // handler returns.
        manager = new NetManager(this, new RelayPeerPacketLayer(channel))
        {
            DisconnectTimeout = disconnectTimeoutMs,
            AutoRecycle = true,
            UnsyncedEvents = false,
            ChannelsCount = 1,
        };
    }

    /// <summary>
    /// True from Start, before the relay has confirmed anything, until the link ends or Shutdown.
    /// </summary>
    public bool IsRunning { get; private set; }

    /// <summary>Why the relay link failed or ended, once it has.</summary>
    public string? Failure { get; private set; }

    public RelayServerData ServerData => data;

    public bool Listen() => data.IsHost && Start();

    public bool Connect() => !data.IsHost && Start();

    public void Send(int peer, ReadOnlySpan<byte> payload, Delivery delivery)
    {
        // A payload for an unknown peer, or sent while the link is not up, is dropped without an
        // error.
        if (relay is null || relay.ConnectionState != ConnectionState.Connected || !connections.TryGetValue(peer, out var counters))
        {
            return;
        }

        int length = RelayMessage.HeaderLength + payload.Length;
        if (sendBuffer.Length < length)
        {
            // At least doubles, so growing messages do not reallocate each time: from 1024 bytes,
            // a need of 1500 gives 2048 and a need of 5000 gives 5000.
            sendBuffer = new byte[Math.Max(length, sendBuffer.Length * 2)];
        }

        // The cast loses nothing: peer was found in connections, whose keys come from ushort
        // connection numbers.
        RelayMessage.WriteHeader(sendBuffer, RelayMessageKind.Data, (ushort)peer);
        payload.CopyTo(sendBuffer.AsSpan(RelayMessage.HeaderLength));
        relay.Send(sendBuffer.AsSpan(0, length), 0, ToMethod(delivery));
        sendPending = true;
        counters.PacketsSent++;
        // Counts the payload without the relay header, as the receive side does.
        counters.BytesSent += payload.Length;
    }

    /// <summary>LiteNetLib flushes its send queues on its next update (every 15 ms); wake it once the frame's
    /// sends are queued, since every hop through the relay would otherwise add that wait.</summary>
    public void Flush()
    {
        if (sendPending)
        {
            sendPending = false;
            manager.TriggerUpdate();
        }
    }

    /// <summary>What one relayed datagram carries: the relay link's unsplit size less the relay's own header
    /// (the sealing overhead is already taken off by the packet layer).</summary>
    public int GetMaxPayloadBytes(int peer, Delivery delivery) =>
        relay is { ConnectionState: ConnectionState.Connected } r
            ? r.GetMaxSinglePacketSize(ToMethod(delivery)) - RelayMessage.HeaderLength
            : ITransport.SafePayloadBytes;

    /// <summary>
    /// On the host this only asks the relay to kick the peer; its entry stays until the relay
    /// answers with PeerDisconnected. On a client it closes the relay link itself, and the
    /// Disconnected event comes from a later Poll.
    /// </summary>
    public void Disconnect(int peer, string reason)
    {
        if (relay is null)
        {
            return;
        }

        if (data.IsHost)
        {
            if (connections.ContainsKey(peer) && peer != HostPeer)
            {
                relay.Send(RelayMessage.WithReason(RelayMessageKind.Kick, (ushort)peer, reason), 0, DeliveryMethod.ReliableOrdered);
            }
        }
        else if (peer == HostPeer)
        {
            localReason = reason;
            relay.Disconnect(System.Text.Encoding.UTF8.GetBytes(reason));
        }
    }

    public void Poll(Action<TransportEvent> onEvent)
    {
        if (!started)
        {
            return;
        }

        // Sends still waiting go out even if the caller did not flush them.
        Flush();
        sink = onEvent;
        try
        {
            manager.PollEvents();
        }
        finally
        {
            // Cleared even when the callback throws, so no event can reach a callback after its
            // Poll has ended.
            sink = null;
        }
    }

    /// <summary>
    /// Packet and byte counts belong to the one peer, but loss and round-trip time are those of the
    /// shared relay link, so they cover the hop to the relay and not the way to the far peer. An
    /// unknown peer gives default values.
    /// </summary>
    public PeerStatistics GetStatistics(int peer)
    {
        if (!connections.TryGetValue(peer, out var c))
        {
            return default;
        }

        return new PeerStatistics(
            c.PacketsSent,
            c.PacketsReceived,
            c.BytesSent,
            c.BytesReceived,
            relay?.Statistics.PacketLoss ?? 0,
            relay?.RoundTripTime ?? 0);
    }

    /// <summary>
    /// Raises no Disconnected events for the peers it clears; a caller that needs them must do its
    /// own cleanup.
    /// </summary>
    public void Shutdown()
    {
        if (!started)
        {
            return;
        }

        started = false;
        IsRunning = false;
        manager.Stop(true);
        connections.Clear();
        relay = null;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // The manager must stop before the channel is disposed, because its packet layer may still
        // need the channel for outgoing datagrams.
        Shutdown();
        channel?.Dispose();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        // The socket link is up; the relay then confirms the bind with PeerConnected messages.
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        string reason = disconnectInfo.Reason == DisconnectReason.DisconnectPeerCalled && localReason is not null
            ? localReason
            : ReadReason(disconnectInfo);
        // Keeps the first reason until the next Start clears it.
        Failure ??= reason;
        IsRunning = false;
        // Cleared before the events go out, so a Send made from a callback returns early.
        relay = null;
        if (data.IsHost)
        {
            // Iterates over a copy of the keys, since a callback may call Shutdown and so change
            // the table during the loop.
            foreach (int connection in connections.Keys.ToArray())
            {
                Emit(new TransportEvent(TransportEventKind.Disconnected, connection, ArraySegment<byte>.Empty, Delivery.ReliableOrdered, reason));
            }
        }
        else
        {
            // Raised even if the host was never announced, so a client also learns of a failed
            // connection attempt.
            Emit(new TransportEvent(TransportEventKind.Disconnected, HostPeer, ArraySegment<byte>.Empty, Delivery.ReliableOrdered, reason));
        }

        connections.Clear();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var message = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        if (!RelayMessage.TryReadHeader(message, out var kind, out ushort connection))
        {
            return;
        }

        switch (kind)
        {
            case RelayMessageKind.Data:
                if (connections.TryGetValue(connection, out var counters) && (data.IsHost || clientConnected))
                {
                    counters.PacketsReceived++;
                    counters.BytesReceived += message.Length - RelayMessage.HeaderLength;
                    // A view into the reader's buffer, not a copy. The buffer is recycled after
                    // this handler, so a callback that keeps the payload must copy it.
                    var payload = new ArraySegment<byte>(reader.RawData, reader.Position + RelayMessage.HeaderLength, message.Length - RelayMessage.HeaderLength);
                    Emit(new TransportEvent(TransportEventKind.Data, connection, payload, FromMethod(deliveryMethod), null));
                }

                break;
            case RelayMessageKind.PeerConnected:
                // A host accepts any number but 0, which stands for itself; a client accepts only
                // 0, and only once.
                if (data.IsHost ? connection != HostPeer : connection == HostPeer && !clientConnected)
                {
                    // A repeated announcement finds the entry present and raises no second
                    // Connected event.
                    if (connections.TryAdd(connection, new ConnectionCounters()))
                    {
                        clientConnected = !data.IsHost;
                        Emit(new TransportEvent(TransportEventKind.Connected, connection, ArraySegment<byte>.Empty, Delivery.ReliableOrdered, null));
                    }
                }

                break;
            case RelayMessageKind.PeerDisconnected:
                // The entry goes before the event is raised, and an unknown number raises nothing.
                if (connections.Remove(connection))
                {
                    Emit(new TransportEvent(TransportEventKind.Disconnected, connection, ArraySegment<byte>.Empty, Delivery.ReliableOrdered, RelayMessage.ReadReason(message)));
                }

                break;
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    /// <summary>
    /// The only link is the outgoing one to the relay, so incoming connection requests are refused.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    /// <summary>
    /// Anything but ReliableOrdered goes out as Sequenced: lost packets are not resent and late
    /// ones are dropped.
    /// </summary>
    private static DeliveryMethod ToMethod(Delivery delivery) =>
        delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    private static Delivery FromMethod(DeliveryMethod method) =>
        method == DeliveryMethod.ReliableOrdered ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced;

    /// <summary>
    /// Prefers the text the relay sent with the disconnect, cut to MaxReasonBytes, and otherwise
    /// words the LiteNetLib reason.
    /// </summary>
    private static string ReadReason(DisconnectInfo info)
    {
        if (info.AdditionalData is { AvailableBytes: > 0 } extra)
        {
            int length = Math.Min(extra.AvailableBytes, RelayMessage.MaxReasonBytes);
            return System.Text.Encoding.UTF8.GetString(extra.RawData, extra.Position, length);
        }

        return info.Reason switch
        {
            DisconnectReason.Timeout => "relay connection timed out",
            DisconnectReason.ConnectionFailed => "relay cannot be reached",
            DisconnectReason.ConnectionRejected => "relay refused the connection",
            DisconnectReason.DisconnectPeerCalled => "disconnected",
            DisconnectReason.RemoteConnectionClose => "relay closed the connection",
            _ => "relay connection lost",
        };
    }

    private void Emit(TransportEvent transportEvent) => sink?.Invoke(transportEvent);

    /// <summary>
    /// True means only that the attempt has begun; a refusal or timeout shows up later through Poll
    /// and Failure.
    /// </summary>
    private bool Start()
    {
        if (started || disposed)
        {
            return false;
        }

        if (!manager.Start())
        {
            return false;
        }

        started = true;
        IsRunning = true;
        Failure = null;
        localReason = null;
        var bind = new NetDataWriter();
        // The bind travels as the data of the connection request, so the relay can judge it before
        // accepting.
        bind.Put(RelayBind.Create(data.AllocationId, data.Key.Span, data.IsEncrypted, RelayDatagram.InitialSequence()));
        relay = manager.Connect(data.Host, data.Port, bind);
        if (relay is null)
        {
            // Stops the manager and resets started, so that a later attempt is not turned away
            // above.
            Shutdown();
            return false;
        }

        return true;
    }

    /// <summary>
    /// A class, so Send and the receive handler can raise the counts through the reference they
    /// looked up, without storing it back.
    /// </summary>
    private sealed class ConnectionCounters
    {
        public long PacketsSent;
        public long PacketsReceived;
        public long BytesSent;
        public long BytesReceived;
    }
}
