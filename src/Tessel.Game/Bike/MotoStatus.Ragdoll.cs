// The ragdoll and the loose bag of a fall: the server spawns the networked ragdoll for the rider's client
// and tells that client which object it is; the owner throws the carried bag off while delivering.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;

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

        var ragdoll = Templates.Instantiate(ragdollPrefab, position, rotation);
        // The rider and launch velocity travel inside the spawn message, so every peer (late joiners too)
        // poses its ragdoll from the right bike.
        if (ragdoll.GetComponent<MotoRagdollJointImitation>() is { } imitation)
        {
            imitation.OwnerClientId.Value = clientId;
            imitation.launchVelocity.Value = crashVelocity.Value;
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
