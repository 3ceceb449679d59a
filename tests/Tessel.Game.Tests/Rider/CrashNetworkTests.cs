/*
 * Checks that a crash or a chosen trick on one player's bike shows alike on the host and the
 * clients, including one that joins afterwards. Each test opens a RiderSession, acts on a bike
 * through its owner's peer, steps the session so the change can spread, and reads the matching
 * copies through Peer.BikeOf. Peers have worlds of their own, so ragdoll counts and object
 * identities are compared inside one peer at a time.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Networking;

namespace Tessel.Game.Tests.Rider;

public class CrashNetworkTests
{
    private static int Ragdolls(Peer p) => p.World.FindObjectsOfType<MotoRagdollJointImitation>().Count;

    [Fact]
    public void AClientsCrashPlaysOnEveryCopyWithOneRagdollForThatRiderAndTheOwnerGetsItsReference()
    {
        using var s = new RiderSession(clients: 2);
        var rider = s.Clients[0];
        ulong id = rider.Manager.LocalClientId;
        var own = rider.BikeOf(id);
        // What the owner's crash test records with the fall (the test chassis is kinematic, so set it here).
        own.Status.crashVelocity.Value = new Vector3(0, 0, 9);
        // The velocity is written before the flag, so that a reaction to the flag finds (0, 0, 9)
        // already in place; the launchVelocity check below expects that value.
        own.Status.dislodged.Value = true;
        s.StepUntil(() => s.All.All(p => Ragdolls(p) == 1));
        // The wait above ends at the first moment with one ragdoll per peer. Ten more steps let a
        // surplus second spawn show up before the count is checked again.
        s.Step(10);

        foreach (var p in s.All)
        {
            Assert.Equal(1, Ragdolls(p));
            var copy = p.BikeOf(id);
            Assert.True(copy.Status.dislodged.Value);
            Assert.False(copy.Anim.characterGeometry!.ActiveSelf);
            var imitation = p.World.FindObjectOfType<MotoRagdollJointImitation>()!;
            Assert.Equal(id, imitation.OwnerClientId.Value);
            Assert.Same(copy.Moto, imitation.motoController);
            Assert.Equal(new Vector3(0, 0, 9), imitation.launchVelocity.Value);
            Assert.True(imitation.NetworkObject!.IsOwnedByServer);
        }

        Assert.NotNull(own.Status.instantiatedRagdoll);
        // Assert.Same compares references, so the owner must hold the ragdoll object of its own
        // world and not merely an equal one.
        Assert.Same(rider.World.FindObjectOfType<MotoRagdollJointImitation>()!.SceneObject, own.Status.instantiatedRagdoll);
        // Other bikes were not thrown.
        Assert.False(s.Host.BikeOf(0).Status.dislodged.Value);

        // Back on after 2 s: the server despawns the ragdoll everywhere.
        s.StepUntil(() => s.All.All(p => !p.BikeOf(id).Status.dislodged.Value && Ragdolls(p) == 0), 400);
        foreach (var p in s.All) Assert.True(p.BikeOf(id).Anim.characterGeometry!.ActiveSelf);
        Assert.Null(own.Status.instantiatedRagdoll);
    }

    [Fact]
    public void TheServerSpawnsARagdollOnlyForTheOwnersOwnClientId()
    {
        using var s = new RiderSession(clients: 2);
        var a = s.Clients[0];
        var b = s.Clients[1];
        ulong idA = a.Manager.LocalClientId, idB = b.Manager.LocalClientId;

        // Owner of A asks for B's rider: ignored.
        a.BikeOf(idA).Status.SpawnRagdollServerRpc.Invoke(Vector3.Zero, Quaternion.Identity, (int)idB);
        // B asks through A's bike, which it does not own: refused before sending.
        b.BikeOf(idA).Status.SpawnRagdollServerRpc.Invoke(Vector3.Zero, Quaternion.Identity, (int)idB);
        // Nothing will appear to wait for, so a fixed number of steps gives both requests time to
        // take effect before the zero count is trusted.
        s.Step(20);
        Assert.All(s.All, p => Assert.Equal(0, Ragdolls(p)));

        // The same call with the owner's own id succeeds, which shows that the zero count came
        // from the refused ids and not from a call that does nothing.
        a.BikeOf(idA).Status.SpawnRagdollServerRpc.Invoke(Vector3.Zero, Quaternion.Identity, (int)idA);
        s.StepUntil(() => s.All.All(p => Ragdolls(p) == 1));
        Assert.Equal(idA, s.Host.World.FindObjectOfType<MotoRagdollJointImitation>()!.OwnerClientId.Value);
    }

    [Fact]
    public void ALateJoinerPosesARagdollFromTheRightBike()
    {
        using var s = new RiderSession(clients: 2);
        ulong id = s.Clients[1].Manager.LocalClientId;
        var own = s.Clients[1].BikeOf(id);
        own.Status.crashVelocity.Value = new System.Numerics.Vector3(2, 0, 7);
        own.Status.dislodged.Value = true;
        s.StepUntil(() => s.All.All(p => Ragdolls(p) == 1));
        // The client joins only once the ragdoll exists on all peers, so it has to learn rider,
        // bike and launch velocity from the state it receives on joining.
        var late = s.AddClient();
        var imitation = late.World.FindObjectOfType<MotoRagdollJointImitation>()!;
        Assert.Equal(id, imitation.OwnerClientId.Value);
        Assert.Same(late.BikeOf(id).Moto, imitation.motoController);
        Assert.Equal(new System.Numerics.Vector3(2, 0, 7), imitation.launchVelocity.Value);
        Assert.False(late.BikeOf(id).Anim.characterGeometry!.ActiveSelf, "the late joiner sees the rider off the bike");
    }

    [Fact]
    public void ALateJoinerSeesEveryBikesChosenTrick()
    {
        using var s = new RiderSession(clients: 1);
        var first = s.Clients[0];
        ulong id = first.Manager.LocalClientId;
        first.BikeOf(id).Tricks.Active.Value = 2;
        // These steps carry the choice to the host first, since the late joiner gets it from
        // there.
        s.Step(10);
        var late = s.AddClient();
        s.Step(5);
        var tricks = late.BikeOf(id).Tricks;
        Assert.Equal(2, tricks.Active.Value);
        Assert.True(tricks.tricks[2].SceneObject.ActiveSelf);
        Assert.False(tricks.tricks[0].SceneObject.ActiveSelf);
        Assert.False(tricks.tricks[2].onTrick); // set up idle
    }
}
