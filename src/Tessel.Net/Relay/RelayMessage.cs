using System.Buffers.Binary;
using System.Text;

namespace Tessel.Net.Relay;

public enum RelayMessageKind : byte
{
    /// <summary>Payload for (peer to relay) or from (relay to peer) a connection.</summary>
    Data = 1,

    /// <summary>Relay to peer: a connection is up (a client, or for a client the host as connection 0).</summary>
    PeerConnected = 2,

    /// <summary>Relay to peer: a connection went away, with a reason text.</summary>
    PeerDisconnected = 3,

    /// <summary>Host to relay: drop one client, with a reason text.</summary>
    Kick = 4,
}

/// <summary>The messages inside the relay link: kind | connection (16-bit, big-endian) | body.</summary>
public static class RelayMessage
{
    public const int HeaderLength = 3;
    public const int MaxReasonBytes = 200;

    public static void WriteHeader(Span<byte> destination, RelayMessageKind kind, ushort connection)
    {
        destination[0] = (byte)kind;
        BinaryPrimitives.WriteUInt16BigEndian(destination.Slice(1, 2), connection);
    }

    public static bool TryReadHeader(ReadOnlySpan<byte> message, out RelayMessageKind kind, out ushort connection)
    {
        if (message.Length < HeaderLength || message[0] is < (byte)RelayMessageKind.Data or > (byte)RelayMessageKind.Kick)
        {
            kind = default;
            connection = 0;
            return false;
        }

        kind = (RelayMessageKind)message[0];
        connection = BinaryPrimitives.ReadUInt16BigEndian(message.Slice(1, 2));
        return true;
    }

    public static byte[] WithReason(RelayMessageKind kind, ushort connection, string reason)
    {
        byte[] text = Encoding.UTF8.GetBytes(reason);
        int length = Math.Min(text.Length, MaxReasonBytes);
        while (length < text.Length && length > 0 && (text[length] & 0xC0) == 0x80)
        {
            length--; // keep whole characters
        }

        var message = new byte[HeaderLength + length];
        WriteHeader(message, kind, connection);
        text.AsSpan(0, length).CopyTo(message.AsSpan(HeaderLength));
        return message;
    }

    public static string ReadReason(ReadOnlySpan<byte> message) =>
        message.Length <= HeaderLength ? string.Empty : Encoding.UTF8.GetString(message[HeaderLength..]);
}
