/*
 * Rasterises shapes described by a bounding box and an inside test. The public shape methods
 * supply those two to Fill, which counts the sub-samples that pass in each pixel and hands the
 * share to Blend. Coordinates are in pixels with y pointing down, and pixel x spans x to x + 1.
 * Methods return the painter for chaining, and the order of calls matters because later shapes
 * cover earlier ones.
 */
using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Draws anti-aliased primitives into a <see cref="Texture"/> (icons, markers, UI shapes). Coverage is estimated with
/// 4x4 sub-samples per pixel, and each shape blends over what is already there. Call <see cref="Texture.Apply"/> after.
/// </summary>
public sealed class TexturePainter
{
    /// <summary>
    /// Samples per axis, so coverage moves in steps of 1/16.
    /// </summary>
    private const int Sub = 4;

    public TexturePainter(Texture texture) => Texture = texture;

    public Texture Texture { get; }

    public TexturePainter Clear(Color c)
    {
        // Overwrites the pixels, alpha included, instead of blending.
        Texture.Fill(c.ToColor32());
        return this;
    }

    public TexturePainter FillCircle(Vector2 center, float radius, Color c) =>
        Fill(c, center - new Vector2(radius), center + new Vector2(radius), p => Vector2.DistanceSquared(p, center) <= radius * radius);

    public TexturePainter Ring(Vector2 center, float radius, float thickness, Color c)
    {
        // Thickness is measured inwards from the radius: radius 10 and thickness 3 fill the
        // distances 7 to 10. Keep thickness at or below radius; when equal, the ring becomes a
        // full disc.
        float inner = radius - thickness;
        return Fill(c, center - new Vector2(radius), center + new Vector2(radius), p =>
        {
            float d = Vector2.DistanceSquared(p, center);
            return d <= radius * radius && d >= inner * inner;
        });
    }

    public TexturePainter FillRect(Rect r, Color c) =>
        Fill(c, r.Position, r.Position + r.Size, p => r.Contains(p));

    public TexturePainter FillRoundedRect(Rect r, float radius, Color c)
    {
        // A 20 by 10 rectangle with radius 8 gets 5. A larger radius would put the lower limit of
        // a clamp below above its upper limit, and Math.Clamp throws on that.
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        return Fill(c, r.Position, r.Position + r.Size, p =>
        {
            if (!r.Contains(p))
            {
                return false;
            }

            // Finds the nearest point of the rectangle shrunk by the radius, which rounds only the
            // corners. For a 20 by 10 rectangle at the origin with radius 4, sample (1, 1) maps to
            // (4, 4); its squared distance 18 exceeds 16, so it is outside.
            float cx = Math.Clamp(p.X, r.X + radius, r.XMax - radius);
            float cy = Math.Clamp(p.Y, r.Y + radius, r.YMax - radius);
            return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= radius * radius;
        });
    }

    public TexturePainter FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Twice the signed area of triangle p, q, r; the sign tells on which side of the line p-q
        // the point r lies.
        static float Edge(Vector2 p, Vector2 q, Vector2 r) => ((q.X - p.X) * (r.Y - p.Y)) - ((q.Y - p.Y) * (r.X - p.X));
        float area = Edge(a, b, c);
        return Fill(color, Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)), p =>
        {
            float w0 = Edge(b, c, p), w1 = Edge(c, a, p), w2 = Edge(a, b, p);
            // Comparing against the sign of the whole area lets callers give the corners in either
            // winding order.
            return area >= 0 ? w0 >= 0 && w1 >= 0 && w2 >= 0 : w0 <= 0 && w1 <= 0 && w2 <= 0;
        });
    }

    public TexturePainter Line(Vector2 from, Vector2 to, float thickness, Color c)
    {
        float half = thickness * 0.5f;
        var seg = to - from;
        // The lower limit avoids dividing zero by zero when both ends coincide; the line then
        // becomes a round dot.
        float len2 = MathF.Max(seg.LengthSquared(), 1e-6f);
        return Fill(c, Vector2.Min(from, to) - new Vector2(half), Vector2.Max(from, to) + new Vector2(half), p =>
        {
            // Position of the closest point along the segment. Clamping it to 0..1 gives the line
            // round ends that reach half the thickness past each end point.
            float t = Math.Clamp(Vector2.Dot(p - from, seg) / len2, 0f, 1f);
            return Vector2.DistanceSquared(p, from + (seg * t)) <= half * half;
        });
    }

    private TexturePainter Fill(Color color, Vector2 min, Vector2 max, Func<Vector2, bool> inside)
    {
        // The box is clipped to the texture, so shapes may hang over the edges, and one entirely
        // outside leaves the loops empty. Blend relies on this, as GetPixel does no range check.
        int x0 = Math.Max(0, (int)MathF.Floor(min.X)), y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        int x1 = Math.Min(Texture.Width - 1, (int)MathF.Ceiling(max.X)), y1 = Math.Min(Texture.Height - 1, (int)MathF.Ceiling(max.Y));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Sub; sy++)
                {
                    for (int sx = 0; sx < Sub; sx++)
                    {
                        // Samples sit at the centres of a 4 by 4 grid, at offsets 0.125, 0.375,
                        // 0.625 and 0.875.
                        if (inside(new Vector2(x + ((sx + 0.5f) / Sub), y + ((sy + 0.5f) / Sub))))
                        {
                            hits++;
                        }
                    }
                }

                if (hits > 0)
                {
                    Blend(x, y, color, hits / (float)(Sub * Sub));
                }
            }
        }

        return this;
    }

    /// <summary>
    /// Source-over blending with colours not premultiplied by alpha. Opaque red at coverage 0.5
    /// over opaque white gives (1, 0.5, 0.5) with alpha 1; over a clear pixel it gives pure red
    /// with alpha 0.5, as the hidden colour there has no weight.
    /// </summary>
    private void Blend(int x, int y, Color c, float coverage)
    {
        var dst = Texture.GetPixel(x, y).ToColor();
        float a = Math.Clamp(c.A, 0f, 1f) * coverage;
        float outA = a + (dst.A * (1f - a));
        // Nothing is visible in either layer, and Mix would divide by zero.
        if (outA <= 0f)
        {
            return;
        }

        float Mix(float s, float d) => ((s * a) + (d * dst.A * (1f - a))) / outA;
        Texture.SetPixel(x, y, new Color(Mix(c.R, dst.R), Mix(c.G, dst.G), Mix(c.B, dst.B), outA).ToColor32());
    }
}
