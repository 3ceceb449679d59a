/*
 * Runs once per Process call over all pointers, then over the wheel and the selected element. Each
 * pointer is matched to its stored state by id, raycast against the UI, given enter and exit
 * events, and then sent to Press, Drag or Release by comparing its button state with the stored
 * one. Pointers missing from the input are released and forgotten. Handlers are found and called
 * through UiExecute, which skips dead or inactive objects and disabled components.
 */
using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.UI;

/// <summary>
/// Turns pointer and keyboard input into UI events. Each pointer keeps its own state: the element that took
/// its press receives its pointer up wherever it is released, and the element that started a drag keeps the
/// drag until release even when the pointer crosses other UI. A drag that starts on another element than the
/// pressed one cancels that press (no click). The selected element has keyboard focus.
/// </summary>
public sealed class UiEventSystem
{
    readonly UiSystem ui;
    readonly Dictionary<int, PointerEventData> pointers = [];
    /// <summary>
    /// Scratch list reused between calls; it holds ids so that entries are removed after the loop
    /// over the dictionary has ended.
    /// </summary>
    readonly List<int> gone = [];

    internal UiEventSystem(UiSystem ui) => this.ui = ui;

    /// <summary>Movement in pixels before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// Longest gap between two presses that still raises ClickCount, in the unit of the time passed
    /// to Process.
    /// </summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>The element with keyboard focus (a text field being edited, for instance).</summary>
    public SceneObject? Selected { get; private set; }

    public IEnumerable<PointerEventData> Pointers => pointers.Values;

    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    /// <summary>Whether this pointer was over a UI element that catches pointers at this frame's input step.</summary>
    public bool IsPointerOverUi(int pointerId) => pointers.TryGetValue(pointerId, out var d) && d.Hit != null;

    public void SetSelected(SceneObject? o)
    {
        if (o == Selected)
        {
            return;
        }

        var old = Selected;
        // Selected changes before either handler runs, so OnDeselect already sees the new
        // selection.
        Selected = o;
        UiExecute.Execute<IDeselectHandler>(old, static h => h.OnDeselect());
        UiExecute.Execute<ISelectHandler>(Selected, static h => h.OnSelect());
    }

    internal void Process(IUiInput input, float time)
    {
        foreach (var d in pointers.Values)
        {
            d.SeenThisFrame = false;
        }

        for (int i = 0; i < input.PointerCount; i++)
        {
            var p = input.GetPointer(i);
            if (!pointers.TryGetValue(p.Id, out var d))
            {
                // Starting at the current position makes the first Delta zero.
                d = new PointerEventData(p.Id) { Position = p.Position };
                pointers[p.Id] = d;
            }

            d.SeenThisFrame = true;
            ProcessPointer(d, p.Position, p.Pressed, time);
        }

        gone.Clear();
        foreach (var d in pointers.Values)
        {
            if (!d.SeenThisFrame)
            {
                // A pointer that disappeared is released at its last position, so a lifted touch
                // can still click what lies there. The exit events follow, and then its state is
                // dropped.
                ProcessPointer(d, d.Position, false, time);
                HandleEnterExit(d, null);
                gone.Add(d.PointerId);
            }
        }

        foreach (var id in gone)
        {
            pointers.Remove(id);
        }

        // Only the mouse, id -1, scrolls, and only while it is over UI.
        if (input.WheelDelta != 0 && pointers.TryGetValue(-1, out var mouse) && mouse.Hit != null)
        {
            Scroll(mouse, input.WheelDelta);
        }

        // A dead or inactive selection is cleared without OnDeselect reaching it, because Execute
        // skips such objects.
        if (Selected != null && (!Selected.IsAlive || !Selected.ActiveInHierarchy))
        {
            SetSelected(null);
        }

        // Comes after the pointer work, so an element selected by a press in this call is updated
        // in the same call.
        if (Selected != null)
        {
            UiExecute.Execute<IUpdateSelectedHandler, IUiInput>(Selected, input, static (h, e) => h.OnUpdateSelected(e));
        }
    }

    static void Scroll(PointerEventData mouse, float delta)
    {
        // The delta is set only for the duration of the call, so later events do not see an old
        // scroll.
        mouse.ScrollDelta = delta;
        UiExecute.ExecuteHierarchy<IScrollHandler, PointerEventData>(mouse.Hit, mouse, static (h, e) => h.OnScroll(e));
        mouse.ScrollDelta = 0;
    }

    void ProcessPointer(PointerEventData d, Vector2 pos, bool pressed, float time)
    {
        d.Delta = pos - d.Position;
        d.Position = pos;
        var hit = ui.Raycast(pos);
        d.Hit = hit;
        bool touch = d.PointerId >= 0;
        bool down = pressed && !d.IsPressed, up = !pressed && d.IsPressed;
        // A touch hovers only while pressed; the mouse hovers all the time. Enter events therefore
        // come before the press that follows.
        if (!touch || pressed)
        {
            HandleEnterExit(d, hit);
        }

        if (down)
        {
            Press(d, hit, time);
        }
        else if (pressed)
        {
            Drag(d);
        }
        else if (up)
        {
            Release(d, hit);
            if (touch)
            {
                HandleEnterExit(d, null);
            }
        }
    }

    void Press(PointerEventData d, SceneObject? hit, float time)
    {
        d.IsPressed = true;
        d.PressPosition = d.Position;
        // The jump to the press point must not count as movement.
        d.Delta = Vector2.Zero;
        d.EligibleForClick = true;
        d.Dragging = false;
        // Reset on each press, before OnInitializePotentialDrag below, where a handler such as
        // Slider may turn it off.
        d.UseDragThreshold = true;
        // Focus is dropped before the down handlers run, so one of them may select its own object.
        // Pressing empty space clears the focus too.
        if (UiExecute.GetHandler<ISelectHandler>(hit) != Selected)
        {
            SetSelected(null);
        }

        // The press belongs to the nearest object that handles pointer down, or failing that to
        // the nearest one that handles clicks.
        var press = UiExecute.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, d, static (h, e) => h.OnPointerDown(e))
            ?? UiExecute.GetHandler<IPointerClickHandler>(hit);
        // Time is measured from press to press. With a limit of 0.3, presses on one element at
        // 1.0, 1.2 and 1.6 count 1, 2 and 1.
        d.ClickCount = press != null && press == d.LastPress && time - d.LastClickTime < DoubleClickTime ? d.ClickCount + 1 : 1;
        d.LastClickTime = time;
        d.LastPress = press;
        d.PointerPress = press;
        d.PointerDrag = UiExecute.GetHandler<IDragHandler>(hit);
        UiExecute.Execute<IInitializePotentialDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void Drag(PointerEventData d)
    {
        var drag = d.PointerDrag;
        if (drag == null || !drag.IsAlive || d.Delta == Vector2.Zero)
        {
            return;
        }

        // Distance is taken from the press point, not per frame: from (100, 100) to (106, 108) is
        // 10 and reaches the default threshold. OnDrag follows OnBeginDrag in the same call.
        if (!d.Dragging && (!d.UseDragThreshold || Vector2.Distance(d.Position, d.PressPosition) >= DragThreshold))
        {
            d.Dragging = true;
            UiExecute.Execute<IBeginDragHandler, PointerEventData>(drag, d, static (h, e) => h.OnBeginDrag(e));
        }

        if (!d.Dragging)
        {
            return;
        }

        if (d.PointerPress != null && d.PointerPress != drag)
        {
            UiExecute.Execute<IPointerUpHandler, PointerEventData>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
            d.EligibleForClick = false;
            // Clearing the press keeps Release from sending a second pointer up.
            d.PointerPress = null;
        }

        UiExecute.Execute<IDragHandler, PointerEventData>(drag, d, static (h, e) => h.OnDrag(e));
    }

    void Release(PointerEventData d, SceneObject? hit)
    {
        d.IsPressed = false;
        var press = d.PointerPress;
        UiExecute.Execute<IPointerUpHandler, PointerEventData>(press, d, static (h, e) => h.OnPointerUp(e));
        // A click needs the release to resolve to the pressed object. Pointer up comes first, then
        // the click, then the end of the drag, which still needs PointerDrag and Dragging.
        if (press != null && d.EligibleForClick && press == UiExecute.GetHandler<IPointerClickHandler>(hit))
        {
            UiExecute.Execute<IPointerClickHandler, PointerEventData>(press, d, static (h, e) => h.OnPointerClick(e));
        }

        if (d.Dragging)
        {
            UiExecute.Execute<IEndDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        }

        d.Dragging = false;
        d.PointerPress = null;
        d.PointerDrag = null;
    }

    void HandleEnterExit(PointerEventData d, SceneObject? hit)
    {
        var old = d.PointerEnter;
        if (old == hit)
        {
            return;
        }

        // Ancestors shared by both elements get no events: moving from A/B/C to A/D exits C and B
        // and enters D, while A is left alone.
        var common = CommonAncestor(old, hit);
        for (var t = old?.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            UiExecute.Execute<IPointerExitHandler, PointerEventData>(t.SceneObject, d, static (h, e) => h.OnPointerExit(e));
        }

        d.PointerEnter = hit;
        for (var t = hit?.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            UiExecute.Execute<IPointerEnterHandler, PointerEventData>(t.SceneObject, d, static (h, e) => h.OnPointerEnter(e));
        }
    }

    /// <summary>
    /// Finds the nearest shared ancestor, counting the objects themselves, so moving from a child
    /// to its parent does not exit the parent. Null makes the caller walk both chains to the root.
    /// </summary>
    static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null)
        {
            return null;
        }

        for (var ta = a.Transform; ta != null; ta = ta.Parent)
        {
            for (var tb = b.Transform; tb != null; tb = tb.Parent)
            {
                if (ta == tb)
                {
                    return ta.SceneObject;
                }
            }
        }

        return null;
    }
}
