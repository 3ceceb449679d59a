// The transport settings on the network manager's object: either an address and port (UDP), or a
// factory for any other transport (the relay, or the in-memory one in tests).
using Tessel.Net.Relay;
using Tessel.Net.Transport;

namespace Tessel.Engine.Networking;

public sealed class NetworkTransport : Core.Component
{
    private Func<bool, ITransport>? factory;

    public string Address { get; private set; } = "127.0.0.1";

    public ushort Port { get; private set; } = 7777;

    /// <summary>Address the host binds to; null binds to <see cref="Address"/>.</summary>
    public string? ListenAddress { get; private set; }

    public UdpTransportOptions UdpOptions { get; set; } = new();

    /// <summary>Plain connection data: the host listens there, a client connects there.</summary>
    public void SetConnectionData(string address, ushort port, string? listenAddress = null)
    {
        Address = address;
        Port = port;
        ListenAddress = listenAddress;
        RelayData = null;
        factory = null;
    }

    /// <summary>Plays through the relay allocation that <paramref name="data"/> describes.</summary>
    public void SetRelayServerData(RelayServerData data)
    {
        RelayData = data;
        factory = _ => new RelayTransport(data, UdpOptions.DisconnectTimeoutMs);
    }

    /// <summary>The relay this transport plays through, when one was set.</summary>
    public RelayServerData? RelayData { get; private set; }

    /// <summary>Uses another transport; the argument tells whether it is wanted for the host side.</summary>
    public void SetTransportFactory(Func<bool, ITransport> create)
    {
        RelayData = null;
        factory = create;
    }

    /// <summary>The transport made for the last session started, so its owner can see it end (a relay gone).</summary>
    public ITransport? Current { get; private set; }

    internal ITransport Create(bool asServer) =>
        Current = factory?.Invoke(asServer) ?? new UdpTransport(Address, Port, UdpOptions with { ListenAddress = ListenAddress ?? UdpOptions.ListenAddress });
}
