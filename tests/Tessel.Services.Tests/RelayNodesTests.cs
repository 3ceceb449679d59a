/*
 * Checks that two nodes sharing one Redis act as one relay service: join codes work through either
 * node, while an allocation and its traffic stay with one node's relay. A test starts one node,
 * starts the second from it, signs in clients on both and opens an allocation; HostAsync also
 * publishes its join code in a lobby. Session then turns the host's and the client's allocations
 * into two live transports, and RelaySession.Exchange shows that data passes. The pump keeps the
 * events of both transports, which the waiting and checking code reads.
 */
using System.Text;
using Tessel.Net.Relay;
using Tessel.Net.Transport;
using Tessel.Services.Server.Relay;

namespace Tessel.Services.Tests;

/// <summary>Two service and relay nodes on one real Redis: allocations live on one node, any node reaches them.</summary>
public sealed class RelayNodesTests
{
    [Fact]
    public async Task AHostOnOneNodeIsJoinedThroughTheOtherAndTrafficFlows()
    {
        await using var first = await TestServices.StartAsync(store: TestStore.Redis, nodeName: "norte");
        await using var second = await first.StartNodeAsync(nodeName: "sul");
        var host = await first.ClientAsync("host");
        var player = await second.ClientAsync("player");
        var (allocation, lobby) = await HostAsync(host, "Norte");

        var listed = Assert.Single((await player.Lobbies.QueryLobbiesAsync()).Results);
        var joined = await player.Lobbies.JoinLobbyByIdAsync(listed.Id);
        var join = await player.Relay.JoinAllocationAsync(joined.Data["START_KEY"].Value);
        using var session = Session(allocation, join);

        // The player asked the second node, yet the answer names the first node's port and region:
        // a join is placed where the host's allocation lives.
        Assert.Equal((first.Host.RelayServer.Port, "norte"), (join.RelayPort, join.Region));
        Assert.Equal(allocation.AllocationId, join.HostAllocationId);
        // Find looks at one node's own allocations, so these two checks show that the join was
        // recorded on the host's node and not on the node that took the request.
        Assert.NotNull(first.Host.Relay.Find(join.AllocationId));
        Assert.Null(second.Host.Relay.Find(join.AllocationId));
        Assert.True(session.Exchange("ola"), "data should cross the host's relay both ways");
        Assert.Equal(lobby.Id, listed.Id);
    }

    [Fact]
    public async Task AnyNodeMakesAnAllocationOnTheRelayNodeAskedFor()
    {
        await using var first = await TestServices.StartAsync(store: TestStore.Redis, nodeName: "leste");
        await using var second = await first.StartNodeAsync(nodeName: "oeste");
        var host = await first.ClientAsync("host");
        var player = await second.ClientAsync("player");

        // The region argument is a node name, so a client of the first node gets an allocation on
        // the second. Without it, as in HostAsync, the allocation lands on the host's own node.
        var allocation = await host.Relay.CreateAllocationAsync(2, "oeste");
        string code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        var join = await player.Relay.JoinAllocationAsync(code);
        using var session = Session(allocation, join);

        Assert.Equal((second.Host.RelayServer.Port, "oeste"), (allocation.RelayPort, allocation.Region));
        Assert.Equal(second.Host.RelayServer.Port, join.RelayPort);
        Assert.NotNull(second.Host.Relay.Find(allocation.AllocationId));
        Assert.True(session.Exchange("longe"));
    }

    [Fact]
    public async Task TheLastRelaySeatGoesToOneOfTwoNodes()
    {
        await using var first = await TestServices.StartAsync(store: TestStore.Redis);
        await using var second = await first.StartNodeAsync();
        var host = await first.ClientAsync("host");
        var a = await first.ClientAsync("a");
        var b = await second.ClientAsync("b");
        // Each round makes a fresh one-seat allocation, so the race is run ten times.
        for (int round = 0; round < 10; round++)
        {
            var allocation = await host.Relay.CreateAllocationAsync(1);
            string code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);

            // Both joins are started before either is awaited, one through each node, so they
            // compete for the same seat.
            var outcomes = await Task.WhenAll(Outcome(a.Relay.JoinAllocationAsync(code)), Outcome(b.Relay.JoinAllocationAsync(code)));

            // Null stands for a successful join. With two outcomes, one null and one refusal
            // account for both, so a double win or a double refusal fails.
            Assert.Single(outcomes, o => o is null);
            Assert.Single(outcomes, o => o == "failed to join relay: allocation is full");
        }
    }

    [Fact]
    public async Task ANodeThatStopsTakesOnlyItsOwnSessionsWithIt()
    {
        await using var first = await TestServices.StartAsync(store: TestStore.Redis, nodeName: "fica");
        // Not an await using, because the test stops this node itself halfway through.
        var second = await first.StartNodeAsync(nodeName: "parte");
        var staying = await first.ClientAsync("staying-host");
        var leaving = await second.ClientAsync("leaving-host");
        var (stayingAllocation, stayingLobby) = await HostAsync(staying, "Fica");
        var (leavingAllocation, leavingLobby) = await HostAsync(leaving, "Parte");

        // Each host's player joins through the other host's node.
        var playerOfStaying = await second.ClientAsync("p1");
        var playerOfLeaving = await first.ClientAsync("p2");
        await playerOfStaying.Lobbies.JoinLobbyByIdAsync(stayingLobby.Id);
        await playerOfLeaving.Lobbies.JoinLobbyByIdAsync(leavingLobby.Id);
        // The kept session has its host on the node that stays, though its player entered through
        // the node that stops; the lost session is the mirror image.
        using var kept = Session(stayingAllocation, await playerOfStaying.Relay.JoinAllocationAsync(await staying.Relay.GetJoinCodeAsync(stayingAllocation.AllocationId)));
        using var lost = Session(leavingAllocation, await playerOfLeaving.Relay.JoinAllocationAsync(await leaving.Relay.GetJoinCodeAsync(leavingAllocation.AllocationId)));
        Assert.True(kept.Exchange("antes") && lost.Exchange("antes"));
        // Taken while the node still runs, since its host can no longer ask for the code
        // afterwards.
        string leavingCode = await leaving.Relay.GetJoinCodeAsync(leavingAllocation.AllocationId);

        await second.DisposeAsync();

        Assert.True(lost.Pump.Until(() => lost.ClientSaw(TransportEventKind.Disconnected)), "the stopped node's players should be told");
        Assert.Equal(RelayServer.ShutdownReason, lost.Pump.EventsOf(lost.Client).Last(e => e.Kind == TransportEventKind.Disconnected).Reason);
        Assert.True(kept.Exchange("depois"), "the other node's session should go on");
        // This player's client talks to the node that stays, so it can still query. The single id
        // left shows that the stopped node's lobby went with it.
        var lobbies = (await playerOfLeaving.Lobbies.QueryLobbiesAsync()).Results;
        Assert.Equal([stayingLobby.Id], lobbies.Select(l => l.Id));
        var error = await Assert.ThrowsAsync<RelayServiceException>(() => playerOfLeaving.Relay.JoinAllocationAsync(leavingCode));
        Assert.Equal("failed to join relay: join code not found", error.Message);
    }

    /// <summary>
    /// The join code goes into the lobby as member data, so a player has to join the lobby before
    /// reading it.
    /// </summary>
    private static async Task<(Allocation Allocation, Lobby Lobby)> HostAsync(ServicesClient host, string name)
    {
        var allocation = await host.Relay.CreateAllocationAsync(4);
        string code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        var lobby = await host.Lobbies.CreateLobbyAsync(name, 4, new CreateLobbyOptions
        {
            Data = new Dictionary<string, DataObject> { ["START_KEY"] = new(DataVisibility.Member, code) },
        });
        return (allocation, lobby);
    }

    /// <summary>
    /// Turns a join into a value that can be compared after Task.WhenAll: null for success, the
    /// message for a refusal. Other exceptions still fail the test.
    /// </summary>
    private static async Task<string?> Outcome(Task task)
    {
        try
        {
            await task;
            return null;
        }
        catch (RelayServiceException error)
        {
            return error.Message;
        }
    }

    /// <summary>
    /// Returns once both ends have seen the connection, which Exchange relies on to find the host's
    /// peer. The caller disposes the session.
    /// </summary>
    private static RelaySession Session(Allocation host, JoinAllocation client)
    {
        var session = new RelaySession(new RelayTransport(host.ToRelayServerData(RelayServerData.ProtocolDtls)), new RelayTransport(client.ToRelayServerData(RelayServerData.ProtocolDtls)));
        Assert.True(session.Host.Listen());
        Assert.True(session.Pump.Until(() => TryConnect(session)), "the client should reach the host through the relay");
        return session;
    }

    // The host binds first; a client that came too early is refused and tries again.
    private static bool TryConnect(RelaySession session)
    {
        if (session.HostSaw(TransportEventKind.Connected) && session.ClientSaw(TransportEventKind.Connected))
        {
            return true;
        }

        if (!session.Client.IsRunning)
        {
            // A refused transport stays stopped until it is shut down; then it connects anew.
            session.Client.Shutdown();
            session.Client.Connect();
        }

        // Even after a new Connect the answer is false; a later call from Until sees whether both
        // ends report Connected.
        return false;
    }

    private sealed class RelaySession(RelayTransport host, RelayTransport client) : IDisposable
    {
        private int round;

        public RelayTransport Host { get; } = host;

        public RelayTransport Client { get; } = client;

        public TransportPump Pump { get; } = new(host, client);

        public bool HostSaw(TransportEventKind kind) => Pump.EventsOf(Host).Any(e => e.Kind == kind);

        public bool ClientSaw(TransportEventKind kind) => Pump.EventsOf(Client).Any(e => e.Kind == kind);

        /// <summary>Sends a tagged message each way and waits for both.</summary>
        public bool Exchange(string text)
        {
            // The first Exchange("ola") sends "c:ola-1" and "h:ola-1". Earlier events stay in the
            // pump, so without the number a repeated text could match an old message.
            string tag = $"{text}-{++round}";
            // The latest Connected event gives the peer, so the host answers the current
            // connection if there were several. Last throws when there is none.
            int peer = Pump.EventsOf(Host).Last(e => e.Kind == TransportEventKind.Connected).Peer;
            Client.Send(0, Encoding.UTF8.GetBytes("c:" + tag), Delivery.ReliableOrdered);
            Host.Send(peer, Encoding.UTF8.GetBytes("h:" + tag), Delivery.ReliableOrdered);
            return Pump.Until(() => Got(Host, "c:" + tag) && Got(Client, "h:" + tag), 15);
        }

        public void Dispose()
        {
            Client.Dispose();
            Host.Dispose();
        }

        private bool Got(RelayTransport transport, string text) =>
            Pump.EventsOf(transport).Any(e => e.Kind == TransportEventKind.Data && Encoding.UTF8.GetString(e.Payload) == text);
    }
}
