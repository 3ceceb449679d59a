// Spawning and despawning: the server's side, and the spawn message every client builds from.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Net.Serialization;
using Tessel.Net.Transport;

namespace Tessel.Engine.Networking;

public sealed partial class NetworkManager
{
    /// <summary>
    /// Every refusal returns before anything is changed, so a rejected object keeps its state and
    /// uses up no id.
    /// </summary>
    internal void ServerSpawn(NetworkObject obj, ulong ownerId, bool playerObject, bool destroyWithScene)
    {
        if (obj.IsSpawned)
        {
            World.Log.Warning($"{obj.Name} is already spawned");
            return;
        }

        if (obj.TemplateName is null || !NetworkTemplates.IsRegistered(obj.TemplateName))
        {
            World.Log.Error($"{obj.Name} was not built from a networked template, so clients could not build it");
            return;
        }

        if (obj.Transform.Parent is not null)
        {
            World.Log.Error($"{obj.Name}: only root objects can be spawned");
            return;
        }

        // The server's own id is let through without a lookup, because Start adds it to
        // connectedClients only for a host; a plain server could otherwise not own objects.
        if (ownerId != ServerClientId && !connectedClients.Contains(ownerId))
        {
            World.Log.Warning($"{obj.Name}: client {ownerId} is not connected, nothing spawned");
            return;
        }

        // Must come before MarkSpawned and SendSpawn: it fills the component list both of them
        // walk and computes the LayoutHash that is sent.
        obj.PrepareComponents();
        obj.NetworkObjectId = nextObjectId++;
        MarkSpawned(obj, ownerId, playerObject, destroyWithScene);
        // Runs before any message is built, so values that components set in their spawn callback
        // travel with the spawn itself.
        obj.RaiseNetworkSpawn();
        // A spawn callback may already have despawned the object; sending the spawn now would
        // leave clients with a copy that no later despawn removes.
        if (!obj.IsSpawned)
        {
            return;
        }

        // The spawn carries the current values, so nothing about this object is dirty any more.
        foreach (var c in obj.NetworkComponents)
        {
            foreach (var v in c.Variables)
            {
                v.Dirty = false;
            }
        }

        foreach (var p in peers.Values)
        {
            if (p.Synced)
            {
                SendSpawn(p, obj);
            }
        }
    }

    internal void ServerDespawn(NetworkObject obj, bool destroy)
    {
        if (!obj.IsSpawned)
        {
            return;
        }

        // The message is the same for all peers, so it is written once. It is queued before
        // ForgetSpawned, whose callbacks may despawn other objects and reuse scratch.
        BeginMessage(MessageType.Despawn);
        scratch.WriteVarUInt(obj.NetworkObjectId);
        foreach (var p in peers.Values)
        {
            if (p.Synced)
            {
                p.Outbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, p.TransportPeer);
            }
        }

        // Clears IsSpawned before the destroy below, so NetworkObject.OnDestroy does not report
        // the object back here a second time.
        ForgetSpawned(obj);
        if (destroy && obj.IsAlive)
        {
            SceneObject.Destroy(obj.SceneObject);
        }
    }

    /// <summary>A spawned object was destroyed by other means (a scene load, Destroy).</summary>
    internal void OnSpawnedObjectDestroyed(NetworkObject obj)
    {
        if (IsServer)
        {
            // The scene object is already being destroyed, so only the message and the bookkeeping
            // remain.
            ServerDespawn(obj, destroy: false);
        }
        else
        {
            ForgetSpawned(obj);
        }
    }

    private void SpawnPlayerObjectFor(ulong clientId)
    {
        // Having no player template is a valid setup, so this returns without logging.
        if (string.IsNullOrEmpty(PlayerTemplate))
        {
            return;
        }

        if (!NetworkTemplates.IsRegistered(PlayerTemplate))
        {
            World.Log.Error($"player template '{PlayerTemplate}' is not a registered networked template");
            return;
        }

        var root = Templates.Instantiate(PlayerTemplate, Vector3.Zero, Quaternion.Identity);
        var obj = root.GetComponent<NetworkObject>();
        if (obj is null)
        {
            SceneObject.Destroy(root);
            return;
        }

        ServerSpawn(obj, clientId, playerObject: true, destroyWithScene: false);
    }

    /// <summary>
    /// Shared by server and client. The caller must have set NetworkObjectId and run
    /// PrepareComponents, since the id is the dictionary key and the component list supplies the
    /// transforms.
    /// </summary>
    private void MarkSpawned(NetworkObject obj, ulong ownerId, bool playerObject, bool destroyWithScene)
    {
        obj.Manager = this;
        obj.OwnerClientId = ownerId;
        obj.IsPlayerObject = playerObject;
        obj.DestroyWithScene = destroyWithScene;
        obj.IsSpawned = true;
        if (!destroyWithScene)
        {
            obj.SceneObject.SurviveLoads();
        }

        spawned[obj.NetworkObjectId] = obj;
        spawnOrder.Add(obj);
        if (playerObject)
        {
            // A later player object for the same owner replaces the earlier one here, though both
            // stay spawned.
            playerObjects[ownerId] = obj;
        }

        foreach (var c in obj.NetworkComponents)
        {
            if (c is NetworkTransform nt)
            {
                nt.ResetSync();
                transforms.Add(nt);
                // Appending can break the list's order; removal in ForgetSpawned cannot, so only
                // this place clears the flag.
                transformsSorted = false;
            }
        }
    }

    private void ForgetSpawned(NetworkObject obj)
    {
        if (!obj.IsSpawned)
        {
            return;
        }

        spawned.Remove(obj.NetworkObjectId);
        spawnOrder.Remove(obj);
        // Removes the entry only if it still points at this object. If client 3 got player object
        // 7 and then 9, forgetting 7 leaves 9 registered.
        if (playerObjects.TryGetValue(obj.OwnerClientId, out var p) && p == obj)
        {
            playerObjects.Remove(obj.OwnerClientId);
        }

        foreach (var c in obj.NetworkComponents)
        {
            if (c is NetworkTransform nt)
            {
                transforms.Remove(nt);
            }
        }

        // Cleared before the callbacks, so a despawn or destroy made from one of them does not
        // enter here again. Components are released last and are still bound while their callback
        // runs.
        obj.IsSpawned = false;
        obj.RaiseNetworkDespawn();
        obj.ReleaseComponents();
    }

    /// <summary>
    /// ClientHandleSpawn reads these fields in exactly this order with the same 256 limit; change
    /// both together and raise ProtocolVersion.
    /// </summary>
    private void SendSpawn(RemotePeer peer, NetworkObject obj)
    {
        BeginMessage(MessageType.Spawn);
        scratch.WriteVarUInt(obj.NetworkObjectId);
        scratch.WriteString(obj.TemplateName!, 256);
        scratch.WriteVarUInt(obj.OwnerClientId);
        // Bit 1 marks a player object, bit 2 one destroyed with its scene; a player object that
        // also goes with its scene sends 3.
        scratch.WriteByte((byte)((obj.IsPlayerObject ? 1 : 0) | (obj.DestroyWithScene ? 2 : 0)));
        scratch.WriteVector3(obj.Transform.Position);
        scratch.WriteQuaternion(obj.Transform.Rotation);
        scratch.WriteUInt32(obj.LayoutHash);
        foreach (var c in obj.NetworkComponents)
        {
            foreach (var v in c.Variables)
            {
                // A non-owner gets the initial value instead of the real one. Something must still
                // be written, because the client reads one value per variable with no marker for a
                // gap.
                if (v.ReadPermission == ReplicatedRead.Owner && peer.ClientId != obj.OwnerClientId)
                {
                    v.WriteInitialValue(scratch);
                }
                else
                {
                    v.WriteValue(scratch);
                }
            }
        }

        peer.Outbox.Append(scratch.WrittenSpan, Delivery.ReliableOrdered, transport!, peer.TransportPeer);
    }

    private void ClientHandleSpawn(NetReader r)
    {
        var id = r.ReadVarUInt();
        var template = r.ReadString(256);
        var owner = r.ReadVarUInt();
        var flags = r.ReadByte();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var hash = r.ReadUInt32();
        // An id already held keeps its existing copy; the rest of the message is consumed unread,
        // as in the other refusals below.
        if (spawned.ContainsKey(id))
        {
            r.Skip(r.Remaining);
            return;
        }

        if (!NetworkTemplates.IsRegistered(template))
        {
            r.Skip(r.Remaining);
            World.Log.Error($"the server spawned '{template}', which is not a networked template here");
            return;
        }

        var root = Templates.Instantiate(template, position, rotation);
        var obj = root.GetComponent<NetworkObject>();
        if (obj is null)
        {
            SceneObject.Destroy(root);
            r.Skip(r.Remaining);
            return;
        }

        obj.PrepareComponents();
        // Compared before any value is read, since the values carry no names and only make sense
        // if both sides list the same component types and variable counts in the same order.
        if (obj.LayoutHash != hash)
        {
            World.Log.Error($"'{template}' has a different component layout here than on the server; not spawned");
            SceneObject.Destroy(root);
            r.Skip(r.Remaining);
            return;
        }

        try
        {
            foreach (var c in obj.NetworkComponents)
            {
                foreach (var v in c.Variables)
                {
                    // Applied silently and before RaiseNetworkSpawn, so spawn callbacks already
                    // see the server's values.
                    v.ReadAndApply(r, notify: false);
                }
            }
        }
        catch (NetFormatException)
        {
            // The half-filled copy is not registered yet, so destroying it is enough; the
            // exception goes on to the caller.
            SceneObject.Destroy(root);
            throw;
        }

        obj.NetworkObjectId = id;
        MarkSpawned(obj, owner, (flags & 1) != 0, (flags & 2) != 0);
        obj.RaiseNetworkSpawn();
    }

    private void ClientHandleDespawn(NetReader r)
    {
        var id = r.ReadVarUInt();
        // An unknown id is ignored: the local copy may already be gone, or the server despawned
        // the object during its own spawn callback and never sent the spawn.
        if (spawned.TryGetValue(id, out var obj))
        {
            ForgetSpawned(obj);
            SceneObject.Destroy(obj.SceneObject);
        }
    }
}
