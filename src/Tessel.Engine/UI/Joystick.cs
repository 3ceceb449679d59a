using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.UI;

public enum JoystickAxes
{
    Both,
    Horizontal,
    Vertical,
}

/// <summary>
/// On-screen joystick: a knob (<see cref="Handle"/>) dragged inside a round base. <see cref="Horizontal"/> and
/// <see cref="Vertical"/> are in [-1, 1] (right and up positive) and return to 0 on release. The first pointer
/// that presses it owns it until it lifts; other fingers are ignored meanwhile.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    Vector2 input;
    int? owner;

    public RectTransform? Handle { get; set; }

    /// <summary>How far the knob travels, as a fraction of the base radius.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Deflections shorter than this (fraction of the radius) read as 0.</summary>
    public float DeadZone { get; set; }

    public JoystickAxes Axes { get; set; }

    public float Horizontal => input.X;
    public float Vertical => input.Y;
    public Vector2 Direction => input;
    public bool IsHeld => owner != null;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public void OnPointerDown(PointerEventData e)
    {
        if (owner != null)
        {
            return;
        }

        owner = e.PointerId;
        Follow(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (owner == e.PointerId)
        {
            Follow(e.Position);
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (owner == e.PointerId)
        {
            Release();
        }
    }

    protected override void OnCreate() => RectTransform.Of(SceneObject);

    protected override void OnDisable() => Release();

    void Release()
    {
        owner = null;
        input = Vector2.Zero;
        if (Handle is { IsAlive: true } h)
        {
            h.AnchoredPosition = Vector2.Zero;
        }
    }

    void Follow(Vector2 screen)
    {
        var rt = RectTransform;
        var r = rt.ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0)
        {
            return;
        }

        var d = (screen - r.Center) / radius;
        d.Y = 0f - d.Y; // screen Y grows down; up is positive (and no negative zero)
        if (Axes == JoystickAxes.Horizontal)
        {
            d.Y = 0;
        }
        else if (Axes == JoystickAxes.Vertical)
        {
            d.X = 0;
        }

        float len = d.Length();
        if (len > 1)
        {
            d /= len;
        }
        else if (len < DeadZone)
        {
            d = Vector2.Zero;
        }

        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y))
        {
            d = Vector2.Zero;
        }

        input = d;
        if (Handle is { IsAlive: true } h)
        {
            float unitsRadius = radius / MathF.Max(1e-6f, rt.PixelsPerUnit.Y);
            h.AnchoredPosition = d * unitsRadius * HandleRange;
        }
    }
}
