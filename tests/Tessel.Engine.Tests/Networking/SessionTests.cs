/*
 * Checks the life of a session: joining, replicated writes, calls both ways, spawning, scene
 * loads, leaving and shutdown. Each test starts a NetSession whose host is also client 0, acts on
 * one peer's copy of an object, and steps the session so that messages travel. It then compares
 * the other peers' copies and the recorded events, changes and calls. StateOf(id) gives a peer's
 * own copy of the player state owned by that client, so the same id on two peers means two
 * different instances.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Xunit;

namespace Tessel.Engine.Tests.Networking;

public class SessionTests
{
    [Fact]
    public void HostAndTwoClientsEachGetAnOwnedPlayerObjectOnEveryPeer()
    {
        using var s = new NetSession(clients: 2);
        // The host joins its own session as client 0 before the others, and it hears of each
        // connection.
        Assert.Equal(["client started", "connected 0", "connected 1", "connected 2"], s.Host.Events);
        Assert.Equal([1ul, 2ul], s.Clients.Select(c => c.Manager.LocalClientId));
        Assert.Equal([0ul, 1ul, 2ul], s.Host.Manager.ConnectedClientIds.Order());

        foreach (var peer in s.All)
        {
            Assert.Equal(3, peer.Manager.SpawnedObjects.Count);
            foreach (var id in new ulong[] { 0, 1, 2 })
            {
                var state = peer.StateOf(id);
                Assert.NotNull(state);
                Assert.Equal(id, state.OwnerClientId);
                // Ownership is seen from the peer that holds the copy: of the three copies of one
                // object, just the one on its owner's peer says true.
                Assert.Equal(id == peer.Manager.LocalClientId, state.IsOwner);
                Assert.Equal(1, state.Spawns);
            }

            Assert.Same(peer.StateOf(peer.Manager.LocalClientId)!.NetworkObject, peer.Manager.LocalPlayerObject);
            // The player object must already be there when the connected event is raised, so that
            // a handler can use it at once.
            Assert.Same(peer.Manager.LocalPlayerObject, peer.PlayerObjectAtConnect);
        }

        // These flags tell about the peer that holds the copy, not about the owner: client 1's
        // object is a server copy on the host and not on client 1.
        Assert.True(s.Host.StateOf(1)!.IsHost && s.Host.StateOf(1)!.IsServer);
        Assert.False(s.Clients[0].StateOf(1)!.IsServer);
        // A client hears of its own connection but not of the host or the other client.
        Assert.Equal(["client started", "connected 1"], s.Clients[0].Events);
        Assert.Empty(s.All.SelectMany(p => p.Errors));
    }

    [Fact]
    public void AnOwnersWriteNotifiesEveryCopyOnceAndTheSameValueTwiceChangesNothing()
    {
        using var s = new NetSession(clients: 2);
        var writer = s.Clients[0].StateOf(1)!;
        writer.Score.Value = 7;
        // The writer is notified at once, before any step has sent the value.
        Assert.Equal(["score 0->7"], writer.Changes);
        s.Step(5);
        writer.Score.Value = 7;
        writer.Message.Value = "Bom dia";
        writer.Message.Value = "Bom dia";
        s.Step(5);

        foreach (var peer in s.All)
        {
            var copy = peer.StateOf(1)!;
            Assert.Equal(7, copy.Score.Value);
            Assert.Equal("Bom dia", copy.Message.Value.ToString());
            // The writer is among these peers too, so its value coming back through the host must
            // not add a second entry.
            Assert.Equal(["score 0->7", "message ''->'Bom dia'"], copy.Changes);
        }
    }

    [Fact]
    public void ServerWrittenValuesAndEveryBuiltInTypeReplicate()
    {
        using var s = new NetSession(clients: 1);
        // The host writes ServerValue on its copy of the client's object, while the owner writes
        // the other values on its own. Both directions go through the same steps.
        var onHost = s.Host.StateOf(1)!;
        onHost.ServerValue.Value = 4.25f;
        var owned = s.Clients[0].StateOf(1)!;
        owned.Paint.Value = new Tessel.Engine.Rendering.Color(0.1f, 0.2f, 0.3f, 0.4f);
        owned.Offset.Value = new System.Numerics.Vector3(-1, 2, 3.5f);
        // The largest ulong shows that no bits are lost on the way.
        owned.Ragdoll.Value = ulong.MaxValue;
        s.Step(5);
        foreach (var peer in s.All)
        {
            var copy = peer.StateOf(1)!;
            Assert.Equal(4.25f, copy.ServerValue.Value);
            Assert.Equal(new Tessel.Engine.Rendering.Color(0.1f, 0.2f, 0.3f, 0.4f), copy.Paint.Value);
            Assert.Equal(new System.Numerics.Vector3(-1, 2, 3.5f), copy.Offset.Value);
            Assert.Equal(ulong.MaxValue, copy.Ragdoll.Value);
            Assert.Contains("server 1.5->4.25", copy.Changes);
        }
    }

    [Fact]
    public void ANonOwnerCannotWriteEitherLocallyOrOverTheWire()
    {
        using var s = new NetSession(clients: 2);
        var foreignCopy = s.Clients[1].StateOf(1)!;
        // This peer is neither the owner nor the server, so both writes are dropped without an
        // exception and the copy keeps its starting values, 0 and 1.5.
        foreignCopy.Score.Value = 99;
        foreignCopy.ServerValue.Value = 99;
        Assert.Equal(0, foreignCopy.Score.Value);
        Assert.Equal(1.5f, foreignCopy.ServerValue.Value);
        Assert.Empty(foreignCopy.Changes);

        // A rogue client forges the write anyway: the server ignores it and logs it once.
        var raw = s.AddRawClient();
        var target = s.Host.StateOf(1)!;
        for (var i = 0; i < 3; i++)
        {
            NetSession.SendMessages(raw, Wire.VariableWrite(target.NetworkObjectId, component: 0, variable: 0, value: 99));
        }

        s.Step(5);
        Assert.All(s.All, p => Assert.Equal(0, p.StateOf(1)!.Score.Value));
        // Three forged writes leave one log line.
        Assert.Single(s.Host.Logs, l => l.Message.Contains("may not write", StringComparison.Ordinal));
    }

    [Fact]
    public void ServerCallsRunOnlyForTheOwnerAndTellTheSender()
    {
        using var s = new NetSession(clients: 2);
        s.Clients[0].StateOf(1)!.Ping.Invoke(5);
        s.Clients[1].StateOf(1)!.Ping.Invoke(6); // not the owner: refused before sending
        s.Clients[1].StateOf(1)!.OpenPing.Invoke(7); // declared open to everyone
        s.Host.StateOf(0)!.Ping.Invoke(8); // the host calls its own object directly
        var raw = s.AddRawClient();
        // Aimed at client 2's object by a client that does not own it. Going round the local check
        // that stopped the 6 above, it shows that the host checks the owner itself.
        NetSession.SendMessages(raw, Wire.ServerCall(s.Host.StateOf(2)!.NetworkObjectId, component: 0, call: 0, argument: 9));
        s.Step(5);

        // The 5 and the 7 both land on the host's copy of object 1, each with the id of its
        // sender; the refused 6 is missing.
        Assert.Equal(["ping 5 from 1", "open 7 from 2"], s.Host.StateOf(1)!.Calls);
        Assert.Equal(["ping 8 from 0"], s.Host.StateOf(0)!.Calls);
        Assert.Empty(s.Host.StateOf(2)!.Calls);
        Assert.Contains(s.Host.Logs, l => l.Message.Contains("does not own", StringComparison.Ordinal));
        // The caller's own copy does not run the call, as it belongs to the server.
        Assert.Empty(s.Clients[0].StateOf(1)!.Calls);
    }

    [Fact]
    public void ClientCallsReachEveryClientOrOnlyTheChosenOnes()
    {
        using var s = new NetSession(clients: 2);
        var onHost = s.Host.StateOf(2)!;
        onHost.Broadcast.Invoke(2, 10);
        // The list holds the ids of the clients that should run the call, here just client 2,
        // which also happens to own the object.
        onHost.Broadcast.InvokeOn([2], 2, 11);
        s.Step(5);
        // The host gets the 10 because it is a client as well, but not the 11.
        Assert.Equal(["broadcast 2 10"], s.Host.StateOf(2)!.Calls);
        Assert.Equal(["broadcast 2 10"], s.Clients[0].StateOf(2)!.Calls);
        Assert.Equal(["broadcast 2 10", "broadcast 2 11"], s.Clients[1].StateOf(2)!.Calls);

        s.Clients[0].StateOf(1)!.Broadcast.Invoke(0, 0); // clients cannot send client calls
        s.Step(3);
        // The call must not run on the sender's own copy either.
        Assert.DoesNotContain(s.All, p => p.StateOf(1)!.Calls.Count > 0);
    }

    [Fact]
    public void ALateJoinerGetsCurrentValuesWithoutNotifications()
    {
        using var s = new NetSession(clients: 1);
        s.Clients[0].StateOf(1)!.Score.Value = 3;
        s.Clients[0].StateOf(1)!.Message.Value = "olá";
        s.Host.StateOf(1)!.ServerValue.Value = 2f;
        s.Step(5);

        var late = s.AddClient();
        var copy = late.StateOf(1)!;
        Assert.Equal(3, copy.Score.Value);
        Assert.Equal("olá", copy.Message.Value.ToString());
        Assert.Equal(2f, copy.ServerValue.Value);
        // The values come with the object itself, so the copy starts with them and has no change
        // to tell of.
        Assert.Empty(copy.Changes);
        Assert.Equal(3, late.Manager.SpawnedObjects.Count);
    }

    [Fact]
    public void ServerObjectsSpawnDespawnAndAreFoundById()
    {
        using var s = new NetSession(clients: 2);
        NetworkObject thing;
        using (s.Host.World.Enter())
        {
            thing = Templates.Instantiate(TestTemplates.Thing, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity).GetComponent<NetworkObject>()!;
            // Spawned without an owner, so the object belongs to the server.
            thing.Spawn();
        }

        s.Step(3);
        // Kept before the despawn, as the id is needed afterwards to look for the object.
        var id = thing.NetworkObjectId;
        foreach (var peer in s.Clients)
        {
            Assert.True(peer.Manager.TryGetSpawnedObject(id, out var copy));
            Assert.True(copy.IsOwnedByServer);
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
            // Looked for among the children too, so the state component may sit below the root.
            Assert.NotNull(copy.GetComponentInChildren<TestState>());
        }

        thing.Despawn();
        s.Step(3);
        Assert.All(s.All, p => Assert.False(p.Manager.TryGetSpawnedObject(id, out _)));
        // Leaving the manager's table is not enough: the scene object must be gone from each world
        // as well.
        Assert.All(s.All, p => Assert.Null(p.World.Find("Thing")));
    }

    [Fact]
    public void ALeavingClientsObjectsAreDespawnedEverywhere()
    {
        using var s = new NetSession(clients: 2);
        var leaving = s.Clients[1];
        NetworkObject extra;
        using (s.Host.World.Enter())
        {
            extra = Templates.Instantiate(TestTemplates.Thing, default, System.Numerics.Quaternion.Identity).GetComponent<NetworkObject>()!;
            extra.SpawnWithOwnership(2);
        }

        s.Step(3);
        // Three players and the extra object.
        Assert.Equal(4, s.Clients[0].Manager.SpawnedObjects.Count);
        leaving.Manager.Shutdown();
        // Checked before any step, so stopping by one's own choice takes effect at once. It gives
        // no disconnected event, unlike a client whose host stops.
        Assert.Equal(["client started", "connected 2", "client stopped"], leaving.Events);
        Assert.Empty(leaving.Manager.SpawnedObjects);
        s.Step(3);

        Assert.Contains("disconnected 2", s.Host.Events);
        foreach (var peer in new[] { s.Host, s.Clients[0] })
        {
            // The host's and client 1's players are left; both objects of client 2 are gone, the
            // extra one included.
            Assert.Equal(2, peer.Manager.SpawnedObjects.Count);
            Assert.Null(peer.StateOf(2));
        }

        Assert.DoesNotContain("disconnected 1", s.Clients[0].Events);
    }

    [Fact]
    public void WhenTheHostStopsEveryClientIsDisconnectedThenStopped()
    {
        using var s = new NetSession(clients: 2);
        s.Host.Manager.Shutdown();
        // The first four events are the start and the three connections, so the rest come from the
        // shutdown.
        Assert.Equal(["client stopped", "server stopped"], s.Host.Events.Skip(4));
        s.Step(3);
        foreach (var c in s.Clients)
        {
            var id = c.Manager.LocalClientId;
            // The disconnected event comes before the stopped one, with the client's own id.
            Assert.Equal(["client started", $"connected {id}", $"disconnected {id}", "client stopped"], c.Events);
            Assert.Empty(c.Manager.SpawnedObjects);
            Assert.False(c.Manager.IsListening);
            Assert.Null(c.World.Find("Player"));
        }
    }

    [Fact]
    public void DestroyingTheManagersObjectShutsTheSessionDown()
    {
        using var s = new NetSession(clients: 1);
        SceneObject.Destroy(s.Host.Manager.SceneObject);
        s.Step(3);
        Assert.Contains("server stopped", s.Host.Events);
        Assert.Contains("client stopped", s.Clients[0].Events);
    }

    [Fact]
    public void APeerOfAnotherVersionIsRefusedWithAReason()
    {
        using var s = new NetSession(clients: 0);
        // Waiting for the connection is turned off because the host will refuse this client.
        var other = s.AddClient(version: "2.0", waitForConnection: false);
        s.StepUntil(() => !other.Manager.IsListening);
        Assert.Equal(["client started", "disconnected 0", "client stopped"], other.Events);
        Assert.Contains("version mismatch", other.Manager.DisconnectReason, StringComparison.Ordinal);
        Assert.Equal([0ul], s.Host.Manager.ConnectedClientIds);
    }

    [Fact]
    public void SpawnedObjectsSurviveSceneLoadsUnlessTheSceneOwnsThem()
    {
        using var s = new NetSession(clients: 1);
        foreach (var p in s.All)
        {
            // Set on each peer, not just on the host, since the clients' copies are checked after
            // the load as well.
            p.Manager.SurviveSceneLoads = true;
            p.World.Scenes.Register("empty", _ => { });
        }

        NetworkObject kept, owned;
        using (s.Host.World.Enter())
        {
            kept = Templates.Instantiate(TestTemplates.Thing, default, System.Numerics.Quaternion.Identity).GetComponent<NetworkObject>()!;
            kept.Spawn();
            owned = Templates.Instantiate(TestTemplates.Thing, default, System.Numerics.Quaternion.Identity).GetComponent<NetworkObject>()!;
            owned.Spawn(destroyWithScene: true);
        }

        s.Step(3);
        // Read while the object still exists, since the load is expected to destroy it.
        var ownedId = owned.NetworkObjectId;
        s.Host.World.Scenes.Load("empty");
        s.Step(3);
        Assert.True(s.Host.Manager.IsListening);
        foreach (var p in s.All)
        {
            Assert.True(p.Manager.TryGetSpawnedObject(kept.NetworkObjectId, out _));
            Assert.False(p.Manager.TryGetSpawnedObject(ownedId, out _));
            Assert.NotNull(p.StateOf(1));
        }
    }

    [Fact]
    public void AnOwnersRequestSpawnsItsBikeAsItsPlayerObject()
    {
        // The template must be registered before the session starts, because the host spawns it
        // for each player as they join.
        RequesterTemplates.Ensure();
        using var s = new NetSession(clients: 2, playerTemplate: RequesterTemplates.Requester);
        // Each of the three participants ends with two objects, the requester and the bike it
        // asked for.
        s.StepUntil(() => s.All.All(p => p.Manager.SpawnedObjects.Count == 6));
        foreach (var peer in s.All)
        {
            foreach (var id in new ulong[] { 0, 1, 2 })
            {
                // The bike is now the player object in place of the requester that was spawned
                // first.
                var bike = peer.Manager.GetPlayerObject(id)!;
                Assert.Equal("Bike", bike.Name);
                Assert.Equal(id, bike.OwnerClientId);
                Assert.Equal(id == peer.Manager.LocalClientId, bike.IsLocalPlayer);
                Assert.Equal(new System.Numerics.Vector3(id, 0, 0), bike.Transform.Position);
            }
        }
    }

    [Fact]
    public void TheTickFiresThirtyTimesASecond()
    {
        using var s = new NetSession(clients: 0);
        var ticks = 0;
        s.Host.Manager.Tick += () => ticks++;
        s.Step(120);
        // 120 frames at 60 a second are two seconds, so about 60 ticks; one either way allows for
        // where the first tick falls.
        Assert.InRange(ticks, 59, 61);
    }
}
