/*
 * Follows relay allocations through release, rebinding, leaving and removal, with real
 * RelayTransport ends against a RelayFixture. Each test reads the relay's own state through the
 * host object and the ends' view through their events. Nothing moves unless the transports are
 * polled, so each test has a local Pump that Eventually calls between checks. The order is the
 * same throughout: the host listens, the test waits until the relay shows its Peer, and only then
 * does the client connect.
 */
using Tessel.Net.Relay;
using Tessel.Net.Transport;

namespace Tessel.Server.Tests;

public sealed class RelayLifecycleTests
{
    [Fact]
    public async Task ReleasingAnAllocationDropsItsHostAndClients()
    {
        await using var relay = await RelayFixture.StartAsync();
        var (host, client, hostAllocation) = Pair(relay);
        // Gives the tuple's transports an owner. Usings are disposed in reverse order, so both
        // ends close before the relay.
        using var _1 = host;
        using var _2 = client;
        var clientEvents = new List<TransportEvent>();
        void Pump()
        {
            host.Poll(_ => { });
            client.Poll(clientEvents.Add);
        }

        host.Listen();
        // A host gets no event for its own bind, so the test asks the relay whether it is bound.
        Assert.True(RelayFixture.Eventually(() => relay.Host.Relay.Find(hostAllocation)?.Peer is not null, pump: Pump));
        client.Connect();
        // The one event expected here is the client's Connected.
        Assert.True(RelayFixture.Eventually(() => clientEvents.Count == 1, pump: Pump));

        // Released on the server side: neither end has asked to disconnect, so both have to learn
        // of it from the relay.
        relay.Host.Relay.Release(relay.Host.Relay.Find(hostAllocation)!);

        Assert.True(RelayFixture.Eventually(() => !host.IsRunning && !client.IsRunning, pump: Pump), "both ends should lose the relay");
        // The host has no peer event for losing the relay itself; the cause is read from Failure.
        Assert.Equal("the allocation was released", host.Failure);
        Assert.Equal(TransportEventKind.Disconnected, clientEvents[^1].Kind);
    }

    [Fact]
    public async Task AClientThatBindsAgainReplacesItsOldConnection()
    {
        await using var relay = await RelayFixture.StartAsync();
        var (host, first, hostAllocation) = Pair(relay);
        using var _1 = host;
        using var _2 = first;
        // Pair joined exactly one client, so Single finds its allocation, and with it the id and
        // key.
        var clientAllocation = relay.Host.Relay.Snapshot().OfType<Tessel.Services.Server.Relay.ClientAllocation>().Single();
        // Uses the same id and key as the first transport, so the relay sees one client arriving
        // from a second endpoint.
        using var second = new RelayTransport(new RelayServerData("127.0.0.1", relay.Host.RelayServer.Port, clientAllocation.Id, clientAllocation.Key, false, "dtls"));
        var hostEvents = new List<(TransportEventKind Kind, int Peer)>();
        var secondEvents = new List<TransportEvent>();
        void Pump()
        {
            host.Poll(e => hostEvents.Add((e.Kind, e.Peer)));
            first.Poll(_ => { });
            second.Poll(secondEvents.Add);
        }

        host.Listen();
        Assert.True(RelayFixture.Eventually(() => relay.Host.Relay.Find(hostAllocation)?.Peer is not null, pump: Pump));
        first.Connect();
        // Waits for the first client to reach the host, so there is a live connection to replace.
        Assert.True(RelayFixture.Eventually(() => hostEvents.Count == 1, pump: Pump));
        Thread.Sleep(5); // a later clock reading gives the second bind a higher nonce
        second.Connect();

        // Three host events are expected: the first client's arrival, its departure and the second
        // one's arrival. The first transport must also have stopped.
        Assert.True(RelayFixture.Eventually(() => hostEvents.Count == 3 && secondEvents.Count == 1 && !first.IsRunning, pump: Pump));
        // The old connection goes before the new one is announced, and the newcomer gets number 2
        // instead of taking over 1.
        Assert.Equal([(TransportEventKind.Connected, 1), (TransportEventKind.Disconnected, 1), (TransportEventKind.Connected, 2)], hostEvents);
        second.Send(0, [9], Delivery.ReliableOrdered);
        // Data that arrives under peer 2 shows that the new connection carries traffic as well as
        // being announced.
        Assert.True(RelayFixture.Eventually(() => hostEvents.Contains((TransportEventKind.Data, 2)), pump: Pump));
    }

    [Fact]
    public async Task AClientThatLeftFreesItsSlotAtOnce()
    {
        await using var relay = await RelayFixture.StartAsync();
        // Room for a single client, so one join fills the allocation.
        var hostAllocation = relay.Host.Relay.Create("host", 1);
        string code = relay.Host.Relay.GetJoinCode("host", hostAllocation.Id);
        var join = relay.Host.Relay.Join("client", code);
        int port = relay.Host.RelayServer.Port;
        using var host = new RelayTransport(new RelayServerData("127.0.0.1", port, hostAllocation.Id, hostAllocation.Key, true, "dtls"));
        using var client = new RelayTransport(new RelayServerData("127.0.0.1", port, join.Id, join.Key, false, "dtls"));
        var hostEvents = new List<TransportEventKind>();
        void Pump()
        {
            host.Poll(e => hostEvents.Add(e.Kind));
            client.Poll(_ => { });
        }

        host.Listen();
        Assert.True(RelayFixture.Eventually(() => hostAllocation.Peer is not null, pump: Pump));
        client.Connect();
        Assert.True(RelayFixture.Eventually(() => hostEvents.Count == 1, pump: Pump));
        // Taken while the client is still connected, to prove the allocation is full before the
        // slot is freed; the message is checked below.
        var full = Assert.Throws<Tessel.Services.Server.ServiceError>(() => relay.Host.Relay.Join("other", code));

        client.Disconnect(0, "saindo");
        // The host's second event shows the departure has passed through the relay, so the join
        // below does not race it.
        Assert.True(RelayFixture.Eventually(() => hostEvents.Count == 2, pump: Pump));

        Assert.Equal("failed to join relay: allocation is full", full.Message);
        // The same code works again, for a different player.
        Assert.NotNull(relay.Host.Relay.Join("other", code));
    }

    [Fact]
    public async Task AClientTheHostDropsCannotBindAgainNorRejoinTheLobby()
    {
        await using var relay = await RelayFixture.StartAsync();
        var services = relay.Host;
        var hostAllocation = services.Relay.Create("host", 2);
        string code = services.Relay.GetJoinCode("host", hostAllocation.Id);
        // The lobby holds the relay join code, and the same two player names are used in the lobby
        // and on the relay, so the effect of a drop can be checked in both.
        var lobby = services.Lobbies.Create("host", new Tessel.Services.CreateLobbyRequest("Sala", 2, false, new Dictionary<string, Tessel.Services.DataObject>
        {
            ["START_KEY"] = new(Tessel.Services.DataVisibility.Member, code),
        }));
        services.Lobbies.Join("client", lobby.Id);
        var join = services.Relay.Join("client", code);
        int port = services.RelayServer.Port;
        using var host = new RelayTransport(new RelayServerData("127.0.0.1", port, hostAllocation.Id, hostAllocation.Key, true, "dtls"));
        using var client = new RelayTransport(new RelayServerData("127.0.0.1", port, join.Id, join.Key, false, "dtls"));
        var hostEvents = new List<TransportEventKind>();
        void Pump()
        {
            host.Poll(e => hostEvents.Add(e.Kind));
            client.Poll(_ => { });
        }

        host.Listen();
        Assert.True(RelayFixture.Eventually(() => hostAllocation.Peer is not null, pump: Pump));
        client.Connect();
        Assert.True(RelayFixture.Eventually(() => hostEvents.Count == 1, pump: Pump));

        // Peer 1 is the host's first client.
        host.Disconnect(1, "demais");
        Assert.True(RelayFixture.Eventually(() => !client.IsRunning && hostEvents.Count == 2, pump: Pump), "the host should see its client go");
        // Reuses the dropped client's id and key, which were valid until the host removed it.
        using var again = new RelayTransport(new RelayServerData("127.0.0.1", port, join.Id, join.Key, false, "udp")); // plain, so the refusal is read back
        again.Connect();
        // Only the new transport needs polling here, as the refusal comes from the relay and not
        // from the host.
        Assert.True(RelayFixture.Eventually(() => again.Failure is not null, pump: () => again.Poll(_ => { })));

        Assert.Equal("allocation not found", again.Failure);
        Assert.Equal("failed to join: the host removed this player from the lobby", Assert.Throws<Tessel.Services.Server.ServiceError>(() => services.Lobbies.Join("client", lobby.Id)).Message);
        // The host is now given another join code than the one the dropped client knew.
        Assert.NotEqual(code, services.Relay.GetJoinCode("host", hostAllocation.Id));
    }

    /// <summary>
    /// Creates an allocation with room for two clients, joins one and returns both transports
    /// before they listen or connect. The caller starts them in order and disposes them.
    /// </summary>
    private static (RelayTransport Host, RelayTransport Client, Guid HostAllocation) Pair(RelayFixture relay)
    {
        var host = relay.Host.Relay.Create("host", 2);
        var client = relay.Host.Relay.Join("client", relay.Host.Relay.GetJoinCode("host", host.Id));
        int port = relay.Host.RelayServer.Port;
        return (
            new RelayTransport(new RelayServerData("127.0.0.1", port, host.Id, host.Key, true, "dtls")),
            new RelayTransport(new RelayServerData("127.0.0.1", port, client.Id, client.Key, false, "dtls")),
            host.Id);
    }
}
