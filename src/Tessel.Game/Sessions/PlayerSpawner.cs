// On every player's own player object: asks the server for that player's chosen bike, which the server
// builds at a spawn point and spawns as the player's object, owned by them. A player has one bike: a second
// request while the first bike is spawned is refused.
using Tessel.Engine.Core;
using KestrelScripts;
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;

public sealed class PlayerSpawner : NetworkComponent
{
    public const string SpawnerTag = "Spawner";

    private static readonly WorldStatic<SceneObject[]> Spawners = new([]);

    /// <summary>Networked bike templates by bike index (the index stored under "IdBike").</summary>
    public string[] prefabs = [];

    private readonly ServerCall<ulong, int, int> spawnPlayer;
    private bool loggedSecondBike;

    public PlayerSpawner()
    {
        spawnPlayer = DeclareServerCall<ulong, int, int>(OnSpawnPlayer)
            .Accept((_, moto, spawner) => NetLimits.Index(moto, prefabs.Length) && NetLimits.Index(spawner, spawners.Length))
            .Limit(1f, 3f);
    }

    /// <summary>The scene's spawn points (objects tagged "Spawner"), gathered again by every spawner before its first frame.</summary>
    public static SceneObject[] spawners
    {
        get => Spawners.Value ?? [];
        set => Spawners.Value = value;
    }

    protected override void OnStart()
    {
        spawners = [.. World.FindAllWithTag(SpawnerTag)];
        if (!IsOwner) return;
        int motoID = World.Settings.GetInt(SettingKeys.IdBike, 0);
        // The last spawn point is never drawn; with one there is only index 0.
        int spawner = World.Random.Range(0, spawners.Length - 1);
        SpawnPlayerServerRpc(NetworkManager?.LocalClientId ?? 0, motoID, spawner);
    }

    public void SpawnPlayerServerRpc(ulong playerId, int motoID, int spawner) => spawnPlayer.Invoke(playerId, motoID, spawner);

    private void OnSpawnPlayer(ulong playerId, int motoID, int spawner)
    {
        // The bike always goes to the client who asked.
        if (playerId != CallSender) return;
        var points = spawners;
        if (motoID < 0 || motoID >= prefabs.Length || spawner < 0 || spawner >= points.Length) return;
        if (BikeOf(playerId) is { } existing)
        {
            if (!loggedSecondBike) World.Log.Warning($"client {playerId} asked for a second bike while {existing.Name} is spawned; refused");
            loggedSecondBike = true;
            return;
        }

        var at = points[spawner];
        if (at is null || !at.IsAlive || !Templates.Exists(prefabs[motoID])) return;
        var bike = Templates.Instantiate(prefabs[motoID], SpawnPlacement.FreeSpot(World, at), at.Transform.Rotation);
        var networkObject = bike.GetComponent<NetworkObject>();
        if (networkObject is null)
        {
            World.Log.Error(prefabs[motoID] + " is not a networked template");
            SceneObject.Destroy(bike);
            return;
        }

        networkObject.SpawnAsPlayerObject(playerId);
    }

    /// <summary>The spawned bike the client owns, if any.</summary>
    public NetworkObject? BikeOf(ulong clientId)
    {
        if (NetworkManager is not { } manager) return null;
        foreach (var obj in manager.SpawnedObjects.Values)
        {
            if (obj.OwnerClientId == clientId && obj.IsAlive && obj.GetComponent<MotoController>() is { computerRider: false }) return obj;
        }

        return null;
    }
}
