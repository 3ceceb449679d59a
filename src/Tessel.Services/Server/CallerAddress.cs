using System.Net;
using System.Net.Sockets;

namespace Tessel.Services.Server;

/// <summary>
/// How limits and quotas name a caller's network. An IPv4 address is one caller and its /24 one
/// range; IPv6 hands a whole /64 to one home, so that is the caller and a /48 the range.
/// </summary>
public static class CallerAddress
{
    public const string Unknown = "unknown";

    public static string KeyOf(IPAddress? address)
    {
        if (address is null)
        {
            return Unknown;
        }

        address = Normal(address);
        return address.AddressFamily == AddressFamily.InterNetworkV6 ? Prefix(address, 64) : address.ToString();
    }

    public static string RangeOf(IPAddress? address)
    {
        if (address is null)
        {
            return Unknown;
        }

        address = Normal(address);
        return Prefix(address, address.AddressFamily == AddressFamily.InterNetworkV6 ? 48 : 24);
    }

    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private static string Prefix(IPAddress address, int bits)
    {
        byte[] bytes = address.GetAddressBytes();
        for (int i = 0; i < bytes.Length; i++)
        {
            int keep = Math.Clamp(bits - (i * 8), 0, 8);
            bytes[i] &= (byte)(0xFF << (8 - keep));
        }

        return $"{new IPAddress(bytes)}/{bits}";
    }
}
