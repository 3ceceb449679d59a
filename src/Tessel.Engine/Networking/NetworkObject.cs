// Marks the root of a networked template. The server spawns it (optionally for an owner, or as
// a client's player object); every peer then holds a copy with the same id and component layout.
using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Networking;

public sealed class NetworkObject : Component
{
    private NetworkComponent[] components = [];
    private ReplicatedVariable[] variables = [];

    /// <summary>Name of the networked template this object was built from (set by the template).</summary>
    public string? TemplateName { get; set; }

    public ulong NetworkObjectId { get; internal set; }

    public ulong OwnerClientId { get; internal set; }

    public bool IsSpawned { get; internal set; }

    public bool IsPlayerObject { get; internal set; }

    /// <summary>When true a scene load destroys the object (and despawns it); otherwise it survives loads.</summary>
    public bool DestroyWithScene { get; internal set; }

    public bool IsOwner => IsSpawned && Manager is { } m && OwnerClientId == m.LocalClientId && m.IsClientOrServer;

    public bool IsOwnedByServer => OwnerClientId == NetworkManager.ServerClientId;

    public bool IsLocalPlayer => IsPlayerObject && IsOwner;

    internal NetworkManager? Manager { get; set; }

    internal IReadOnlyList<NetworkComponent> NetworkComponents => components;

    /// <summary>Every replicated variable of the object's components, numbered by <see cref="ReplicatedVariable.Slot"/>.</summary>
    internal IReadOnlyList<ReplicatedVariable> Variables => variables;

    internal uint LayoutHash { get; private set; }

    /// <summary>Spawns this object, owned by the server. Server only.</summary>
    public void Spawn(bool destroyWithScene = false) => SpawnWithOwnership(NetworkManager.ServerClientId, destroyWithScene);

    /// <summary>Spawns this object owned by <paramref name="clientId"/>. Server only.</summary>
    public void SpawnWithOwnership(ulong clientId, bool destroyWithScene = false) =>
        ServerSpawn(clientId, playerObject: false, destroyWithScene);

    /// <summary>Spawns this object as <paramref name="clientId"/>'s player object, owned by it. Server only.</summary>
    public void SpawnAsPlayerObject(ulong clientId, bool destroyWithScene = false) =>
        ServerSpawn(clientId, playerObject: true, destroyWithScene);

    /// <summary>Removes the object from every peer; by default destroys the server's copy too. Server only.</summary>
    public void Despawn(bool destroy = true)
    {
        var manager = Manager;
        if (!IsSpawned || manager is null || !manager.IsServer)
        {
            World.Log.Warning($"{Name}: only the server despawns a spawned object");
            return;
        }

        manager.ServerDespawn(this, destroy);
    }

    internal void PrepareComponents()
    {
        components = [.. SceneObject.GetComponentsInChildren<NetworkComponent>(includeInactive: true)];
        var hash = 2166136261u;
        var all = new List<ReplicatedVariable>();
        for (var i = 0; i < components.Length; i++)
        {
            components[i].Bind(this, i);
            hash = Fnv(hash, components[i].GetType().FullName ?? string.Empty);
            hash = Fnv(hash, $"{components[i].Variables.Count}/{components[i].Calls.Count}");
            foreach (var v in components[i].Variables)
            {
                v.Slot = all.Count;
                all.Add(v);
            }
        }

        variables = [.. all];
        LayoutHash = hash;
    }

    internal void ReleaseComponents()
    {
        foreach (var c in components)
        {
            c.Unbind();
        }
    }

    internal void RaiseNetworkSpawn()
    {
        foreach (var c in components)
        {
            try
            {
                c.InvokeNetworkSpawn();
            }
            catch (Exception e)
            {
                World.Log.Error($"{c.GetType().Name}.OnNetworkSpawn failed: {e}");
            }
        }
    }

    internal void RaiseNetworkDespawn()
    {
        foreach (var c in components)
        {
            try
            {
                c.InvokeNetworkDespawn();
            }
            catch (Exception e)
            {
                World.Log.Error($"{c.GetType().Name}.OnNetworkDespawn failed: {e}");
            }
        }
    }

    internal (Vector3 Position, Quaternion Rotation) Pose => (Transform.Position, Transform.Rotation);

    protected override void OnDestroy()
    {
        if (IsSpawned && Manager is { } manager)
        {
            manager.OnSpawnedObjectDestroyed(this);
        }
    }

    private void ServerSpawn(ulong clientId, bool playerObject, bool destroyWithScene)
    {
        var manager = NetworkManager.ForWorld(World);
        if (manager is null || !manager.IsServer)
        {
            World.Log.Warning($"{Name}: only a running server spawns networked objects");
            return;
        }

        manager.ServerSpawn(this, clientId, playerObject, destroyWithScene);
    }

    private static uint Fnv(uint hash, string text)
    {
        foreach (var ch in text)
        {
            hash = (hash ^ ch) * 16777619u;
        }

        return hash;
    }
}
