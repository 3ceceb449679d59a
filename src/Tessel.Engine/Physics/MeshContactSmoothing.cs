// Internal edges of triangle meshes: a wheel rolling from one triangle onto its neighbour meets the shared edge
// first, and the edge's contact normal leans back against the motion — a bump at every edge. Where the contact
// lies on an edge (or corner) that has neighbours, its normal is replaced by the triangle's face normal and the
// depth is measured against the face's plane; contacts at open mesh borders stay as they are.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tessel.Engine.Physics;

internal static class MeshContactSmoothing
{
    private const float EdgeBand = 1e-3f;   // barycentric distance counted as lying on an edge
    private const float MinFacing = 0.5f;   // only contacts within 60° of the face normal are smoothed

    /// <summary>
    /// Smooths a contact between a triangle and another convex shape. pointT is on the triangle, pointO on the
    /// other shape, normalFromT points from the triangle toward the other shape. Returns true when the contact
    /// was smoothed, null when it is not one to smooth.
    /// </summary>
    public static bool? Smooth(MeshTriangleShape t, RigidBodyShape other, ref JVector pointT, ref JVector pointO,
        ref JVector normalFromT, ref float penetration)
    {
        t.GetWorldVertices(out var ja, out var jb, out var jc);
        Vector3 a = ja, b = jb, c = jc;
        var face = Vector3.Cross(b - a, c - a);
        float len = face.Length();
        if (len < 1e-12f) return null;
        face /= len;
        var n = (Vector3)normalFromT;
        float facing = Vector3.Dot(n, face);
        if (facing > 0.99999f || facing < MinFacing) return null;

        // Which edges the contact point lies on, from its barycentric coordinates.
        Barycentric(pointT, a, b, c, out float u, out float v, out float w);
        var tri = t.Mesh.Indices[t.Index];
        if (u < EdgeBand && tri.NeighborA < 0) return null;
        if (v < EdgeBand && tri.NeighborB < 0) return null;
        if (w < EdgeBand && tri.NeighborC < 0) return null;

        // A sphere touches the plane at its lowest point. Other shapes keep their contact point (several of them
        // make a box's footprint); only its depth is measured against the face's plane now.
        var onOther = (Vector3)pointO;
        if (other is ColliderShape { OriginalShape: SphereShape })
        {
            var body = other.RigidBody;
            var q = (Quaternion)body.Orientation;
            other.SupportMap(Vector3.Transform(-face, Quaternion.Conjugate(q)), out var supportLocal);
            onOther = (Vector3)body.Position + Vector3.Transform(supportLocal, q);
        }

        float depth = Vector3.Dot(a - onOther, face);
        normalFromT = face;
        penetration = depth;
        pointO = onOther;
        pointT = onOther + face * depth;
        return true;
    }

    private static void Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out float u, out float v, out float w)
    {
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float denom = d00 * d11 - d01 * d01;
        if (MathF.Abs(denom) < 1e-20f)
        {
            u = v = w = 1f / 3f;
            return;
        }

        v = (d11 * d20 - d01 * d21) / denom;   // weight of B
        w = (d00 * d21 - d01 * d20) / denom;   // weight of C
        u = 1f - v - w;                        // weight of A
    }
}
