// Tunables of the UDP transport; the defaults suit play over the internet or a LAN.
namespace Tessel.Net.Transport;

public sealed record UdpTransportOptions
{
    /// <summary>Sent with every connection request; a server refuses requests with another key.</summary>
    public string ConnectionKey { get; init; } = "tessel";

    /// <summary>Milliseconds without traffic before a peer counts as gone (also bounds a connection attempt).</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Address the host binds to; null binds to the connection address itself.</summary>
    public string? ListenAddress { get; init; }
}
