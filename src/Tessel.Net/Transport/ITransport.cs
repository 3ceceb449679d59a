// The transport contract the networked-object layer speaks. A transport moves opaque datagrams
// between one local endpoint and its peers; it knows nothing of objects, ids or permissions.
// Events are queued by the transport and handed out only from Poll on the caller's thread.
namespace Tessel.Net.Transport;

public enum Delivery : byte
{
    ReliableOrdered = 0,
    UnreliableSequenced = 1,
}

public enum TransportEventKind : byte
{
    Connected,
    Data,
    Disconnected,
}

/// <summary>
/// One thing that happened on a transport. For Data events, <see cref="Payload"/> is only valid
/// while the Poll callback that received it runs (transports reuse the buffer).
/// </summary>
public readonly struct TransportEvent
{
    public TransportEvent(TransportEventKind kind, int peer, ArraySegment<byte> payload, Delivery delivery, string? reason)
    {
        Kind = kind;
        Peer = peer;
        Payload = payload;
        Delivery = delivery;
        Reason = reason;
    }

    public TransportEventKind Kind { get; }

    /// <summary>Transport-local peer number. A client sees the server as peer 0.</summary>
    public int Peer { get; }

    public ArraySegment<byte> Payload { get; }

    public Delivery Delivery { get; }

    /// <summary>Why a peer went away (Disconnected only).</summary>
    public string? Reason { get; }
}

public readonly record struct PeerStatistics(
    long PacketsSent,
    long PacketsReceived,
    long BytesSent,
    long BytesReceived,
    long PacketsLost,
    int RoundTripMs);

public interface ITransport : IDisposable
{
    /// <summary>True between a successful Listen/Connect and Shutdown.</summary>
    bool IsRunning { get; }

    /// <summary>Starts accepting peers (the host side). Returns false when the endpoint cannot be opened.</summary>
    bool Listen();

    /// <summary>Starts connecting to the configured remote endpoint (the client side).
    /// Returns false when the attempt cannot even start; a refused or timed-out attempt
    /// later arrives as a Disconnected event for peer 0.</summary>
    bool Connect();

    /// <summary>Sends one datagram. An unreliable one longer than <see cref="GetMaxPayloadBytes"/> is refused
    /// (the transport may throw); a reliable one may be longer, the transport splits it.</summary>
    void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery);

    /// <summary>The longest payload that goes out to <paramref name="peer"/> as one datagram: the most an
    /// unreliable send accepts, and the size past which a reliable send is split. It may grow while a
    /// connection learns its path (MTU discovery), so callers ask again before every batch.</summary>
    int GetMaxPayloadBytes(int peer, Delivery delivery) => SafePayloadBytes;

    /// <summary>A payload size every UDP path carries unsplit (576-byte datagrams less headers).</summary>
    const int SafePayloadBytes = 480;

    /// <summary>Sends now what earlier Send calls queued (one wake-up of the transport's sending for a frame's
    /// sends, instead of one per send).</summary>
    void Flush()
    {
    }

    /// <summary>Closes one connection. The remote side gets a Disconnected event carrying
    /// <paramref name="reason"/>; this side gets one too, at its next Poll.</summary>
    void Disconnect(int peer, string reason);

    /// <summary>Pumps the transport and hands out every event queued since the last call.</summary>
    void Poll(Action<TransportEvent> onEvent);

    PeerStatistics GetStatistics(int peer);

    /// <summary>Closes every connection and the endpoint; remote peers get Disconnected events,
    /// this side gets no further events. Safe to call twice.</summary>
    void Shutdown();
}
