using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tessel.Net.Relay;

/// <summary>
/// The bind a peer sends in its connection request: version | protocol | allocation id | nonce |
/// HMAC-SHA256 of the preceding bytes under the allocation's bind key. The relay keeps the highest
/// nonce per allocation, so a captured bind cannot be played again.
/// </summary>
public static class RelayBind
{
    public const byte Version = 1;
    public const int Length = 1 + 1 + 16 + 8 + 32;
    private const int SignedLength = Length - 32;

    public static byte[] Create(Guid allocationId, ReadOnlySpan<byte> allocationKey, bool encrypted, ulong nonce)
    {
        var bind = new byte[Length];
        bind[0] = Version;
        bind[1] = encrypted ? (byte)1 : (byte)0;
        allocationId.TryWriteBytes(bind.AsSpan(2, 16));
        BinaryPrimitives.WriteUInt64BigEndian(bind.AsSpan(18, 8), nonce);
        byte[] bindKey = RelayKeys.BindKey(allocationKey);
        HMACSHA256.HashData(bindKey, bind.AsSpan(0, SignedLength), bind.AsSpan(SignedLength));
        CryptographicOperations.ZeroMemory(bindKey);
        return bind;
    }

    /// <summary>Reads the claimed allocation without checking anything.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bind, out Guid allocationId, out bool encrypted, out ulong nonce)
    {
        allocationId = Guid.Empty;
        encrypted = false;
        nonce = 0;
        if (bind.Length != Length || bind[0] != Version || bind[1] > 1)
        {
            return false;
        }

        encrypted = bind[1] == 1;
        allocationId = new Guid(bind.Slice(2, 16));
        nonce = BinaryPrimitives.ReadUInt64BigEndian(bind.Slice(18, 8));
        return true;
    }

    public static bool Verify(ReadOnlySpan<byte> bind, ReadOnlySpan<byte> allocationKey)
    {
        byte[] bindKey = RelayKeys.BindKey(allocationKey);
        try
        {
            return VerifyWithBindKey(bind, bindKey);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bindKey);
        }
    }

    /// <summary>Verifies with the allocation's derived bind key (the relay keeps it, so a bind costs one HMAC).</summary>
    public static bool VerifyWithBindKey(ReadOnlySpan<byte> bind, ReadOnlySpan<byte> bindKey)
    {
        if (bind.Length != Length)
        {
            return false;
        }

        Span<byte> expected = stackalloc byte[32];
        HMACSHA256.HashData(bindKey, bind[..SignedLength], expected);
        return CryptographicOperations.FixedTimeEquals(expected, bind[SignedLength..]);
    }
}
