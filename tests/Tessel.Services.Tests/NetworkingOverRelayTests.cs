/*
 * Connects two engine worlds, one hosting and one joining, through a real relay allocation, and
 * then lets the host leave. Peer builds a world whose network transport is backed by the relay,
 * and Step runs the frames of the given worlds until a condition holds. Nothing advances in a
 * world between Step calls, so each wait must include the worlds whose progress it depends on. A
 * subclass repeats the test on Redis.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Net.Relay;

namespace Tessel.Services.Tests;

/// <summary>The networked-object layer runs a host and a client over the relay, as an online session does.</summary>
public class NetworkingOverRelayTests
{
    protected virtual TestStore Store => TestStore.InMemory;

    [Fact]
    public async Task AClientConnectsToTheHostsNetworkManagerThroughTheRelay()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var hostServices = await services.ClientAsync("host");
        var clientServices = await services.ClientAsync("client");
        var allocation = await hostServices.Relay.CreateAllocationAsync(4);
        var join = await clientServices.Relay.JoinAllocationAsync(await hostServices.Relay.GetJoinCodeAsync(allocation.AllocationId));

        using var host = Peer("host", allocation.ToRelayServerData(RelayServerData.ProtocolDtls), out var hostManager);
        using var client = Peer("client", join.ToRelayServerData(RelayServerData.ProtocolDtls), out var clientManager);
        var connected = new List<ulong>();
        // Subscribed before StartHost, so that no connection can be announced before the list is
        // listening.
        hostManager.ClientConnected += connected.Add;

        Assert.True(hostManager.StartHost());
        // Only the host runs here. The client is started once the relay knows the host's peer, so
        // it has someone to reach.
        Assert.True(Step([host], () => services.Host.Relay.Find(allocation.AllocationId)?.Peer is not null), "the host should bind to the relay");
        Assert.True(clientManager.StartClient());
        // Waits for both sides, since the client's connected state and the host's event need not
        // arrive in the same frame.
        Assert.True(Step([host, client], () => clientManager.IsConnectedClient && connected.Count > 0), "the client should join the host's session");
        Assert.Contains(clientManager.LocalClientId, hostManager.ConnectedClientIds);

        hostManager.Shutdown();
        // The host's world keeps running after Shutdown alongside the client's, until the client
        // has stopped listening by itself.
        Assert.True(Step([host, client], () => !clientManager.IsListening), "the client should notice the host leaving");
    }

    /// <summary>
    /// Returns a world the caller must dispose. The Enter scope ends on return, so the worlds made
    /// here do not stay entered.
    /// </summary>
    private static World Peer(string name, RelayServerData data, out NetworkManager manager)
    {
        var world = TestWorld.Create(new WorldOptions { Name = name });
        using var scope = world.Enter();
        var root = new SceneObject("MultiplayerObj") { Tag = "MultiplayerObj" };
        // The factory puts off creating the RelayTransport until the network layer asks for one;
        // it ignores its argument and uses the captured relay data.
        root.AddComponent<NetworkTransport>().SetTransportFactory(_ => new RelayTransport(data));
        manager = root.AddComponent<NetworkManager>();
        return world;
    }

    /// <summary>
    /// Runs at least one frame in each world before testing the condition, and returns false after
    /// ten seconds of real time instead of throwing, so the caller's assertion can say what was
    /// missing.
    /// </summary>
    private static bool Step(World[] worlds, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            foreach (var world in worlds)
            {
                world.Frame(1f / 60f);
            }

            if (condition())
            {
                return true;
            }

            // The pause gives the relay, which runs outside these frames, time to pass packets on.
            Thread.Sleep(2);
        }

        return false;
    }
}

/// <summary>The same tests with the lobbies, limits and relay allocations on Redis.</summary>
public sealed class NetworkingOverRelayOnRedisTests : NetworkingOverRelayTests
{
    protected override TestStore Store => TestStore.Redis;
}
