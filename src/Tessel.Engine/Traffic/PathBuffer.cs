// The stretch of road a vehicle is about to drive, as a flat polyline measured from the vehicle's centre.
// Reused every step so that looking ahead allocates nothing.
using System.Numerics;

namespace Tessel.Engine.Traffic;

internal sealed class PathBuffer
{
    private const float MaxLateral = 8f;

    private Vector3[] points = new Vector3[64];
    private float[] along = new float[64];
    private int count;

    public float Length => count > 0 ? along[count - 1] : 0f;

    /// <summary>The path stops short because the road ends there.</summary>
    public bool EndsAtDeadEnd { get; private set; }

    public void Build(TrafficVehicleState v, float length)
    {
        count = 0;
        EndsAtDeadEnd = false;
        var lane = v.Lane;
        Add(lane.PointAt(v.S));
        int seg = lane.SegmentAt(v.S);
        for (int i = seg + 1; i < lane.Points.Count && Length < length; i++) Add(lane.Points[i]);
        int r = 0;
        while (Length < length)
        {
            if (r >= v.Route.Count)
            {
                EndsAtDeadEnd = lane.Next.Count == 0;
                break;
            }

            lane = v.Route[r++];
            for (int i = 1; i < lane.Points.Count && Length < length; i++) Add(lane.Points[i]);
        }
    }

    /// <summary>
    /// Where p lies along the path (distance from the vehicle's centre) and how far to the side of it, with the
    /// path's direction there. False when p is beside no part of the path.
    /// </summary>
    public bool Project(Vector3 p, out float distanceAlong, out float lateral, out Vector3 direction)
    {
        distanceAlong = 0f;
        lateral = float.MaxValue;
        direction = Vector3.UnitZ;
        bool found = false;
        for (int i = 0; i + 1 < count; i++)
        {
            var a = points[i];
            float abx = points[i + 1].X - a.X, abz = points[i + 1].Z - a.Z;
            float len2 = (abx * abx) + (abz * abz);
            if (len2 < 1e-8f) continue;
            float apx = p.X - a.X, apz = p.Z - a.Z;
            float t = ((apx * abx) + (apz * abz)) / len2;
            // Points past the far end are not beside the path; points behind the start are (along < 0).
            if (t > 1f && i + 2 == count) continue;
            t = Math.Clamp(t, i == 0 ? float.NegativeInfinity : 0f, 1f);
            float cx = a.X + (abx * t) - p.X, cz = a.Z + (abz * t) - p.Z;
            float d = MathF.Sqrt((cx * cx) + (cz * cz));
            if (d < lateral)
            {
                float len = MathF.Sqrt(len2);
                lateral = d;
                distanceAlong = along[i] + (t * len);
                direction = new Vector3(abx / len, 0f, abz / len);
                found = true;
            }
        }

        return found && lateral < MaxLateral;
    }

    private void Add(Vector3 p)
    {
        if (count == points.Length)
        {
            Array.Resize(ref points, count * 2);
            Array.Resize(ref along, count * 2);
        }

        float d = 0f;
        if (count > 0)
        {
            var q = points[count - 1];
            float dx = p.X - q.X, dz = p.Z - q.Z;
            d = MathF.Sqrt((dx * dx) + (dz * dz));
            if (d < 1e-4f) return;
        }

        points[count] = p;
        along[count] = count > 0 ? along[count - 1] + d : 0f;
        count++;
    }
}
