using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.UI;

/// <summary>What a pointer is doing, passed to the handlers of one pointer's events. One instance per pointer id.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>-1 for the mouse, 0 and up for touches.</summary>
    public int PointerId { get; }

    /// <summary>Screen position in pixels, Y down (origin at the top-left corner of the window).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement in notches this frame (scroll events only), positive upward.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The topmost element under the pointer (the raycast hit), or null.</summary>
    public SceneObject? Hit { get; internal set; }

    /// <summary>The element that took the press (received pointer down, or would receive the click).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The element that owns this pointer's drag until release.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The element the pointer hovers (last pointer enter target).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }

    /// <summary>A potential-drag handler may clear it so the drag starts with the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; internal set; }
    internal float LastClickTime = float.NegativeInfinity;
    internal bool SeenThisFrame;
    internal SceneObject? LastPress;
}
