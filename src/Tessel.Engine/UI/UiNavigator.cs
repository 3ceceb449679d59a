using System.Numerics;
using Tessel.Engine.Input;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>
/// Moves a focus between the controls a player can reach with a gamepad: the d-pad or the left stick steps to the
/// nearest control in that direction (repeating while held), A presses it, and B or Back presses the reachable
/// "cancel" button (<see cref="Button.IsCancel"/>, a panel's close button). Only controls whose middle a click would
/// reach count, so a panel's shade keeps the focus on the panel; canvases with <see cref="Canvas.Navigable"/> off
/// (a riding HUD) are left out. Left and right change a focused slider, toggle or dropdown instead of moving.
/// </summary>
public sealed class UiNavigator
{
    const float RepeatDelay = 0.4f, RepeatInterval = 0.15f;
    static readonly (PadButton Button, PadControl Stick, Vector2 Direction)[] Directions =
    [
        (PadButton.DpadUp, PadControl.LeftStickUp, new Vector2(0, -1)),
        (PadButton.DpadDown, PadControl.LeftStickDown, new Vector2(0, 1)),
        (PadButton.DpadLeft, PadControl.LeftStickLeft, new Vector2(-1, 0)),
        (PadButton.DpadRight, PadControl.LeftStickRight, new Vector2(1, 0)),
    ];

    readonly UiSystem ui;
    readonly List<Selectable> candidates = [];
    Vector2 heldDirection;
    float heldFor;

    internal UiNavigator(UiSystem ui) => this.ui = ui;

    /// <summary>When set, only canvases it accepts take the focus (on top of <see cref="Canvas.Navigable"/>): a ride
    /// keeps the pad for riding except on the panels it opens, whatever canvases appear later.</summary>
    public Predicate<Canvas>? CanvasFilter { get; set; }

    /// <summary>While set the pad moves no focus and presses nothing (a screen waiting for a pad press to bind).</summary>
    public bool Suspended { get; set; }

    /// <summary>The control the pad points at, or null.</summary>
    public Selectable? Focus { get; private set; }

    /// <summary>Puts the focus on a control (null clears it).</summary>
    public void SetFocus(Selectable? s)
    {
        if (Focus is { IsAlive: true } old)
        {
            old.NavigationFocused = false;
        }

        Focus = s;
        if (s is not null)
        {
            s.NavigationFocused = true;
        }
    }

    /// <summary>The controls the pad can reach now, top to bottom, left to right.</summary>
    public IReadOnlyList<Selectable> Reachable()
    {
        Collect();
        return candidates;
    }

    internal void Process(InputSystem input, float dt)
    {
        if (Focus is not null && (!Focus.IsAlive || !Focus.IsInteractable() || !IsReachable(Focus)))
        {
            SetFocus(null);
        }

        if (!input.PadConnected || Suspended)
        {
            heldDirection = Vector2.Zero;
            return;
        }

        if (input.PadButtonWentDown(PadButton.FaceRight) || input.PadButtonWentDown(PadButton.Back))
        {
            Cancel();
            return;
        }

        if (input.PadButtonWentDown(PadButton.FaceDown) && Focus is { } f)
        {
            Submit(f);
            return;
        }

        var direction = Step(input, dt);
        if (direction == Vector2.Zero)
        {
            return;
        }

        if (Focus is null)
        {
            Collect();
            SetFocus(candidates.Count > 0 ? candidates[0] : null);
            return;
        }

        if (direction.Y == 0 && Adjust(Focus, direction.X))
        {
            return;
        }

        Move(direction);
    }

    /// <summary>A direction that went down this frame, or one held long enough to repeat.</summary>
    Vector2 Step(InputSystem input, float dt)
    {
        foreach (var (button, stick, dir) in Directions)
        {
            if (input.PadButtonWentDown(button) || input.PadControlWentDown(stick))
            {
                heldDirection = dir;
                heldFor = 0f;
                return dir;
            }
        }

        var held = Vector2.Zero;
        foreach (var (button, stick, dir) in Directions)
        {
            if (input.IsPadButtonHeld(button) || input.IsPadControlHeld(stick))
            {
                held = dir;
                break;
            }
        }

        if (held == Vector2.Zero || held != heldDirection)
        {
            heldDirection = held;
            heldFor = 0f;
            return Vector2.Zero;
        }

        float before = heldFor;
        heldFor += dt;
        if (heldFor < RepeatDelay)
        {
            return Vector2.Zero;
        }

        int a = before < RepeatDelay ? -1 : (int)((before - RepeatDelay) / RepeatInterval);
        int b = (int)((heldFor - RepeatDelay) / RepeatInterval);
        return b > a ? held : Vector2.Zero;
    }

    void Move(Vector2 direction)
    {
        Collect();
        // Controls beyond the focused one's edge first (the next row, not a neighbour a little lower in this
        // one); only when there are none, anything further that way.
        var best = Nearest(direction, pastEdge: true) ?? Nearest(direction, pastEdge: false);
        if (best is not null)
        {
            SetFocus(best);
        }
    }

    Selectable? Nearest(Vector2 direction, bool pastEdge)
    {
        var fromRect = Focus!.RectTransform.ScreenRect;
        var from = Centre(Focus);
        float edge = Vector2.Dot(new Vector2(fromRect.Width, fromRect.Height), Vector2.Abs(direction)) / 2f;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == Focus)
            {
                continue;
            }

            var d = Centre(c) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= (pastEdge ? edge : 1f))
            {
                continue;
            }

            // Sideways, what counts is the gap between the two controls' extents: a control straight below,
            // however wide, is nearer than a narrower one further down.
            var r = c.RectTransform.ScreenRect;
            float across = direction.X == 0
                ? Gap(fromRect.X, fromRect.X + fromRect.Width, r.X, r.X + r.Width)
                : Gap(fromRect.Y, fromRect.Y + fromRect.Height, r.Y, r.Y + r.Height);
            float score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    static float Gap(float a0, float a1, float b0, float b1) => Math.Max(0f, Math.Max(b0 - a1, a0 - b1));

    static bool Adjust(Selectable s, float sign)
    {
        switch (s)
        {
            case Slider slider:
                float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 20f;
                slider.Value += sign * step;
                return true;
            case Dropdown dropdown when dropdown.Options.Count > 0:
                dropdown.Value = Math.Clamp(dropdown.Value + (int)sign, 0, dropdown.Options.Count - 1);
                return true;
            default:
                return false;
        }
    }

    void Submit(Selectable s)
    {
        switch (s)
        {
            case Button b:
                b.Press();
                break;
            case Toggle t:
                t.IsOn = !t.IsOn;
                break;
            case InputField field:
                ui.Events.SetSelected(field.SceneObject);
                break;
            case Dropdown dropdown when dropdown.Options.Count > 0:
                dropdown.Value = (dropdown.Value + 1) % dropdown.Options.Count;
                break;
        }
    }

    /// <summary>Presses the reachable cancel button (an open panel's close), as the pad's B does; false when none is.</summary>
    public bool PressCancel() => Cancel();

    bool Cancel()
    {
        Collect();
        foreach (var c in candidates)
        {
            if (c is Button { IsCancel: true } b)
            {
                b.Press();
                return true;
            }
        }

        return false;
    }

    void Collect()
    {
        candidates.Clear();
        foreach (var canvas in ui.Canvases)
        {
            if (!Takes(canvas))
            {
                continue;
            }

            foreach (var n in canvas.Nodes)
            {
                if (!n.Rt.IsAlive)
                {
                    continue;
                }

                foreach (var comp in n.Rt.SceneObject.Components)
                {
                    if (comp is Selectable s && s.IsInteractable() && IsReachable(s))
                    {
                        candidates.Add(s);
                        break;
                    }
                }
            }
        }

        candidates.Sort(static (a, b) =>
        {
            var pa = Centre(a);
            var pb = Centre(b);
            return MathF.Abs(pa.Y - pb.Y) > 4f ? pa.Y.CompareTo(pb.Y) : pa.X.CompareTo(pb.X);
        });
    }

    bool IsReachable(Selectable s)
    {
        if (s.GetComponentInParent<Canvas>() is { } own && !Takes(own))
        {
            return false;
        }

        var rect = s.RectTransform.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return false;
        }

        // What a click at the control's middle would hit must be the control, one of its parts, or what it sits
        // on; anything else (a shade, another panel) covers it.
        var hit = ui.Raycast(Centre(s));
        if (hit is null)
        {
            return true;
        }

        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == s.SceneObject)
            {
                return true;
            }
        }

        for (var t = s.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject == hit)
            {
                return true;
            }
        }

        return false;
    }

    bool Takes(Canvas c)
    {
        var root = c;
        while (!root.IsRoot && root.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is { } up)
        {
            root = up;
        }

        return c.Navigable && root.Navigable && (CanvasFilter?.Invoke(root) ?? true);
    }

    static Vector2 Centre(Selectable s)
    {
        var r = s.RectTransform.ScreenRect;
        return new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
    }

    /// <summary>The focus frame, drawn over the UI while the pad is the device in use.</summary>
    internal void Paint(I2DCanvas painter, InputSystem input)
    {
        if (Focus is not { IsAlive: true } f || !input.IsPadInUse)
        {
            return;
        }

        var r = f.RectTransform.ScreenRect;
        painter.DrawRectOutline(new Rect(r.X - 5, r.Y - 5, r.Width + 10, r.Height + 10), 5f, UiTheme.Accent);
    }
}
