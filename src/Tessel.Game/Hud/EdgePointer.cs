// Where the screen-edge pointer to an off-screen target goes: the target's projection pulled onto a rectangle
// inset from the screen edge, with the chevron of the edge it lands on. A target behind the camera is pointed
// at from the bottom edge, on its own side, since its projection would otherwise mirror through the centre.
using System.Numerics;
using Tessel.Engine.UI;

namespace Tessel.Game.Hud;

public readonly record struct EdgePlacement(Vector2 Position, UiIcon Chevron, bool OnScreen);

/// <summary>How far the pointer keeps from each screen edge, in pixels.</summary>
public readonly record struct EdgeInsets(float Left, float Top, float Right, float Bottom)
{
    public static EdgeInsets All(float margin) => new(margin, margin, margin, margin);
}

public static class EdgePointer
{
    /// <param name="screen">The target in screen pixels (top-left origin) and its depth in front of the camera.</param>
    public static EdgePlacement Place(Vector3 screen, Vector2 size, float margin) => Place(screen, size, EdgeInsets.All(margin));

    /// <summary>The same within a rectangle inset by its own amount from each edge (clear of a HUD band).</summary>
    public static EdgePlacement Place(Vector3 screen, Vector2 size, EdgeInsets insets)
    {
        // The rectangle's centre and half extents; a rectangle inset past its own size shrinks to a point.
        float left = insets.Left, right = MathF.Max(left + 2f, size.X - insets.Right);
        float top = insets.Top, bottom = MathF.Max(top + 2f, size.Y - insets.Bottom);
        var centre = new Vector2((left + right) / 2f, (top + bottom) / 2f);
        var half = new Vector2((right - left) / 2f, (bottom - top) / 2f);
        var d = new Vector2(screen.X, screen.Y) - centre;
        bool behind = !(screen.Z > 0f);
        if (!behind && MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y) return new EdgePlacement(new Vector2(screen.X, screen.Y), UiIcon.ChevronDown, true);
        if (behind)
        {
            // Mirrored through the centre; send it down past the bottom edge on its true side.
            d = new Vector2(-d.X, MathF.Abs(d.Y) + size.Y);
        }

        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y) || d.LengthSquared() < 1e-6f) d = new Vector2(0f, 1f);
        float kx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        float ky = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        float k = MathF.Min(kx, ky);
        var icon = kx < ky ? (d.X < 0f ? UiIcon.ChevronLeft : UiIcon.ChevronRight) : (d.Y < 0f ? UiIcon.ChevronUp : UiIcon.ChevronDown);
        return new EdgePlacement(centre + (d * k), icon, false);
    }
}
