using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>
/// Places a UI element inside its parent's rectangle: anchors (fractions of the parent), pivot (fraction of
/// itself), anchored position (pivot offset from the anchor point, in canvas units, Y up) and size delta (size
/// beyond the anchor span). Scale comes from the transform's local scale and scales about the pivot.
/// The screen rectangle is refreshed by the UI layout pass each frame.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100);

    // Filled by the layout pass: own rect relative to the pivot (Y up), and the mapping to screen pixels.
    internal Vector2 RectMin, RectSize, ParentSize;
    internal Vector2 ScreenOrigin, ScreenScale = Vector2.One;
    internal Rect ClipRect = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
    internal int LaidOutFrame = -1;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = Finite(value, anchorMin); }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = Finite(value, anchorMax); }
    public Vector2 Pivot { get => pivot; set => pivot = Finite(value, pivot); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = Finite(value, anchoredPosition); }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = Finite(value, sizeDelta); }

    public Vector2 Scale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Current size in canvas units, from the parent size of the last layout pass.</summary>
    public Vector2 Size => (ParentSize * (anchorMax - anchorMin)) + sizeDelta;

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Where the element was on screen at the last layout pass (pixels, Y down).</summary>
    public Rect ScreenRect
    {
        get
        {
            float x0 = ScreenOrigin.X + (RectMin.X * ScreenScale.X);
            float yTop = ScreenOrigin.Y - ((RectMin.Y + RectSize.Y) * ScreenScale.Y);
            return new(x0, yTop, RectSize.X * ScreenScale.X, RectSize.Y * ScreenScale.Y);
        }
    }

    /// <summary>Screen pixels per canvas unit for this element, its scale included.</summary>
    public Vector2 PixelsPerUnit => ScreenScale;

    /// <summary>A screen point (pixels, Y down) in this element's local space (canvas units from the pivot, Y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => new(
        (screen.X - ScreenOrigin.X) / NonZero(ScreenScale.X),
        (ScreenOrigin.Y - screen.Y) / NonZero(ScreenScale.Y));

    public Vector2 LocalToScreen(Vector2 local) => new(
        ScreenOrigin.X + (local.X * ScreenScale.X),
        ScreenOrigin.Y - (local.Y * ScreenScale.Y));

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new(-2 * inset, -2 * inset);
        return this;
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        float span = ParentSize.Get(axis) * (anchorMax.Get(axis) - anchorMin.Get(axis));
        sizeDelta = sizeDelta.With(axis, size - span);
    }

    /// <summary>Anchors one axis to an edge of the parent (0 left, 1 right, 2 top, 3 bottom) at an inset, with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float a = end ? 1 : 0;
        anchorMin = anchorMin.With(axis, a);
        anchorMax = anchorMax.With(axis, a);
        sizeDelta = sizeDelta.With(axis, size);
        float p = pivot.Get(axis);
        anchoredPosition = anchoredPosition.With(axis, end ? -inset - (size * (1 - p)) : inset + (size * p));
    }

    /// <summary>The element's rect transform, added when missing.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    internal void Place(Vector2 parentRectMin, Vector2 parentRectSize, Vector2 parentOrigin, Vector2 parentScale)
    {
        ParentSize = parentRectSize;
        var aMin = parentRectMin + (parentRectSize * anchorMin);
        var aMax = parentRectMin + (parentRectSize * anchorMax);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + ((aMax - aMin) * pivot) + anchoredPosition;
        RectSize = new(MathF.Max(0, size.X), MathF.Max(0, size.Y));
        RectMin = -RectSize * pivot;
        ScreenOrigin = new(parentOrigin.X + (pivotPos.X * parentScale.X), parentOrigin.Y - (pivotPos.Y * parentScale.Y));
        var s = Scale;
        ScreenScale = parentScale * new Vector2(Finite(s.X), Finite(s.Y));
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1e-12f : v;

    static float Finite(float v) => float.IsFinite(v) ? v : 1f;

    static Vector2 Finite(Vector2 v, Vector2 fallback) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : fallback;
}

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

internal static class VectorAxis
{
    public static float Get(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(this Vector2 v, int axis, float value) => axis == 0 ? new(value, v.Y) : new(v.X, value);
}
