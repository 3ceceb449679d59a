/*
 * Keeps a number inside a range and moves a fill and a handle to match it. Presses and drags go to
 * SetFromPointer, which turns a screen position into a 0..1 fraction and assigns NormalizedValue.
 * That setter and those of the value, the limits and WholeNumbers end in Set, which clamps,
 * rounds, stores, redraws and then notifies. Direction, FillRect and HandleRect do not redraw when
 * assigned; the next Set or OnStart does it.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along the
/// widget. Values are clamped (NaN reads as the minimum) and rounded when <see cref="WholeNumbers"/> is set;
/// <see cref="OnValueChanged"/> fires only when the value actually changes.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    float min, max = 1, value;
    bool whole;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the start to the value (its anchors are set by the slider).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (its anchors are set by the slider).</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    public float MinValue
    {
        get => min;
        set
        {
            // A NaN or infinite limit is ignored and the old one kept. The current value is then
            // fitted to the new range, which can itself raise OnValueChanged.
            min = float.IsFinite(value) ? value : min;
            Set(this.value, true);
        }
    }

    public float MaxValue
    {
        get => max;
        set
        {
            max = float.IsFinite(value) ? value : max;
            Set(this.value, true);
        }
    }

    public bool WholeNumbers
    {
        get => whole;
        set
        {
            whole = value;
            Set(this.value, true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits give 0 instead of dividing by zero.
        get => max == min ? 0 : Math.Clamp((value - min) / (max - min), 0f, 1f);
        // Inside this setter "value" is the incoming fraction, not the field. NaN and infinities
        // count as 0.
        set => Value = min + ((max - min) * (float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable())
        {
            SetFromPointer(e.Position);
        }
    }

    /// <summary>
    /// Runs on press, after the event system has turned the threshold on, so the handle follows the
    /// first movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
        {
            SetFromPointer(e.Position);
        }
    }

    protected override void OnStart() => UpdateVisuals();

    void SetFromPointer(Vector2 screen)
    {
        var r = RectTransform.ScreenRect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // Vertical sliders measure up from the bottom edge, YMax: with YMax 500, height 200 and a
        // pointer at 350, t is 0.75, or 0.25 for TopToBottom.
        float t = horizontal
            ? (r.Width > 0 ? (screen.X - r.X) / r.Width : 0)
            : (r.Height > 0 ? (r.YMax - screen.Y) / r.Height : 0);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            t = 1 - t;
        }

        NormalizedValue = t;
    }

    void Set(float v, bool notify)
    {
        // The limits may be stored in either order; Math.Clamp throws when its minimum exceeds its
        // maximum.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (whole)
        {
            v = MathF.Round(v);
            // Rounding can leave the range: with limits 0.4 and 2.6, 2.6 rounds to 3 and is
            // brought back to 2.
            v = Math.Clamp(v, MathF.Ceiling(lo), MathF.Max(MathF.Ceiling(lo), MathF.Floor(hi)));
        }

        if (v == value)
        {
            // The value may be unchanged while a limit moved, which still shifts the handle.
            UpdateVisuals();
            return;
        }

        value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect is { IsAlive: true } f)
        {
            f.AnchorMin = f.AnchorMin.With(axis, reverse ? 1 - n : 0);
            f.AnchorMax = f.AnchorMax.With(axis, reverse ? 1 : n);
        }

        if (HandleRect is { IsAlive: true } h)
        {
            float a = reverse ? 1 - n : n;
            h.AnchorMin = h.AnchorMin.With(axis, a);
            h.AnchorMax = h.AnchorMax.With(axis, a);
        }
    }
}
