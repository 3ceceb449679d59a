using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

public enum ScrollMovement
{
    Clamped,
    Unrestricted,
}

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> by dragging (with inertia) and
/// by the mouse wheel. The normalised vertical position is 1 with the top of the content in view and 0 with
/// its bottom in view; content no taller than the viewport reads 0. <see cref="OnValueChanged"/> fires after
/// the frame's updates whenever the content moved or the content or viewport changed size.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUiLateUpdate
{
    Vector2 dragStartAnchored, dragStartPointer, velocity;
    bool dragging, fired;
    Rect prevContent, prevView;

    public RectTransform? Content { get; set; }

    public bool Interactable { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; }
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>While the bottom is in view, stay at the bottom when the content grows (chat logs).</summary>
    public bool KeepAtEnd { get; set; }

    /// <summary>Current coasting speed, pixels per second (Y down).</summary>
    public Vector2 Velocity => velocity;

    public bool IsDragging => dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1, ContentRect, ViewRect);
        set => SetNormalized(1, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0, ContentRect, ViewRect);
        set => SetNormalized(0, value);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !IsInteractable())
        {
            return;
        }

        dragging = true;
        velocity = Vector2.Zero;
        dragStartAnchored = Content.AnchoredPosition;
        // From the press point, so the content stays under the finger despite the drag threshold.
        dragStartPointer = e.PressPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null)
        {
            return;
        }

        var ppu = Ppu;
        var pointer = e.Position - dragStartPointer;
        var target = dragStartAnchored + new Vector2(Horizontal ? pointer.X / ppu.X : 0, Vertical ? -pointer.Y / ppu.Y : 0);
        var shift = (target - Content.AnchoredPosition) * new Vector2(ppu.X, -ppu.Y);
        var moved = Move(shift);
        float dt = World.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            velocity = Vector2.Lerp(velocity, moved / dt, Math.Clamp(dt * 10, 0, 1));
        }
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || !IsInteractable())
        {
            return;
        }

        float px = e.ScrollDelta * ScrollSensitivity;
        StopMovement();
        Move(Vertical ? new Vector2(0, px * Ppu.Y) : new Vector2(-px * Ppu.X, 0));
    }

    void IUiLateUpdate.UiLateUpdate(float dt)
    {
        if (Content is not { IsAlive: true })
        {
            return;
        }

        var shift = Vector2.Zero;
        if (!dragging && Inertia && velocity != Vector2.Zero && dt > 0)
        {
            velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
            if (velocity.LengthSquared() < 1)
            {
                velocity = Vector2.Zero;
            }

            shift = velocity * dt;
        }
        else if (!Inertia || dragging)
        {
            if (!dragging)
            {
                velocity = Vector2.Zero;
            }
        }

        if (KeepAtEnd && !dragging && fired && prevContent.Height > 0)
        {
            var now = ContentRect;
            var view = ViewRect;
            bool wasAtEnd = prevContent.Height <= prevView.Height + 0.5f || prevContent.YMax <= prevView.YMax + 0.5f;
            if (wasAtEnd && now.Height > prevContent.Height && now.Height > view.Height)
            {
                shift.Y += view.YMax - now.YMax;
                velocity = Vector2.Zero;
            }
        }

        var applied = dragging ? Vector2.Zero : Move(shift);
        if (!dragging && shift != Vector2.Zero && applied != shift)
        {
            // Hit the end: stop coasting along that axis.
            velocity = new(applied.X == shift.X ? velocity.X : 0, applied.Y == shift.Y ? velocity.Y : 0);
        }

        var c = Shifted(ContentRect, applied);
        var v = ViewRect;
        if (!fired || c != prevContent || v != prevView)
        {
            fired = true;
            prevContent = c;
            prevView = v;
            OnValueChanged.Invoke(new Vector2(Normalized(0, c, v), Normalized(1, c, v)));
        }
    }

    protected override void OnEnable() => World.GetSystem<UiSystem>().RegisterLate(this);

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
        World.FindSystem<UiSystem>()?.UnregisterLate(this);
    }

    Rect ContentRect => Content?.ScreenRect ?? default;

    Rect ViewRect => (Viewport ?? RectTransform).ScreenRect;

    Vector2 Ppu
    {
        get
        {
            var s = (Viewport ?? RectTransform).PixelsPerUnit;
            return new(MathF.Max(1e-6f, MathF.Abs(s.X)), MathF.Max(1e-6f, MathF.Abs(s.Y)));
        }
    }

    /// <summary>Moves the content by a screen-pixel shift (Y down), clamped; returns the shift applied.</summary>
    Vector2 Move(Vector2 shift)
    {
        if (Content == null)
        {
            return Vector2.Zero;
        }

        var c = ContentRect;
        var v = ViewRect;
        if (!Horizontal)
        {
            shift.X = 0;
        }

        if (!Vertical)
        {
            shift.Y = 0;
        }

        if (MovementType == ScrollMovement.Clamped)
        {
            shift = new(ClampShift(0, shift.X, c, v), ClampShift(1, shift.Y, c, v));
        }

        if (shift == Vector2.Zero)
        {
            return shift;
        }

        var ppu = Ppu;
        Content.AnchoredPosition += new Vector2(shift.X / ppu.X, -shift.Y / ppu.Y);
        ShiftLaidOut(Content, shift);
        return shift;
    }

    float ClampShift(int axis, float shift, Rect c, Rect v)
    {
        float cStart = axis == 0 ? c.X : c.Y, cSize = axis == 0 ? c.Width : c.Height;
        float vStart = axis == 0 ? v.X : v.Y, vSize = axis == 0 ? v.Width : v.Height;
        if (cSize >= vSize)
        {
            return Math.Clamp(shift, vStart + vSize - (cStart + cSize), vStart - cStart);
        }

        // Short content stays where its pivot puts it inside the view (a top-pivoted list stays at the top).
        float pivotFromStart = axis == 0 ? Content!.Pivot.X : 1 - Content!.Pivot.Y;
        return vStart + ((vSize - cSize) * pivotFromStart) - cStart;
    }

    static float Normalized(int axis, Rect c, Rect v)
    {
        if (axis == 0)
        {
            float hidden = c.Width - v.Width;
            return hidden > 0.001f ? Math.Clamp((v.X - c.X) / hidden, 0, 1) : 0;
        }

        float hiddenY = c.Height - v.Height;
        return hiddenY > 0.001f ? Math.Clamp((c.YMax - v.YMax) / hiddenY, 0, 1) : 0;
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null || float.IsNaN(value))
        {
            return;
        }

        value = Math.Clamp(value, 0, 1);
        var c = ContentRect;
        var v = ViewRect;
        float shift = axis == 0
            ? v.X - ((c.Width - v.Width) * value) - c.X
            : v.YMax + ((c.Height - v.Height) * value) - c.YMax;
        if (axis == 0 ? c.Width <= v.Width : c.Height <= v.Height)
        {
            return;
        }

        StopMovement();
        Move(axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift));
    }

    static Rect Shifted(Rect r, Vector2 s) => r with { X = r.X + s.X, Y = r.Y + s.Y };

    /// <summary>Keeps the last layout's screen rectangles in step with a move, so reads in the same frame see it.</summary>
    static void ShiftLaidOut(RectTransform rt, Vector2 shift)
    {
        rt.ScreenOrigin += shift;
        var children = rt.Transform.Children;
        for (int childIndex = 0; childIndex < children.Count; childIndex++)
        {
            var child = children[childIndex];
            if (child.SceneObject.GetComponent<RectTransform>() is { } crt)
            {
                ShiftLaidOut(crt, shift);
            }
        }
    }
}
