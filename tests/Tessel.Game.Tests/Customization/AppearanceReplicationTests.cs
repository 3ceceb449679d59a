/*
 * Checks that a rider's clothes, taken from the owner's stored settings, look right on each peer
 * of a ClothingSession. A test adds a client with chosen entries, steps the session so that
 * networked values can arrive, then finds that client's bike by id in each peer's world and
 * inspects the copy there. The cases cover late joining, an index out of range, who reacts to a
 * changed value, a texture step and the ragdoll.
 */
using KestrelScripts;
using Tessel.Engine.Core;

namespace Tessel.Game.Tests.Customization;

public class AppearanceReplicationTests
{
    /// <summary>
    /// Each peer holds its own copy of a bike, so p decides whose view is inspected. The call
    /// throws if p has no player object for the id.
    /// </summary>
    private static SceneObject BikeOf(Rider.Peer p, ulong id) => p.Manager.GetPlayerObject(id)!.SceneObject;

    [Fact]
    public void EveryPeerAndALateJoinerShowAPlayersStoredClothes()
    {
        using var s = new ClothingSession();
        // Capacete_mesh picks the helmet by index, while the texture key carries the name of the
        // helmet itself, here CapaceteAberto. Botas has no entry and must therefore show 0.
        var player = s.AddClient(new() { ["Capacete_mesh"] = 1, ["CapaceteAberto_texture"] = 2, ["Jaqueta_mesh"] = 2, ["Calça_mesh"] = 1 });
        ulong id = player.Manager.LocalClientId;
        s.Step(10);
        // This peer joins ten steps after the player, so it has to receive clothes that were
        // already published before it arrived.
        var late = s.AddClient();

        foreach (var p in s.All)
        {
            var bike = BikeOf(p, id);
            Assert.Equal(1, Outfit.Shown(bike, RiderWardrobe.Capacete));
            Assert.Equal(2, Outfit.Shown(bike, RiderWardrobe.Jaqueta));
            Assert.Equal(1, Outfit.Shown(bike, RiderWardrobe.Calca));
            Assert.Equal(0, Outfit.Shown(bike, RiderWardrobe.Botas));
            Assert.Same(ClothingTextures.CapaceteAberto.Value[2], Outfit.TextureOf(bike, RiderWardrobe.Capacete, "CapaceteAberto"));
            var sync = bike.GetComponentInChildren<PlayerCustomizationSync>()!;
            Assert.Equal((1, 0), (sync.meshIndex.Value, sync.textureIndex.Value));
            // Everyone else kept the defaults.
            Assert.Equal(0, Outfit.Shown(BikeOf(p, 0), RiderWardrobe.Capacete));
        }

        Assert.NotNull(late);
    }

    [Fact]
    public void AnIndexBeyondTheAlternativesIsPublishedAsStoredAndShownClampedEverywhere()
    {
        using var s = new ClothingSession();
        var player = s.AddClient(new() { ["Capacete_mesh"] = 7 });
        ulong id = player.Manager.LocalClientId;
        s.Step(5);
        foreach (var p in s.All)
        {
            var bike = BikeOf(p, id);
            var loader = bike.GetComponentsInChildren<MeshLoader>(true).Single(l => l.MeshID == RiderWardrobe.Capacete);
            // The limit applies only to what is shown: the networked value stays at the stored 7,
            // while the visible helmet is number 3.
            Assert.Equal(7, loader.netMeshIndex.Value);
            Assert.Equal(3, Outfit.Shown(bike, RiderWardrobe.Capacete));
        }
    }

    [Fact]
    public void TheOwnerIgnoresItsOwnChangeNotificationsWhileOtherPeersFollowThem()
    {
        using var s = new ClothingSession();
        var player = s.AddClient(new() { ["Botas_mesh"] = 1 });
        ulong id = player.Manager.LocalClientId;
        var loader = BikeOf(player, id).GetComponentsInChildren<MeshLoader>(true).Single(l => l.MeshID == RiderWardrobe.Botas);
        // The value is changed on the owner's copy, away from its stored 1. The owner must go on
        // showing 1, and the other peers must follow the value to 0.
        loader.netMeshIndex.Value = 0;
        s.Step(10);

        Assert.Equal(1, Outfit.Shown(BikeOf(player, id), RiderWardrobe.Botas));
        Assert.All(s.All.Where(p => p != player), p => Assert.Equal(0, Outfit.Shown(BikeOf(p, id), RiderWardrobe.Botas)));
    }

    [Fact]
    public void AnOwnersTextureStepIsStoredAndReachesEveryPeer()
    {
        using var s = new ClothingSession();
        var player = s.AddClient();
        ulong id = player.Manager.LocalClientId;
        var own = BikeOf(player, id);
        var loader = Outfit.Alternatives(own, RiderWardrobe.Capacete)[0].GetComponent<MaterialLoader>()!;
        Assert.Equal(0, loader.texturaAtual);
        // A step of -1 from texture 0 wraps round to 3, and that result must reach both the
        // owner's settings and the other peers.
        loader.TrocarTextura(-1);
        s.Step(10);

        Assert.Equal(3, player.World.Settings.GetInt("CapaceteIntegral_texture"));
        foreach (var p in s.All)
        {
            Assert.Same(ClothingTextures.CapaceteIntegral.Value[3], Outfit.TextureOf(BikeOf(p, id), RiderWardrobe.Capacete, "CapaceteIntegral"));
        }
    }

    [Fact]
    public void TheRagdollWearsTheRidersClothesOnEveryPeer()
    {
        using var s = new ClothingSession();
        var player = s.AddClient(new() { ["Capacete_mesh"] = 2, ["Bone_texture"] = 1, ["Calça_mesh"] = 1, ["Luvas_mesh"] = 2 });
        s.AddClient();
        ulong id = player.Manager.LocalClientId;
        var own = BikeOf(player, id).GetComponent<MotoStatus>()!;
        own.dislodged.Value = true;
        // The ragdoll need not appear on all peers in the same step, so the test waits until each
        // world has one and then allows ten more steps for the clothes.
        s.StepUntil(() => s.All.All(p => p.World.FindObjectOfType<MotoRagdollJointImitation>() is not null));
        s.Step(10);

        foreach (var p in s.All)
        {
            var ragdoll = p.World.FindObjectOfType<MotoRagdollJointImitation>()!.SceneObject;
            Assert.Equal(2, Outfit.Shown(ragdoll, RiderWardrobe.Capacete));
            Assert.Equal(1, Outfit.Shown(ragdoll, RiderWardrobe.Calca));
            Assert.Equal(2, Outfit.Shown(ragdoll, RiderWardrobe.Luvas));
            Assert.Equal(0, Outfit.Shown(ragdoll, RiderWardrobe.Jaqueta));
            Assert.Same(ClothingTextures.Bone.Value[1], Outfit.TextureOf(ragdoll, RiderWardrobe.Capacete, "Bone"));
        }
    }
}
