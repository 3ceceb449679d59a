using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>
/// Something drawn in a UI element's rectangle. Graphics with <see cref="RaycastTarget"/> set are what pointers
/// hit (an invisible one still catches pointers, which is how look panels work).
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> when drawing; buttons use it for hover and press tints.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Whether a screen point inside the element's rectangle hits this graphic.</summary>
    public virtual bool HitTest(Vector2 screenPoint, Rect screenRect) => screenRect.Contains(screenPoint);

    protected internal abstract void Paint(in UiPaintContext ctx);

    protected override void OnCreate() => RectTransform.Of(SceneObject);
}

/// <summary>Everything a graphic needs to draw itself once.</summary>
public readonly struct UiPaintContext(I2DCanvas painter, Rect rect, float alpha, float pixelsPerUnit)
{
    public I2DCanvas Painter { get; } = painter;

    /// <summary>The element's rectangle on screen, pixels.</summary>
    public Rect Rect { get; } = rect;

    /// <summary>Accumulated canvas-group opacity.</summary>
    public float Alpha { get; } = alpha;

    /// <summary>Pixels per canvas unit (vertical), to turn font sizes and radii into pixels.</summary>
    public float PixelsPerUnit { get; } = pixelsPerUnit;

    public Color Apply(Color c) => c with { A = c.A * Alpha };
}
