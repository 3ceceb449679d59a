using System.Security.Cryptography;
using System.Text;

namespace Tessel.Net.Relay;

/// <summary>Key material derived from an allocation's secret; each use gets its own key.</summary>
public static class RelayKeys
{
    public const int AllocationKeyLength = 32;

    private static readonly byte[] BindLabel = Encoding.ASCII.GetBytes("tessel relay bind v1");
    private static readonly byte[] ToRelayLabel = Encoding.ASCII.GetBytes("tessel relay peer-to-relay v1");
    private static readonly byte[] FromRelayLabel = Encoding.ASCII.GetBytes("tessel relay relay-to-peer v1");

    public static byte[] NewAllocationKey() => RandomNumberGenerator.GetBytes(AllocationKeyLength);

    public static byte[] BindKey(ReadOnlySpan<byte> allocationKey) => Derive(allocationKey, BindLabel);

    /// <summary>Key for datagrams the peer sends to the relay.</summary>
    public static byte[] PeerToRelayKey(ReadOnlySpan<byte> allocationKey) => Derive(allocationKey, ToRelayLabel);

    /// <summary>Key for datagrams the relay sends to the peer.</summary>
    public static byte[] RelayToPeerKey(ReadOnlySpan<byte> allocationKey) => Derive(allocationKey, FromRelayLabel);

    private static byte[] Derive(ReadOnlySpan<byte> allocationKey, byte[] label)
    {
        var output = new byte[32];
        HKDF.DeriveKey(HashAlgorithmName.SHA256, allocationKey, output, ReadOnlySpan<byte>.Empty, label);
        return output;
    }
}
