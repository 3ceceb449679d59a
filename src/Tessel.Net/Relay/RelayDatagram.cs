using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tessel.Net.Relay;

/// <summary>
/// Framing of every datagram between a peer and the relay. A sealed datagram is
/// marker | allocation id (16) | sequence (8, big-endian) | ciphertext | tag (16), with the first
/// 25 bytes as associated data; a plain one is marker | payload.
/// </summary>
public static class RelayDatagram
{
    public const byte SealedMarker = 0xA5;
    public const byte PlainMarker = 0x5A;
    public const int HeaderLength = 1 + 16 + 8;
    public const int TagLength = 16;
    public const int SealedOverhead = HeaderLength + TagLength;

    public static int Seal(AesGcm aead, Guid allocationId, ulong sequence, ReadOnlySpan<byte> plaintext, Span<byte> destination)
    {
        int total = SealedOverhead + plaintext.Length;
        if (destination.Length < total)
        {
            throw new ArgumentException("Destination too small for the sealed datagram.", nameof(destination));
        }

        destination[0] = SealedMarker;
        allocationId.TryWriteBytes(destination.Slice(1, 16));
        BinaryPrimitives.WriteUInt64BigEndian(destination.Slice(17, 8), sequence);
        Span<byte> nonce = stackalloc byte[12];
        WriteNonce(nonce, sequence);
        aead.Encrypt(
            nonce,
            plaintext,
            destination.Slice(HeaderLength, plaintext.Length),
            destination.Slice(HeaderLength + plaintext.Length, TagLength),
            destination[..HeaderLength]);
        return total;
    }

    /// <summary>Reads the clear header of a sealed datagram.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> datagram, out Guid allocationId, out ulong sequence)
    {
        if (datagram.Length < SealedOverhead || datagram[0] != SealedMarker)
        {
            allocationId = Guid.Empty;
            sequence = 0;
            return false;
        }

        allocationId = new Guid(datagram.Slice(1, 16));
        sequence = BinaryPrimitives.ReadUInt64BigEndian(datagram.Slice(17, 8));
        return true;
    }

    /// <summary>Authenticates and decrypts; false when the tag does not verify.</summary>
    public static bool TryOpen(AesGcm aead, ReadOnlySpan<byte> datagram, Span<byte> plaintext, out int plaintextLength)
    {
        plaintextLength = datagram.Length - SealedOverhead;
        if (plaintextLength < 0 || plaintext.Length < plaintextLength)
        {
            plaintextLength = 0;
            return false;
        }

        ulong sequence = BinaryPrimitives.ReadUInt64BigEndian(datagram.Slice(17, 8));
        Span<byte> nonce = stackalloc byte[12];
        WriteNonce(nonce, sequence);
        try
        {
            aead.Decrypt(
                nonce,
                datagram.Slice(HeaderLength, plaintextLength),
                datagram.Slice(HeaderLength + plaintextLength, TagLength),
                plaintext[..plaintextLength],
                datagram[..HeaderLength]);
            return true;
        }
        catch (AuthenticationTagMismatchException)
        {
            plaintextLength = 0;
            return false;
        }
    }

    /// <summary>A starting sequence above anything an earlier run of this peer can have used.</summary>
    public static ulong InitialSequence() => (ulong)DateTime.UtcNow.Ticks;

    private static void WriteNonce(Span<byte> nonce, ulong sequence)
    {
        nonce[..4].Clear();
        BinaryPrimitives.WriteUInt64BigEndian(nonce[4..], sequence);
    }
}
