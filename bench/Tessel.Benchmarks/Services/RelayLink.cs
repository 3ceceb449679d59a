/*
 * Starts a services host with a relay on loopback and joins two transports through it, one as host
 * and one as client. ThroughRelayAsync returns once both ends have seen the connection. Nothing
 * here runs in the background to pump the transports: callers move traffic by polling them,
 * directly or through Spin.
 */
using Tessel.Net.Relay;
using Tessel.Net.Transport;
using Tessel.Services.Server;
using Tessel.Services.Server.Hosting;

namespace Tessel.Benchmarks.Services;

/// <summary>A host and a client connected through a relay on loopback.</summary>
internal sealed class RelayLink : IAsyncDisposable
{
    private ServicesHost? services;

    private RelayLink(ITransport host, ITransport client, ServicesHost? services)
    {
        Host = host;
        Client = client;
        this.services = services;
    }

    public ITransport Host { get; }

    public ITransport Client { get; }

    public int ClientPeer { get; private set; }

    public static async Task<RelayLink> ThroughRelayAsync(string protocol)
    {
        // Port 0 lets the system pick free ports, so the relay's real port has to be read from the
        // running server below.
        var services = await ServicesHost.StartAsync(new ServicesHostOptions { Urls = ["http://127.0.0.1:0"], RelayPort = 0, RateLimits = RateLimits.Unlimited });
        var allocation = services.Relay.Create("host", 4);
        var join = services.Relay.Join("client", services.Relay.GetJoinCode("host", allocation.Id));
        int port = services.RelayServer.Port;
        var link = new RelayLink(
            new RelayTransport(new RelayServerData("127.0.0.1", port, allocation.Id, allocation.Key, true, protocol)),
            new RelayTransport(new RelayServerData("127.0.0.1", port, join.Id, join.Key, false, protocol)),
            services);
        link.Host.Listen();
        // Waits until the relay knows the host's address; the client connects after that, when
        // there is a peer to forward to.
        link.Spin(() => services.Relay.Find(allocation.Id)?.Peer is not null);
        link.Connect();
        return link;
    }

    /// <summary>
    /// The condition is tested before polling, so one that already holds returns without touching
    /// either transport. The host is polled before the client, and events without a handler are
    /// discarded.
    /// </summary>
    public void Spin(Func<bool> condition, Action<TransportEvent>? onHost = null, Action<TransportEvent>? onClient = null, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Host.Poll(onHost ?? (_ => { }));
            Client.Poll(onClient ?? (_ => { }));
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the link did not get there in time");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        Host.Dispose();
        if (services is not null)
        {
            await services.DisposeAsync();
            // Cleared so that a second call does not dispose the services host again.
            services = null;
        }
    }

    private void Connect()
    {
        bool clientUp = false;
        Client.Connect();
        // Both ends must report the connection: the client through its flag, the host by supplying
        // a peer id. Zero stands for "not seen yet".
        Spin(
            () => clientUp && ClientPeer != 0,
            e =>
            {
                if (e.Kind == TransportEventKind.Connected)
                {
                    ClientPeer = e.Peer;
                }
            },
            e => clientUp |= e.Kind == TransportEventKind.Connected);
    }
}
