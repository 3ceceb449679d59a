/*
 * Turns pointer activity on a widget into a colour on its graphic. The pointer handlers add and
 * remove ids in two sets; on each frame OnFrame reads Target, which ranks the current state, moves
 * the tint towards it and has ApplyTint write the result. Overrides of these handlers or lifecycle
 * methods must call the base version, or the hover, press and tint state stops being kept.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>Tints a widget's target graphic for its state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float FadeDuration = 0.08f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.92f, 0.92f, 0.92f),
        new Color(0.74f, 0.74f, 0.74f),
        new Color(0.6f, 0.6f, 0.6f, 0.5f));
}

/// <summary>
/// Base of interactive widgets: the interactable switch (also turned off by canvas groups), hover and press
/// tracking over several pointers, and the tint of <see cref="TargetGraphic"/>.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Ids rather than flags: with two fingers down, lifting one leaves the other's id in the set,
    /// so IsPressed stays true.
    /// </summary>
    readonly HashSet<int> hovering = [], pressing = [];
    Color tint = Color.White;

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsHovered => hovering.Count > 0;

    /// <summary>The gamepad's focus is on this control (it shows as highlighted).</summary>
    public bool NavigationFocused { get; internal set; }
    public bool IsPressed => pressing.Count > 0;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerEnter(PointerEventData e) => hovering.Add(e.PointerId);

    public virtual void OnPointerExit(PointerEventData e) => hovering.Remove(e.PointerId);

    public virtual void OnPointerDown(PointerEventData e) => pressing.Add(e.PointerId);

    public virtual void OnPointerUp(PointerEventData e) => pressing.Remove(e.PointerId);

    protected override void OnCreate()
    {
        RectTransform.Of(SceneObject);
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        hovering.Clear();
        pressing.Clear();
        // Jumps to the target without a fade; the sets are emptied first so an old hover or press
        // can't pick the colour.
        tint = Target;
        ApplyTint();
    }

    protected override void OnFrame()
    {
        var target = Target;
        float fade = Colors.FadeDuration;
        // Covers a share of the remaining gap, so the change eases out: a 0.016 s frame with a
        // 0.08 s fade moves a fifth of what is left. A fade of zero or less skips the division.
        tint = fade <= 0 ? target : Color.Lerp(tint, target, World.Time.UnscaledDeltaTime / fade);
        ApplyTint();
    }

    /// <summary>
    /// The first match wins: disabled outranks pressed, and pressed outranks hover or gamepad
    /// focus.
    /// </summary>
    Color Target => !IsInteractable() ? Colors.Disabled : IsPressed ? Colors.Pressed : IsHovered || NavigationFocused ? Colors.Highlighted : Colors.Normal;

    void ApplyTint()
    {
        if (TargetGraphic is { IsAlive: true } g)
        {
            g.Tint = tint;
        }
    }
}
