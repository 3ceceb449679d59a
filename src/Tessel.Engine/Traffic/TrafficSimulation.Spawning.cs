// Where vehicles are put: on the lanes nearest the viewer (as many as the density asks for), never where the
// viewer can see them appear, and never on top of another vehicle or an obstacle.
using System.Numerics;

namespace Tessel.Engine.Traffic;

public sealed partial class TrafficSimulation
{
    private readonly List<Lane> activeLanes = [];
    private readonly List<float> activeWeights = [];
    private Vector3? areaCentre;
    private bool areaForWholeNetwork;

    /// <summary>Distance from the focus that the lanes kept busy reach.</summary>
    public float ActiveRadius { get; private set; } = float.PositiveInfinity;

    /// <summary>The lanes vehicles are kept on now.</summary>
    public IReadOnlyList<Lane> ActiveLanes => activeLanes;

    /// <summary>A model drawn by the settings' weights.</summary>
    public VehicleTraits PickSpec()
    {
        var w = Settings.KindWeights;
        float total = 0f;
        for (int i = 0; i < 4; i++) total += i < w.Length ? MathF.Max(0f, w[i]) : 0f;
        if (total <= 0f) return VehicleTraits.Sedan;
        float x = (float)random.NextDouble() * total;
        for (int i = 0; i < 4; i++)
        {
            float wi = i < w.Length ? MathF.Max(0f, w[i]) : 0f;
            if (x < wi) return VehicleTraits.For((VehicleKind)i);
            x -= wi;
        }

        return VehicleTraits.Sedan;
    }

    /// <summary>Puts a new vehicle at a free place of the busy lanes; hidden: only where the viewer cannot see it.</summary>
    public TrafficVehicleState? SpawnAnywhere(VehicleTraits traits, bool hidden)
    {
        UpdateActiveArea();
        if (!FindSpot(traits, hidden, out var lane, out float s)) return null;
        return Spawn(traits, lane, s, lane.SpeedLimit * 0.5f);
    }

    /// <summary>Whether the viewer can see a point (near the focus counts as seen).</summary>
    public bool Seen(Vector3 p) =>
        (Focus is { } f && Dist2D(p, f) < Settings.HiddenDistance) || (IsSeen?.Invoke(p) ?? false);

    private bool IsStray(TrafficVehicleState v) =>
        Focus is { } f && Dist2D(v.Position, f) > ActiveRadius + 80f && !Seen(v.Position);

    private void TryRespawn(TrafficVehicleState v)
    {
        if (!FindSpot(v.Traits, hidden: true, out var lane, out float s, v))
        {
            // Try again in a second rather than every step.
            if (v.StillTime >= Settings.StuckSeconds) v.StillTime = Settings.StuckSeconds - 1f;
            return;
        }

        Place(v, lane, s, lane.SpeedLimit * 0.5f);
        v.Respawns++;
        Respawned?.Invoke(v);
    }

    private bool FindSpot(VehicleTraits traits, bool hidden, out Lane lane, out float s, TrafficVehicleState? moving = null)
    {
        lane = null!;
        s = 0f;
        if (activeLanes.Count == 0) return false;
        float half = traits.Length * 0.5f;
        float total = activeWeights[^1];
        for (int attempt = 0; attempt < 40; attempt++)
        {
            float x = (float)random.NextDouble() * total;
            int i = activeWeights.BinarySearch(x);
            if (i < 0) i = ~i;
            var l = activeLanes[Math.Min(i, activeLanes.Count - 1)];
            float room = l.Length - (2f * half) - 2f;
            if (room <= 0f) continue;
            float at = half + 1f + ((float)random.NextDouble() * room);
            var p = l.PointAt(at);
            if (hidden && (Seen(p) || Seen(l.PointAt(at + half)) || Seen(l.PointAt(at - half)))) continue;
            if (!IsClear(p, half, moving)) continue;
            lane = l;
            s = at;
            return true;
        }

        return false;
    }

    private bool IsClear(Vector3 p, float half, TrafficVehicleState? moving)
    {
        foreach (var o in vehicles)
        {
            if (o == moving) continue;
            float need = half + (o.Traits.Length * 0.5f) + 8f;
            if (Vector3.DistanceSquared(o.Position, p) < need * need) return false;
        }

        foreach (var ob in obstacles)
        {
            float need = half + ob.Radius + 8f;
            if (Vector3.DistanceSquared(ob.Position, p) < need * need) return false;
        }

        return true;
    }

    /// <summary>Keeps the busy lanes around the focus up to date (recomputed when the focus has moved).</summary>
    private void UpdateActiveArea()
    {
        if (Focus is not { } f)
        {
            if (areaForWholeNetwork && activeLanes.Count > 0) return;
            SetActive(Graph.RoadLanes.ToList());
            ActiveRadius = float.PositiveInfinity;
            areaForWholeNetwork = true;
            areaCentre = null;
            return;
        }

        if (!areaForWholeNetwork && areaCentre is { } c && Dist2D(c, f) < 15f && activeLanes.Count > 0) return;
        areaForWholeNetwork = false;
        areaCentre = f;
        var byDistance = Graph.RoadLanes.Select(l => (Lane: l, D: l.Project(f).Distance)).OrderBy(x => x.D).ToList();
        float wanted = 1000f * Settings.VehicleCount / MathF.Max(0.01f, Settings.Density);
        var chosen = new List<Lane>();
        float sum = 0f, radius = 0f;
        foreach (var (l, d) in byDistance)
        {
            chosen.Add(l);
            sum += l.Length;
            radius = d;
            if (sum >= wanted) break;
        }

        SetActive(chosen);
        ActiveRadius = radius;
    }

    private void SetActive(List<Lane> lanes)
    {
        activeLanes.Clear();
        activeWeights.Clear();
        float acc = 0f;
        foreach (var l in lanes)
        {
            acc += l.Length;
            activeLanes.Add(l);
            activeWeights.Add(acc);
        }
    }
}
