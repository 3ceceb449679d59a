// The ragdoll and the loose bag of a fall: the server spawns the networked ragdoll for the rider's client
// and tells that client which object it is; the owner throws the carried bag off while delivering. A rider has
// one ragdoll at a time: a new one replaces the last, and one whose rider is back on the bike goes soon after.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Game.Sessions;

namespace KestrelScripts;

public sealed partial class MotoStatus
{
    /// <summary>The bike's delivery controller, when it has one.</summary>
    public IBagCarrier? d;

    private void FindLateParts() => d = GetComponents<Component>().OfType<IBagCarrier>().FirstOrDefault();

    private void OnSpawnRagdollRequest(Vector3 position, Quaternion rotation, int clientId)
    {
        // Only a request for the sender's own rider counts (ownership of this bike is checked before this).
        if (clientId < 0 || (ulong)clientId != CallSender) return;
        // The fall happens where the host sees the bike, give or take the way the pose travels.
        if (Vector3.Distance(position, Transform.Position) > NetLimits.RagdollReach) return;
        SpawnRagdollServidor(position, rotation, (ulong)clientId);
    }

    /// <summary>Server: builds the ragdoll where the bike is, marks whose rider it shows, spawns it and tells
    /// the rider's client.</summary>
    public void SpawnRagdollServidor(Vector3 position, Quaternion rotation, ulong clientId)
    {
        if (ragdollPrefab is null || !Templates.Exists(ragdollPrefab))
        {
            World.Log.Warning($"MotoStatus: ragdoll template '{ragdollPrefab}' is missing");
            return;
        }

        DespawnRagdoll();
        orphanSeconds = 0f;
        var ragdoll = Templates.Instantiate(ragdollPrefab, position, rotation);
        // The rider and launch velocity travel inside the spawn message, so every peer (late joiners too)
        // poses its ragdoll from the right bike.
        if (ragdoll.GetComponent<MotoRagdollJointImitation>() is { } imitation)
        {
            imitation.OwnerClientId.Value = clientId;
            imitation.launchVelocity.Value = crashVelocity.Value;
            imitation.bikeObjectId.Value = IsSpawned ? NetworkObjectId : 0;
            imitation.motoController = motoController;
        }

        var net = ragdoll.GetComponent<NetworkObject>();
        if (IsSpawned && net is not null) net.Spawn(destroyWithScene: false);
        DressRagdoll(ragdoll);
        instantiatedRagdoll = ragdoll;
        if (IsSpawned && net is { IsSpawned: true }) SendRagdollRef_ClientRpc.Invoke(net.NetworkObjectId, clientId);
    }

    // The ragdoll wears what this bike's rider wears.
    private void DressRagdoll(SceneObject ragdoll) => ClothingSetup.CopyToRagdoll(SceneObject, ragdoll);

    private void OnRagdollRef(ulong ragdollId, ulong targetClient)
    {
        var manager = NetworkManager;
        if (manager is null || manager.LocalClientId != targetClient) return;
        if (manager.TryGetSpawnedObject(ragdollId, out var obj)) instantiatedRagdoll = obj.SceneObject;
    }

    /// <summary>Seconds a ragdoll may outlive its rider's return before the server removes it (a request that came
    /// without a fall, or a return the server's copy never saw).</summary>
    public const float OrphanRagdollSeconds = 3f;

    private float orphanSeconds;

    // Server: counts how long the ragdoll has been left while the rider is on the bike.
    private void WatchOrphanRagdoll(float dt)
    {
        if (!ActsAsServer || instantiatedRagdoll is null) return;
        if (!instantiatedRagdoll.IsAlive)
        {
            instantiatedRagdoll = null;
            return;
        }

        orphanSeconds = dislodged.Value ? 0f : orphanSeconds + dt;
        if (orphanSeconds < OrphanRagdollSeconds) return;
        DespawnRagdoll();
        instantiatedRagdoll = null;
    }

    private void DespawnRagdoll()
    {
        var ragdoll = instantiatedRagdoll;
        if (ragdoll is null || !ragdoll.IsAlive) return;
        var net = ragdoll.GetComponent<NetworkObject>();
        if (net is { IsSpawned: true }) net.Despawn();
        else SceneObject.Destroy(ragdoll);
    }

    private void DropBag()
    {
        if (d is not { DeliveryInProgress: true } || d.CarriedBag is not { } carried) return;
        carried.SetActive(false);
        if (bagPrefab is null || !Templates.Exists(bagPrefab)) return;
        InstantiatedBag = Templates.Instantiate(bagPrefab, carried.Transform.Position, carried.Transform.Rotation);
        if (InstantiatedBag.GetComponent<RigidBody>() is { } bagBody && rb is not null) bagBody.Velocity = rb.Velocity;
    }

    private void ReturnBag()
    {
        if (d is not { DeliveryInProgress: true }) return;
        d.CarriedBag?.SetActive(true);
        if (InstantiatedBag is not null) SceneObject.Destroy(InstantiatedBag);
        InstantiatedBag = null;
    }
}
