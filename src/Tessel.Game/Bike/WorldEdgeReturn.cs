// On the bike: a bike that leaves the world (below the ground of the scene, or off its edges) would fall for
// ever and crash again and again, and one pushed into the road's slab rides on inside it, under the road. The
// owner's copy puts it back, rider on, at the nearest spawn point, or where it started when the scene has none.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

public sealed class WorldEdgeReturn : Component
{
    /// <summary>Objects with this tag are the ground whose extent is the world.</summary>
    public const string GroundTag = "Ground";

    /// <summary>How far below the lowest ground, metres, the bike counts as fallen out.</summary>
    public float fallDepth = 15f;

    /// <summary>How far past the ground's edge, metres, the bike counts as gone.</summary>
    public float edgeMargin = 10f;

    /// <summary>How far under the ground's top, metres, the bike's origin counts as buried in it.</summary>
    public float buriedDepth = 0.8f;

    /// <summary>How long, seconds, the bike stays buried before it is put back (a hard landing may sink it a moment).</summary>
    public float buriedSeconds = 0.75f;

    private MotoController? bike;
    private float buriedFor;
    private Vector3 startPosition;
    private Quaternion startRotation;
    private (Vector3 Min, Vector3 Max)? world;

    protected override void OnStart()
    {
        bike = GetComponent<MotoController>();
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
    }

    protected override void OnFrame()
    {
        if (bike is not { Simulates: true }) return;
        world ??= GroundBounds();
        if (world is not { } w) return;
        var p = Transform.Position;
        buriedFor = IsBuried(p) ? buriedFor + World.Time.DeltaTime : 0f;
        if (!IsOutside(p, w) && buriedFor < buriedSeconds) return;
        buriedFor = 0f;
        PutBack();
    }

    /// <summary>The ground's top stands over the bike: it has sunk into the road or the pavement.</summary>
    private bool IsBuried(Vector3 p)
    {
        const float Above = 20f;
        return float.IsFinite(p.X + p.Y + p.Z)
            && Physics.Raycast(p + new Vector3(0f, Above, 0f), -Vector3.UnitY, out var hit, Above, 1 << Layers.Ground)
            && hit.Point.Y > p.Y + buriedDepth;
    }

    /// <summary>Below the ground by more than the fall depth, or past its edges by more than the margin.</summary>
    public bool IsOutside(Vector3 p, (Vector3 Min, Vector3 Max) w) =>
        p.Y < w.Min.Y - fallDepth || p.X < w.Min.X - edgeMargin || p.X > w.Max.X + edgeMargin
        || p.Z < w.Min.Z - edgeMargin || p.Z > w.Max.Z + edgeMargin || !float.IsFinite(p.X + p.Y + p.Z);

    private void PutBack()
    {
        var (position, rotation) = NearestSpawn(Transform.Position) ?? (startPosition, startRotation);
        World.Log.Info($"the bike left the world at {Transform.Position}; back at {position}");
        // The rider comes back on the bike first; the fall's return then runs as after any crash.
        if (GetComponent<MotoStatus>() is { } status && status.dislodged.Value)
            GetComponentInChildren<MotoAnimController>(includeInactive: true)?.Respawn();
        SpawnPlacement.Place(bike!, position, rotation);
    }

    private (Vector3, Quaternion)? NearestSpawn(Vector3 from)
    {
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var point in World.FindAllWithTag(PlayerSpawner.SpawnerTag))
        {
            var d = point.Transform.Position - from;
            float flat = (d.X * d.X) + (d.Z * d.Z);
            if (flat < bestDistance)
            {
                bestDistance = flat;
                best = point;
            }
        }

        return best is null ? null : (SpawnPlacement.FreeSpot(World, best, SceneObject), best.Transform.Rotation);
    }

    // The extent of the scene's ground, or of every collider that no body carries when nothing is tagged ground.
    private (Vector3 Min, Vector3 Max)? GroundBounds()
    {
        var colliders = new List<Collider>();
        foreach (var ground in World.FindAllWithTag(GroundTag)) colliders.AddRange(ground.GetComponentsInChildren<Collider>());
        if (colliders.Count == 0) colliders.AddRange(World.FindObjectsOfType<Collider>().Where(c => c.AttachedRigidBody is null && !c.IsTrigger));
        if (colliders.Count == 0) return null;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var c in colliders)
        {
            var (lo, hi) = c.Bounds;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }

        return (min, max);
    }
}
