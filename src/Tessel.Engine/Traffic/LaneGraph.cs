// The road network traffic drives on: directed lanes, and junctions whose connector lanes are the turn choices.
// Build it with AddLane/AddJunction/Connect/Link, then Finish() once before driving.
using System.Numerics;

namespace Tessel.Engine.Traffic;

public sealed class LaneGraph
{
    private readonly List<Lane> lanes = [];
    private readonly List<Junction> junctions = [];

    public IReadOnlyList<Lane> Lanes => lanes;

    public IReadOnlyList<Junction> Junctions => junctions;

    /// <summary>Road lanes only (no connectors): where vehicles are placed.</summary>
    public IEnumerable<Lane> RoadLanes => lanes.Where(l => l.Junction is null);

    public bool IsFinished { get; private set; }

    public float TotalRoadLength => RoadLanes.Sum(l => l.Length);

    public Lane AddLane(IReadOnlyList<Vector3> points, float speedLimit = 13.9f)
    {
        var lane = new Lane(lanes.Count, points, speedLimit, null);
        lanes.Add(lane);
        IsFinished = false;
        return lane;
    }

    public Junction AddJunction(Vector3 position)
    {
        var j = new Junction(junctions.Count, position);
        junctions.Add(j);
        return j;
    }

    /// <summary>Makes <paramref name="to"/> directly follow <paramref name="from"/> (no junction between).</summary>
    public void Link(Lane from, Lane to)
    {
        from.AddNext(to);
        IsFinished = false;
    }

    /// <summary>
    /// Adds the turn from the end of <paramref name="from"/> to the start of <paramref name="to"/> through the
    /// junction: a smooth curve whose tangents match both lanes.
    /// </summary>
    public Lane Connect(Lane from, Lane to, Junction junction, float speedLimit = 8f, int segments = 8)
    {
        var p0 = from.End;
        var p2 = to.Start;
        var d0 = from.DirectionAt(from.Length);
        var d2 = to.DirectionAt(0f);
        var pts = new List<Vector3>();
        float cross = (d0.X * d2.Z) - (d0.Z * d2.X);
        if (MathF.Abs(cross) < 0.05f || Vector3.Dot(d0, d2) < -0.5f)
        {
            pts.Add(p0);
            pts.Add(p2);
        }
        else
        {
            // Control point where the two lane directions meet.
            var w = p2 - p0;
            float t = ((w.X * d2.Z) - (w.Z * d2.X)) / cross;
            var c = p0 + d0 * t;
            for (int i = 0; i <= segments; i++)
            {
                float u = i / (float)segments;
                pts.Add(((1 - u) * (1 - u) * p0) + (2 * (1 - u) * u * c) + (u * u * p2));
            }
        }

        return ConnectPath(from, to, junction, pts, speedLimit);
    }

    /// <summary>Adds a turn through the junction along the given points (first and last at the two lane ends).</summary>
    public Lane ConnectPath(Lane from, Lane to, Junction junction, IReadOnlyList<Vector3> points, float speedLimit = 8f)
    {
        var lane = new Lane(lanes.Count, points, speedLimit, junction);
        lanes.Add(lane);
        junction.AddConnector(lane);
        from.AddNext(lane);
        from.EndJunction = junction;
        lane.AddNext(to);
        IsFinished = false;
        return lane;
    }

    /// <summary>Works out which turns of each junction cross; call after the last change.</summary>
    public void Finish()
    {
        foreach (var j in junctions) j.ComputeConflicts();
        IsFinished = true;
    }

    /// <summary>The road lane nearest to p, with the distance along it.</summary>
    public (Lane? Lane, float S, float Distance) Nearest(Vector3 p, bool roadLanesOnly = true)
    {
        Lane? best = null;
        float bestS = 0f, bestD = float.MaxValue;
        foreach (var l in lanes)
        {
            if (roadLanesOnly && l.Junction is not null) continue;
            var (s, d) = l.Project(p);
            if (d < bestD)
            {
                best = l;
                bestS = s;
                bestD = d;
            }
        }

        return (best, bestS, bestD);
    }
}
