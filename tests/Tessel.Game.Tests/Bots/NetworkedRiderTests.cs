/*
 * Plays a host and a late-joining client against each other through a PeerSession and checks that
 * a computer rider spawned by the host is copied faithfully to the client. Both peers build the
 * same city, the host spawns and owns the bike, and the client joins only after it has been riding
 * for a while. The test then steps both worlds together, comparing position and indicator lamps,
 * and finally shuts the host down to see the copy disappear. World access goes through host.Run or
 * client.Run, so that the calls act on the right peer's world.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Game.Bots;
using Tessel.Game.Content.City;
using Tessel.Net.Text;

namespace Tessel.Game.Tests.Bots;

/// <summary>A computer rider owned by the host, seen by a client that joins late.</summary>
public sealed class NetworkedRiderTests : IDisposable
{
    /// <summary>
    /// With no player template, the rider spawned by the test is the bike that the searches by type
    /// are meant to find.
    /// </summary>
    private readonly PeerSession<SessionPeer> session = new(playerTemplate: null);

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Given to both peers as set-up, so that the client knows the rider templates the host spawns
    /// from. Traffic is off, which keeps other vehicles out of the rider's way.
    /// </summary>
    private static void City(SessionPeer peer)
    {
        RiderTemplates.RegisterAll();
        CityBuilder.Build(World.Current!, new CityOptions { Traffic = false });
    }

    [Fact]
    public void AClientSeesTheHostsRiderRideAsTheHostsCopyDoesWithItsPlateAndLampsAndLosesItWithTheHost()
    {
        var host = session.StartHost(setUp: City);
        MotoController rider = host.Run(() =>
        {
            // Index 3 needs at least four spawners in the city.
            var point = World.Current!.FindAllWithTag(PlayerSpawner.SpawnerTag)[3];
            var bike = Templates.Instantiate(RiderTemplates.NameOf(1), point.Transform.Position + new Vector3(0f, 0.5f, 0f), point.Transform.Rotation);
            var moto = bike.GetComponent<MotoController>()!;
            // The name is set before Spawn, so the object already carries it when it goes onto the
            // network.
            moto.playerName.Value = new FixedText32("Bot Ana");
            bike.GetComponent<NetworkObject>()!.Spawn(destroyWithScene: true);
            return moto;
        });

        // The rider is under way before the client exists, so the client must receive it as a late
        // joiner.
        session.Step(120);
        var client = session.AddClient(setUp: City, settleFrames: 10);
        MotoController Copy() => client.Run(() => client.World.FindObjectOfType<MotoController>()!);
        var copy = Copy();
        Assert.NotNull(copy);
        Assert.True(host.Run(() => rider.IsOwner && rider.Simulates), "the host simulates its rider");
        // The host owns the rider, yet a computer rider must not be taken for the local player's
        // bike.
        Assert.Null(host.Run(() => MotoController.Owner));
        Assert.False(client.Run(() => copy.IsOwner));
        Assert.Equal("Bot Ana", client.Run(() => copy.playerName.Value.ToString()));
        Assert.True(client.Run(() => copy.NamePlate is { IsAlive: true }), "the copy carries a name plate");
        Assert.True(client.Run(() => copy.GetComponentsInChildren<RigidBody>().All(b => b.IsKinematic)), "the copy only follows the host");

        // Over a ride of ten seconds the copy stays on the trail the host's bike left a few ticks before.
        var trail = new List<Vector3>();
        float worst = 0f, moved = 0f;
        bool signalled = false, lampsMatched = false;
        var start = host.Run(() => rider.Transform.Position);
        for (int f = 0; f < 600; f++)
        {
            session.Step();
            var h = host.Run(() => rider.Transform.Position);
            trail.Add(h);
            if (trail.Count > 40) trail.RemoveAt(0);
            var c = client.Run(() => copy.Transform.Position);
            // The copy lags behind the host, so it is measured against the nearest of the last 40
            // host positions and not the current one. The first 61 steps are left out to let it
            // settle.
            if (f > 60) worst = MathF.Max(worst, trail.Min(p => Vector3.Distance(p, c)));
            moved = MathF.Max(moved, Vector3.Distance(start, h));
            var hostLamps = host.Run(() => rider.GetComponent<PiscaAlertaSetasSystem>()!);
            var copyLamps = client.Run(() => copy.GetComponent<PiscaAlertaSetasSystem>()!);
            if (hostLamps.left.Value || hostLamps.right.Value) signalled = true;
            // One matching sample is enough, because a lagging copy may differ just after a lamp
            // changes. Two dark pairs don't count as a match: a lamp must be lit on the copy.
            if (signalled && f % 20 == 0) lampsMatched |= hostLamps.left.Value == copyLamps.left.Value && hostLamps.right.Value == copyLamps.right.Value && (copyLamps.left.Value || copyLamps.right.Value);
        }

        Assert.True(moved > 40f, $"the rider rides off ({moved:0.0} m)");
        Assert.True(worst < 0.6f, $"the copy should stay on the host's trail (off by {worst:0.00} m)");
        // The rider may finish the ten seconds without signalling, and then there is nothing to
        // compare.
        if (signalled) Assert.True(lampsMatched, "the copy shows the host rider's indicators");

        // The host goes: its rider goes with it.
        host.Run(() => host.Manager.Shutdown());
        session.Step(120);
        Assert.Null(client.Run(() => client.World.FindObjectOfType<MotoController>()));
    }
}
