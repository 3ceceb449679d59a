/*
 * Plays a host and a client against services started for each test, with HTTP-side calls for
 * lobbies and join codes and RelayTransport for the game traffic. The order matters: the host
 * allocates, gets a join code, publishes it in the lobby and listens; the client then joins the
 * lobby, redeems the code and connects. TransportPump drives the transports and records their
 * events, which the assertions wait for and inspect. A subclass repeats all the tests on Redis by
 * overriding Store.
 */
using System.Text;
using Tessel.Net.Relay;
using Tessel.Net.Transport;

namespace Tessel.Services.Tests;

/// <summary>The game's host and join flows end to end against a real server and relay on loopback.</summary>
public class HostAndJoinFlowTests
{
    /// <summary>
    /// Each test passes this to TestServices.StartAsync, so an override moves the inherited tests
    /// to another store without repeating them.
    /// </summary>
    protected virtual TestStore Store => TestStore.InMemory;

    private const string Version = "1.0.10";

    [Theory]
    [InlineData(RelayServerData.ProtocolDtls)]
    [InlineData(RelayServerData.ProtocolUdp)]
    public async Task HostPublishesLobbyAndClientReachesItThroughTheRelay(string protocol)
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var client = await services.ClientAsync("client");

        // Host: allocation, join code, lobby carrying the code for members and the version for all.
        var allocation = await host.Relay.CreateAllocationAsync(5);
        string joinCode = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        // The name ends in a zero-width space, which the services must neither trim nor reject;
        // the listing below is compared with the same text.
        var lobby = await host.Lobbies.CreateLobbyAsync("Pista1\u200B", 5, new CreateLobbyOptions
        {
            IsPrivate = false,
            Data = new Dictionary<string, DataObject>
            {
                ["START_KEY"] = new(DataVisibility.Member, joinCode),
                ["VERSION"] = new(DataVisibility.Public, Version),
            },
        });
        await host.Lobbies.SendHeartbeatPingAsync(lobby.Id);
        Assert.Equal(joinCode, lobby.Data["START_KEY"].Value);

        using var hostTransport = new RelayTransport(allocation.ToRelayServerData(protocol));
        Assert.True(hostTransport.Listen());

        // Client: the list shows the version but not the join code; joining reveals it.
        var page = await client.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions
        {
            Filters = [new QueryFilter(QueryField.AvailableSlots, "-1", QueryOperator.GT)],
            Order = new QueryOrder(false, QueryOrderField.Created),
        });
        // The query asks for more than -1 available slots, so even a lobby with 0 free would pass
        // the filter.
        var listed = Assert.Single(page.Results);
        Assert.Equal("Pista1\u200B", listed.Name);
        Assert.Equal(Version, listed.Data["VERSION"].Value);
        Assert.False(listed.Data.ContainsKey("START_KEY"), "the join code is for members only");
        // Only the host is in the lobby so far; browsing the list does not add the client.
        Assert.Single(listed.Players);

        var joined = await client.Lobbies.JoinLobbyByIdAsync(listed.Id);
        Assert.Equal(2, joined.Players.Count);
        string code = joined.Data["START_KEY"].Value;
        Assert.Equal(joinCode, code);

        // The code is sent in lower case to show that redeeming it ignores case, as a player may
        // type it either way.
        var joinAllocation = await client.Relay.JoinAllocationAsync(code.ToLowerInvariant());
        Assert.Equal(allocation.AllocationId, joinAllocation.HostAllocationId);
        using var clientTransport = new RelayTransport(joinAllocation.ToRelayServerData(protocol));
        Assert.True(clientTransport.Connect());

        var pump = new TransportPump(hostTransport, clientTransport);
        Assert.True(
            pump.Until(() => pump.EventsOf(clientTransport).Any(e => e.Kind == TransportEventKind.Connected)
                && pump.EventsOf(hostTransport).Any(e => e.Kind == TransportEventKind.Connected)),
            "host and client should both see the connection through the relay");
        var clientConnected = Assert.Single(pump.EventsOf(clientTransport), e => e.Kind == TransportEventKind.Connected);
        // The client knows the host as peer 0, while the host numbers its clients from 1 up. Sends
        // and disconnects below rely on these numbers.
        Assert.Equal(0, clientConnected.Peer);
        int clientPeer = Assert.Single(pump.EventsOf(hostTransport), e => e.Kind == TransportEventKind.Connected).Peer;
        Assert.True(clientPeer >= 1);

        clientTransport.Send(0, Encoding.UTF8.GetBytes("ola host"), Delivery.ReliableOrdered);
        hostTransport.Send(clientPeer, Encoding.UTF8.GetBytes("ola cliente"), Delivery.ReliableOrdered);
        // Each payload is a single byte holding its index, so the order of arrival can be read
        // straight from the data.
        for (int i = 0; i < 20; i++)
        {
            hostTransport.Send(clientPeer, [(byte)i], Delivery.UnreliableSequenced);
        }

        // Waits for one message of each sort. The length check tells the 11-byte "ola cliente"
        // from the one-byte sequenced messages, which could otherwise satisfy the condition alone.
        Assert.True(
            pump.Until(() => pump.EventsOf(hostTransport).Any(e => e.Kind == TransportEventKind.Data)
                && pump.EventsOf(clientTransport).Any(e => e.Kind == TransportEventKind.Data && e.Payload.Length > 1)
                && pump.EventsOf(clientTransport).Any(e => e.Delivery == Delivery.UnreliableSequenced)),
            "data should cross the relay both ways");
        var atHost = pump.EventsOf(hostTransport).First(e => e.Kind == TransportEventKind.Data);
        Assert.Equal((clientPeer, "ola host", Delivery.ReliableOrdered), (atHost.Peer, Encoding.UTF8.GetString(atHost.Payload), atHost.Delivery));
        var atClient = pump.EventsOf(clientTransport).First(e => e.Kind == TransportEventKind.Data && e.Delivery == Delivery.ReliableOrdered);
        Assert.Equal((0, "ola cliente"), (atClient.Peer, Encoding.UTF8.GetString(atClient.Payload)));
        var sequenced = pump.EventsOf(clientTransport).Where(e => e.Delivery == Delivery.UnreliableSequenced).Select(e => (int)e.Payload[0]).ToList();
        // Unreliable messages may be lost but must not arrive out of order, so the list is
        // compared with its sorted self and not with all 20. Receiving 0, 1, 4 passes; 0, 4, 1
        // fails.
        Assert.Equal(sequenced.Order().ToList(), sequenced);

        // A spawn-sized reliable message is cut into fragments on each leg and arrives whole.
        byte[] large = [.. Enumerable.Range(0, 20_000).Select(i => (byte)(i * 7))];
        // The bytes follow i * 7 wrapped at 256 (i = 37 gives 259, stored as 3), so damaged
        // content shows up in the comparison. The length of 20,000 also identifies this message
        // among the earlier ones.
        hostTransport.Send(clientPeer, large, Delivery.ReliableOrdered);
        Assert.True(pump.Until(() => pump.EventsOf(clientTransport).Any(e => e.Payload.Length == large.Length)), "the large message should arrive");
        Assert.Equal(large, pump.EventsOf(clientTransport).Single(e => e.Payload.Length == large.Length).Payload);

        // Leaving: the client removes itself, the host deletes the lobby and the relay link drops.
        await client.Lobbies.RemovePlayerAsync(lobby.Id, client.Authentication.PlayerId!);
        // Leaving the lobby and leaving the relay are separate steps: RemovePlayerAsync changes
        // only the member list, and this closes the link to the host.
        clientTransport.Disconnect(0, "bye");
        Assert.True(pump.Until(() => pump.EventsOf(hostTransport).Any(e => e.Kind == TransportEventKind.Disconnected && e.Peer == clientPeer)), "the host should see the client leave");
        await host.Lobbies.DeleteLobbyAsync(lobby.Id);
        Assert.Empty((await client.Lobbies.QueryLobbiesAsync()).Results);
    }

    [Fact]
    public async Task ClientsOfAVanishedHostAreDisconnected()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var client = await services.ClientAsync("client");
        var allocation = await host.Relay.CreateAllocationAsync(2);
        var join = await client.Relay.JoinAllocationAsync(await host.Relay.GetJoinCodeAsync(allocation.AllocationId));
        using var hostTransport = new RelayTransport(allocation.ToRelayServerData("dtls"));
        using var clientTransport = new RelayTransport(join.ToRelayServerData("dtls"));
        var pump = new TransportPump(hostTransport, clientTransport);
        Assert.True(hostTransport.Listen());
        // Listen returns before the relay knows the host, so the test looks at the relay's own
        // allocation until it has a peer. Connecting earlier could be refused, as
        // ClientCannotBindBeforeTheHost shows.
        Assert.True(pump.Until(() => services.Host.Relay.Find(allocation.AllocationId)?.Peer is not null), "the host should bind");
        Assert.True(clientTransport.Connect());
        Assert.True(pump.Until(() => pump.EventsOf(clientTransport).Any(e => e.Kind == TransportEventKind.Connected)));

        hostTransport.Shutdown();

        Assert.True(pump.Until(() => pump.EventsOf(clientTransport).Any(e => e.Kind == TransportEventKind.Disconnected && e.Peer == 0)), "the client should lose the host");
        // Losing the host ends the client's transport as well, without a call to Shutdown on the
        // client's side.
        Assert.False(clientTransport.IsRunning);
    }

    [Fact]
    public async Task ClientCannotBindBeforeTheHost()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var client = await services.ClientAsync("client");
        var allocation = await host.Relay.CreateAllocationAsync(2);
        // Redeeming the code succeeds although the host never listened; the allocation exists, and
        // only the relay connection needs the host.
        var join = await client.Relay.JoinAllocationAsync(await host.Relay.GetJoinCodeAsync(allocation.AllocationId));
        using var clientTransport = new RelayTransport(join.ToRelayServerData("dtls"));
        var pump = new TransportPump(clientTransport);

        // True means only that the attempt began. The refusal comes later, as a Disconnected
        // event.
        Assert.True(clientTransport.Connect());

        Assert.True(pump.Until(() => pump.EventsOf(clientTransport).Any(e => e.Kind == TransportEventKind.Disconnected)));
        // Single also proves that this was the client's only event, so no Connected was reported
        // before the refusal.
        Assert.Equal("the host is not connected to the relay", pump.EventsOf(clientTransport).Single().Reason);
    }
}

/// <summary>The same tests with the lobbies, limits and relay allocations on Redis.</summary>
public sealed class HostAndJoinFlowOnRedisTests : HostAndJoinFlowTests
{
    protected override TestStore Store => TestStore.Redis;
}
