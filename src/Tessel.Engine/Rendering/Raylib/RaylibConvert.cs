using System.Numerics;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Tessel.Engine.Rendering.Raylib;

/// <summary>Conversions between engine types and raylib's, including the Z mirror into raylib's right-handed space.</summary>
internal static class RaylibConvert
{
    public static RlColor ToRl(this Color c)
    {
        var b = c.ToColor32();
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    public static RlRectangle ToRl(this Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Game space is left-handed (Z forward); raylib's is right-handed, so Z flips.</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A game-space world matrix in raylib's layout and space: transpose(world · mirror).</summary>
    public static Matrix4x4 ToRlWorld(Matrix4x4 world) => Matrix4x4.Transpose(world * MirrorZ);
}
