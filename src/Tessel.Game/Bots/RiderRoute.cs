// The road a computer rider follows: its lane on the city's lane graph, where it is along it, the turns it has
// chosen next, and a fixed set of points sampled ahead along them (for steering, corner speeds and the look for
// things in the way). Allocates nothing once built.
using System.Numerics;
using Tessel.Engine.Traffic;

namespace Tessel.Game.Bots;

public enum TurnKind
{
    Straight,
    Left,
    Right,
    Back,
}

public sealed class RiderRoute
{
    /// <summary>Spacing of the sampled points, metres.</summary>
    public const float Spacing = 2f;

    /// <summary>How many points are sampled ahead (so the rider looks Spacing × this far).</summary>
    public const int SampleCount = 24;

    private readonly List<Lane> lanes = new(8);
    private readonly Random random;

    public RiderRoute(int seed) => random = new Random(seed);

    public Vector3[] Points { get; } = new Vector3[SampleCount];

    /// <summary>Distance along the route to each sampled point, metres.</summary>
    public float[] Along { get; } = new float[SampleCount];

    /// <summary>The lane each sampled point lies on.</summary>
    public Lane?[] LaneOf { get; } = new Lane?[SampleCount];

    public int Count { get; private set; }

    /// <summary>The lane being ridden, then the ones chosen after it.</summary>
    public IReadOnlyList<Lane> Lanes => lanes;

    public Lane? Lane => lanes.Count > 0 ? lanes[0] : null;

    public float S { get; private set; }

    /// <summary>How far the rider is from its lane, metres (flat).</summary>
    public float Off { get; private set; }

    public void Clear()
    {
        lanes.Clear();
        Count = 0;
        S = 0f;
        Off = float.PositiveInfinity;
    }

    /// <summary>Takes the lane nearest to p that runs roughly along forward; false when no lane is near.</summary>
    public bool Acquire(LaneGraph graph, Vector3 p, Vector3 forward, float reach = 30f)
    {
        ArgumentNullException.ThrowIfNull(graph);
        Lane? best = null;
        float bestScore = float.PositiveInfinity, bestS = 0f, bestD = 0f;
        foreach (var lane in graph.Lanes)
        {
            var (s, d) = lane.Project(p);
            if (d > reach) continue;
            var dir = lane.DirectionAt(s);
            // Against the lane's way counts as far as 12 metres off it.
            float score = d + (6f * (1f - ((dir.X * forward.X) + (dir.Z * forward.Z))));
            if (score < bestScore)
            {
                bestScore = score;
                best = lane;
                bestS = s;
                bestD = d;
            }
        }

        lanes.Clear();
        if (best is null) return false;
        lanes.Add(best);
        S = bestS;
        Off = bestD;
        return true;
    }

    /// <summary>Keeps the lane being ridden and takes <paramref name="next"/> as the turns after it.</summary>
    public void Plan(params Lane[] next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (lanes.Count == 0) return;
        lanes.RemoveRange(1, lanes.Count - 1);
        lanes.AddRange(next);
    }

    /// <summary>Moves along the route to the rider's position p: onto the next lane once past the end of this one.</summary>
    public void Advance(Vector3 p)
    {
        if (lanes.Count == 0) return;
        for (int guard = 0; guard < 4; guard++)
        {
            var lane = lanes[0];
            var (s, d) = lane.Project(p);
            S = s;
            Off = d;
            if (s < lane.Length - 0.05f) return;
            Extend(2);
            if (lanes.Count < 2) return;
            lanes.RemoveAt(0);
        }
    }

    /// <summary>Chooses turns until at least <paramref name="ahead"/> lanes follow the current one.</summary>
    public void Extend(int ahead)
    {
        while (lanes.Count > 0 && lanes.Count <= ahead)
        {
            var last = lanes[^1];
            var next = Choose(last);
            if (next is null) return;
            lanes.Add(next);
        }
    }

    // A turn at random, never back the way it came while there is another way.
    private Lane? Choose(Lane from)
    {
        var options = from.Next;
        if (options.Count == 0) return null;
        if (options.Count == 1) return options[0];
        int start = random.Next(options.Count);
        Lane? back = null;
        for (int k = 0; k < options.Count; k++)
        {
            var o = options[(start + k) % options.Count];
            if (Turn(o) == TurnKind.Back) back ??= o;
            else return o;
        }

        return back;
    }

    /// <summary>Which way a lane turns from its start to its end.</summary>
    public static TurnKind Turn(Lane lane)
    {
        ArgumentNullException.ThrowIfNull(lane);
        var a = lane.DirectionAt(0f);
        var b = lane.DirectionAt(lane.Length);
        float dot = (a.X * b.X) + (a.Z * b.Z);
        // The right of a heading d is (d.z, -d.x): heading +Z has +X on its right.
        float right = (b.X * a.Z) - (b.Z * a.X);
        if (dot < -0.5f) return TurnKind.Back;
        if (right > 0.35f) return TurnKind.Right;
        if (right < -0.35f) return TurnKind.Left;
        return TurnKind.Straight;
    }

    /// <summary>Samples the points ahead from the rider's place along the route, choosing turns as needed.</summary>
    public void Sample()
    {
        Count = 0;
        if (lanes.Count == 0) return;
        Extend(2);
        int li = 0;
        float s = S, along = 0f;
        while (Count < SampleCount)
        {
            var lane = lanes[li];
            if (s > lane.Length)
            {
                float over = s - lane.Length;
                if (li + 1 >= lanes.Count) Extend(li + 2);
                if (li + 1 >= lanes.Count)
                {
                    // The road ends: the last point stands still there.
                    Points[Count] = lane.End;
                    Along[Count] = along;
                    LaneOf[Count] = lane;
                    Count++;
                    return;
                }

                li++;
                s = over;
                continue;
            }

            Points[Count] = lane.PointAt(s);
            Along[Count] = along;
            LaneOf[Count] = lane;
            Count++;
            s += Spacing;
            along += Spacing;
        }
    }

    /// <summary>The first turn (left or right) that starts within <paramref name="within"/> metres, and how far.</summary>
    public (TurnKind Turn, float Distance) NextTurn(float within)
    {
        float d = 0f;
        for (int i = 0; i < lanes.Count; i++)
        {
            var lane = lanes[i];
            float length = i == 0 ? lane.Length - S : lane.Length;
            if (lane.Junction is not null)
            {
                var kind = Turn(lane);
                if (kind is TurnKind.Left or TurnKind.Right) return (kind, d);
                if (kind == TurnKind.Back) return (TurnKind.Left, d);
            }

            d += MathF.Max(0f, length);
            if (d > within) break;
        }

        return (TurnKind.Straight, float.PositiveInfinity);
    }
}
