using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>A camera's view volume, tested against bounding spheres in the camera's frame.</summary>
internal readonly struct Frustum
{
    private readonly Vector3 position;
    private readonly Quaternion inverseRotation;
    private readonly float near, far, cosH, sinH, cosV, sinV;

    public Frustum(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
    {
        this.position = position;
        inverseRotation = Quaternion.Conjugate(rotation);
        this.near = near;
        this.far = far;
        float v = fovDegrees * MathF.PI / 360f;
        float h = MathF.Atan(MathF.Tan(v) * aspect);
        (sinV, cosV) = MathF.SinCos(v);
        (sinH, cosH) = MathF.SinCos(h);
    }

    public bool Intersects(Bounds b)
    {
        if (b.IsEmpty)
        {
            return false;
        }

        var c = Vector3.Transform(b.Center - position, inverseRotation);
        float r = b.Extents.Length();
        if (c.Z + r < near || c.Z - r > far)
        {
            return false;
        }

        // Side planes through the eye: a sphere is outside when its centre lies beyond a plane by more than r.
        return (MathF.Abs(c.X) * cosH) - (c.Z * sinH) <= r && (MathF.Abs(c.Y) * cosV) - (c.Z * sinV) <= r;
    }
}
