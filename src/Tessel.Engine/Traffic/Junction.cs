// A place where lanes meet. Each way through it is a connector lane (a turn choice). A vehicle enters only when
// no vehicle holding the junction uses a connector that crosses or merges with its own, so crossing traffic yields.
using System.Numerics;

namespace Tessel.Engine.Traffic;

public sealed class Junction
{
    private const float CrossingDistance = 2.2f; // connectors closer than this somewhere cross each other

    private readonly List<Lane> connectors = [];
    private readonly List<TrafficVehicleState> holders = [];
    private bool[,] conflicts = new bool[0, 0];

    internal Junction(int id, Vector3 position)
    {
        Id = id;
        Position = position;
    }

    public int Id { get; }

    public Vector3 Position { get; }

    public IReadOnlyList<Lane> Connectors => connectors;

    /// <summary>Vehicles allowed in (inside or about to enter).</summary>
    public IReadOnlyList<TrafficVehicleState> Holders => holders;

    internal int IndexOf(Lane connector) => connectors.IndexOf(connector);

    internal void AddConnector(Lane lane) => connectors.Add(lane);

    public bool Conflicts(Lane a, Lane b)
    {
        int i = IndexOf(a), j = IndexOf(b);
        return i >= 0 && j >= 0 && conflicts[i, j];
    }

    /// <summary>True when a vehicle may take this connector now.</summary>
    public bool IsFree(Lane connector, TrafficVehicleState? asking = null)
    {
        foreach (var h in holders)
        {
            if (h == asking) continue;
            if (h.HeldConnector is { } c && Conflicts(c, connector)) return false;
        }

        return true;
    }

    internal void Hold(TrafficVehicleState v)
    {
        if (!holders.Contains(v)) holders.Add(v);
    }

    internal void Release(TrafficVehicleState v) => holders.Remove(v);

    internal void ComputeConflicts()
    {
        int n = connectors.Count;
        conflicts = new bool[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                bool c = Conflict(connectors[i], connectors[j]);
                conflicts[i, j] = conflicts[j, i] = c;
            }
        }
    }

    private static bool Conflict(Lane a, Lane b)
    {
        // Turns from the same lane follow one another; the gap keeping handles them.
        if (SameStart(a, b)) return false;
        if (a.Next.Intersect(b.Next).Any() || Vector3.DistanceSquared(a.End, b.End) < 0.25f) return true;
        return MinDistance(a, b) < CrossingDistance;
    }

    private static bool SameStart(Lane a, Lane b) => Vector3.DistanceSquared(a.Start, b.Start) < 0.25f;

    private static float MinDistance(Lane a, Lane b)
    {
        float best = float.MaxValue;
        // Sampling every half metre is plenty for turns a few metres wide.
        for (float s = 0f; s <= a.Length; s += 0.5f)
        {
            best = MathF.Min(best, b.Project(a.PointAt(s)).Distance);
        }

        return best;
    }
}
