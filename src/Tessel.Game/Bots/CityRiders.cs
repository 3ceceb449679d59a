// Keeps the riding scene's computer riders on the host (or in a solo ride): as many as "Pilotos da cidade" says,
// each a networked bike the host owns with a server-written plate name ("Bot Ana"). A rider appears at a spawn
// point no player can see, and one that wandered far from every player, or got stuck, is taken back to such a
// point while nobody sees it. They are not players: they hold no lobby place and leave with the host's session.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Rendering;
using Tessel.Net.Text;

namespace Tessel.Game.Bots;

public sealed class CityRiders : Component
{
    public static readonly string[] Names =
    [
        "Ana", "Bruno", "Carla", "Diego", "Elisa", "Fábio", "Gabi", "Heitor", "Íris", "João", "Lara", "Marcos",
    ];

    /// <summary>A rider farther than this from every player, metres, is taken back near them.</summary>
    public float farDistance = 260f;

    /// <summary>A spawn point or rider nearer than this to a player counts as seen whichever way they look.</summary>
    public float nearSight = 45f;

    /// <summary>Seen by a player looking its way up to this distance, metres.</summary>
    public float viewDistance = 170f;

    /// <summary>Seconds stopped with nothing in the way before a rider is taken back.</summary>
    public float stuckSeconds = 12f;

    /// <summary>Seconds between two looks at the count and the riders' places.</summary>
    public float interval = 0.5f;

    private readonly List<RiderBrain> riders = [];
    private readonly List<MotoController> players = [];
    private NetworkManager? manager;
    private float clock;
    private int made;

    public IReadOnlyList<RiderBrain> Riders => riders;

    /// <summary>Riders made since the scene started (recycled ones count again).</summary>
    public int Made => made;

    /// <summary>How many riders there should be now (the stored choice).</summary>
    public int Wanted => CityRidersChoice.Stored(World);

    protected override void OnStart() => manager = World.FindObjectOfType<NetworkManager>();

    protected override void OnFrame()
    {
        clock += World.Time.DeltaTime;
        if (clock < interval) return;
        clock = 0f;
        riders.RemoveAll(r => r is not { IsAlive: true });
        // Only the host makes riders, once its session runs (a solo ride is a session on the loopback too).
        if (manager is not { IsAlive: true, IsServer: true })
        {
            manager = World.FindObjectOfType<NetworkManager>();
            if (manager is not { IsServer: true }) return;
        }

        GatherPlayers();
        if (players.Count == 0) return;
        int wanted = Wanted;
        if (riders.Count < wanted) Add();
        else if (riders.Count > wanted) Remove();
        Recycle();
    }

    private void GatherPlayers()
    {
        players.Clear();
        foreach (var bike in World.GetSystem<BikeRegistry>().Bikes)
        {
            if (!bike.computerRider && bike.IsAlive) players.Add(bike);
        }
    }

    /// <summary>Seen by a player: near one, or ahead of one within the view distance, or on the host's screen.</summary>
    public bool Seen(Vector3 p)
    {
        foreach (var bike in players)
        {
            var d = p - bike.Transform.Position;
            d.Y = 0f;
            float distance = d.Length();
            if (distance < nearSight) return true;
            if (distance > viewDistance) continue;
            var forward = bike.Transform.Forward;
            if (((d.X * forward.X) + (d.Z * forward.Z)) / distance > 0.1f) return true;
        }

        if (World.FindSystem<RenderSystem>()?.ActiveCamera is { } cam)
        {
            var s = cam.WorldToScreenPoint(p + new Vector3(0f, 1f, 0f));
            var size = cam.ScreenSize;
            if (s.Z > 0f && s.Z < MathF.Min(cam.EffectiveFarClipPlane, viewDistance) && s.X > -0.1f * size.X && s.X < 1.1f * size.X && s.Y > -0.1f * size.Y && s.Y < 1.1f * size.Y)
                return true;
        }

        return false;
    }

    private float NearestPlayer(Vector3 p)
    {
        float best = float.PositiveInfinity;
        foreach (var bike in players)
        {
            var d = p - bike.Transform.Position;
            best = MathF.Min(best, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z)));
        }

        return best;
    }

    private float NearestRider(Vector3 p)
    {
        float best = float.PositiveInfinity;
        foreach (var r in riders)
        {
            if (r is not { IsAlive: true }) continue;
            var d = p - r.Transform.Position;
            best = MathF.Min(best, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z)));
        }

        return best;
    }

    // The hidden spawn point nearest to the players (so riders show up where someone rides), if any.
    private SceneObject? HiddenSpawn()
    {
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var point in PlayerSpawner.spawners.Length > 0 ? PlayerSpawner.spawners : [.. World.FindAllWithTag(PlayerSpawner.SpawnerTag)])
        {
            if (point is not { IsAlive: true }) continue;
            var p = point.Transform.Position;
            if (Seen(p)) continue;
            // Near the players, but not where another rider is: riders arriving one after another spread out.
            float d = NearestPlayer(p) + World.Random.Range(0f, 60f) + (NearestRider(p) < 60f ? 400f : 0f);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = point;
            }
        }

        return best;
    }

    private void Add()
    {
        if (HiddenSpawn() is not { } point) return;
        var models = RiderTemplates.Models;
        if (models.Count == 0) return;
        int n = made++;
        var template = RiderTemplates.NameOf(models[World.Random.Range(0, models.Count)]);
        if (!Templates.Exists(template)) return;
        var bike = Templates.Instantiate(template, SpawnPlacement.FreeSpot(World, point), point.Transform.Rotation);
        var brain = bike.GetComponent<RiderBrain>();
        var moto = bike.GetComponent<MotoController>();
        if (brain is null || moto is null)
        {
            SceneObject.Destroy(bike);
            return;
        }

        brain.skill = World.Random.Range(0.25f, 1f);
        brain.boldness = World.Random.Range(0f, 1f);
        brain.seed = World.Random.Range(1, int.MaxValue);
        brain.priority = n;
        moto.playerName.Value = new FixedText32("Bot " + Names[n % Names.Length]);
        Dress(bike);
        if (bike.GetComponent<NetworkObject>() is { } net && manager is { IsListening: true }) net.Spawn(destroyWithScene: true);
        riders.Add(brain);
    }

    // Clothes of the rider's own, chosen at random (every copy and the ragdoll wear what these values say).
    private void Dress(SceneObject bike)
    {
        foreach (var mesh in bike.GetComponentsInChildren<MeshLoader>(includeInactive: true))
        {
            if (mesh.Malhas is { Length: > 0 } pieces) mesh.netMeshIndex.Value = World.Random.Range(0, pieces.Length);
        }

        foreach (var material in bike.GetComponentsInChildren<MaterialLoader>(includeInactive: true))
        {
            if (material.arrayTexturas is { Length: > 0 } textures) material.netTextureIndex.Value = World.Random.Range(0, textures.Length);
        }

        foreach (var sync in bike.GetComponentsInChildren<PlayerCustomizationSync>(includeInactive: true))
        {
            if (sync.meshLoader is { } m) sync.meshIndex.Value = m.netMeshIndex.Value;
            if (sync.materialLoader is { } t) sync.textureIndex.Value = t.netTextureIndex.Value;
        }
    }

    private void Remove()
    {
        RiderBrain? gone = null;
        foreach (var r in riders)
        {
            if (!Seen(r.Transform.Position))
            {
                gone = r;
                break;
            }
        }

        gone ??= riders[^1];
        riders.Remove(gone);
        Despawn(gone);
    }

    // A rider far from everyone, or stuck, goes back to a hidden spawn point while nobody sees it.
    private void Recycle()
    {
        foreach (var r in riders)
        {
            var p = r.Transform.Position;
            bool stuck = r.StuckSeconds > stuckSeconds;
            float away = NearestPlayer(p);
            if (!stuck && away < farDistance) continue;
            if (r.GetComponent<MotoStatus>() is { dislodged.Value: true }) continue;
            if (Seen(p) || HiddenSpawn() is not { } point) continue;
            // Only for a place clearly nearer the players: a city whose hidden points are all far would
            // otherwise make and take riders at every look.
            if (!stuck && NearestPlayer(point.Transform.Position) > away - 100f) continue;
            // Taken away and made anew at a hidden point: a moved bike would glide across the city on the
            // other players' screens while their copies catch up.
            riders.Remove(r);
            Despawn(r);
            Add();
            return; // one a look is plenty
        }
    }

    private static void Despawn(RiderBrain r)
    {
        if (r.GetComponent<NetworkObject>() is { IsSpawned: true } net) net.Despawn();
        else SceneObject.Destroy(r.SceneObject);
    }
}
