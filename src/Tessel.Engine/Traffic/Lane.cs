// A directed lane: a polyline that vehicles drive from its first point to its last. Lanes inside a junction
// (connectors) belong to that junction; a lane that ends at a junction makes its vehicles yield there.
using System.Numerics;

namespace Tessel.Engine.Traffic;

public sealed class Lane
{
    private readonly Vector3[] points;
    private readonly float[] distances; // distance from the start to each point
    private readonly List<Lane> next = [];

    internal Lane(int id, IReadOnlyList<Vector3> points, float speedLimit, Junction? junction)
    {
        if (points.Count < 2) throw new ArgumentException("a lane needs at least two points", nameof(points));
        Id = id;
        this.points = [.. points];
        distances = new float[this.points.Length];
        for (int i = 1; i < this.points.Length; i++) distances[i] = distances[i - 1] + Vector3.Distance(this.points[i - 1], this.points[i]);
        if (!(Length > 0.01f)) throw new ArgumentException("a lane must have a length", nameof(points));
        SpeedLimit = speedLimit;
        Junction = junction;
    }

    public int Id { get; }

    public IReadOnlyList<Vector3> Points => points;

    public float Length => distances[^1];

    /// <summary>Speed wanted on this lane, m/s.</summary>
    public float SpeedLimit { get; }

    /// <summary>The junction this lane crosses (a turn choice), or null for a road lane.</summary>
    public Junction? Junction { get; }

    /// <summary>The junction at this lane's end, where its vehicles wait for a free way.</summary>
    public Junction? EndJunction { get; internal set; }

    /// <summary>Lanes a vehicle may take at the end of this one.</summary>
    public IReadOnlyList<Lane> Next => next;

    public Vector3 Start => points[0];

    public Vector3 End => points[^1];

    internal void AddNext(Lane lane)
    {
        if (!next.Contains(lane)) next.Add(lane);
    }

    /// <summary>The point at distance s from the start (clamped to the lane).</summary>
    public Vector3 PointAt(float s)
    {
        int i = SegmentAt(s);
        float len = distances[i + 1] - distances[i];
        float t = len > 0f ? Math.Clamp((s - distances[i]) / len, 0f, 1f) : 0f;
        return Vector3.Lerp(points[i], points[i + 1], t);
    }

    /// <summary>Unit driving direction at distance s.</summary>
    public Vector3 DirectionAt(float s)
    {
        int i = SegmentAt(s);
        return Vector3.Normalize(points[i + 1] - points[i]);
    }

    /// <summary>Nearest point of the lane to p: its distance along the lane and how far p is from it.</summary>
    public (float S, float Distance) Project(Vector3 p)
    {
        float bestS = 0f, best = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                bestS = distances[i] + t * (distances[i + 1] - distances[i]);
            }
        }

        return (bestS, MathF.Sqrt(best));
    }

    internal int SegmentAt(float s)
    {
        if (s <= 0f) return 0;
        int i = Array.BinarySearch(distances, s);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, points.Length - 2);
    }

    internal float DistanceOfPoint(int index) => distances[index];

    public override string ToString() => Junction is null ? $"Lane {Id}" : $"Turn {Id} in junction {Junction.Id}";
}
