/*
 * Stores an origin and a size; edges, centre and combined rectangles are computed from them on
 * each call, and operations return new values.
 */
using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>Axis-aligned rectangle. In screen space X grows right and Y grows down (pixels).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(Right, Bottom);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>
    /// All four edges count as inside, so a point on a border shared by two rectangles lies in
    /// both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        // Without overlap the size stops at zero: X spans 0 to 10 and 20 to 30 give x0 = 20, x1 =
        // 10 and width 0, not -10.
        return new(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public UiRect Inset(float d) => new(X + d, Y + d, MathF.Max(0, Width - (2 * d)), MathF.Max(0, Height - (2 * d)));

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
