/*
 * Provides a headless world with a canvas for UI tests, along with components that log the pointer
 * events they receive. Pointer methods write a state into the scripted input and then run a frame,
 * so by the time they return the UI has reacted to it. Time advances only through these steps, at
 * a fixed 1/60 second, which keeps results repeatable. The loggers are attached to elements, and
 * tests compare their Events lists with an expected sequence.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.Tests.Core;
using Tessel.Engine.UI;

namespace Tessel.Engine.Tests.UI;

/// <summary>A headless world with one 1920×1080 canvas (scale 1) and scripted pointers and keys.</summary>
internal sealed class UiHarness : IDisposable
{
    public UiHarness(float width = 1920, float height = 1080)
    {
        World = TestWorld.Create();
        Ui = World.GetSystem<UiSystem>();
        // The scripted input and the recording painter are installed before any frame runs, so the
        // UI does not touch real devices or a window.
        Ui.Input = Input;
        Screen = new NullCanvas { Size = new Vector2(width, height) };
        Ui.Painter = Screen;
        Canvas = UiFactory.Canvas(World, "Canvas");
    }

    public World World { get; }
    public UiSystem Ui { get; }
    public ScriptedUiInput Input { get; } = new();
    public NullCanvas Screen { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Frame(1f / 60f);
        }
    }

    public void Down(Vector2 at, int id = -1)
    {
        Input.SetPointer(id, at, true);
        Step();
    }

    /// <summary>
    /// Keeps the pointer's pressed state, so the same call drags a held pointer and hovers with a
    /// free or new one.
    /// </summary>
    public void Move(Vector2 to, int id = -1)
    {
        Input.SetPointer(id, to, Input.PointerCount > 0 && Pressed(id));
        Step();
    }

    /// <summary>
    /// The frame must run before the removal, or the release would not be delivered. Ids from 0 up
    /// are fingers and disappear when lifted; the default pointer -1 stays in place, like a mouse.
    /// </summary>
    public void Up(Vector2 at, int id = -1)
    {
        Input.SetPointer(id, at, false);
        Step();
        if (id >= 0)
        {
            Input.RemovePointer(id);
        }
    }

    public void Click(Vector2 at, int id = -1)
    {
        Down(at, id);
        Up(at, id);
    }

    /// <summary>Press, move in a few steps (so drags begin past the threshold), release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4, int id = -1)
    {
        Down(from, id);
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step. With 4
            // steps the fractions are 0.25, 0.5, 0.75 and 1, so the last move already lands on the
            // target and the release adds no movement.
            Move(Vector2.Lerp(from, to, i / (float)steps), id);
        }

        Up(to, id);
    }

    public static Vector2 CenterOf(RectTransform rt) => rt.ScreenRect.Center;

    /// <summary>
    /// An id that is not in the list counts as not pressed.
    /// </summary>
    bool Pressed(int id)
    {
        for (int i = 0; i < Input.PointerCount; i++)
        {
            if (Input.GetPointer(i).Id == id)
            {
                return Input.GetPointer(i).Pressed;
            }
        }

        return false;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Writes the pointer events an element receives as "kind:pointerId".</summary>
internal sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = [];
    public Vector2 LastPosition { get; private set; }

    public void OnPointerDown(PointerEventData e) => Add("down", e);

    public void OnPointerUp(PointerEventData e) => Add("up", e);

    public void OnPointerClick(PointerEventData e) => Add("click", e);

    public void OnBeginDrag(PointerEventData e) => Add("begin", e);

    public void OnDrag(PointerEventData e) => Add("drag", e);

    public void OnEndDrag(PointerEventData e) => Add("end", e);

    /// <summary>
    /// Joins consecutive drag events of the same pointer into one entry, so a log does not depend
    /// on how many frames a drag took: down, drag, drag, up for pointer 0 gives "down:0", "drag:0",
    /// "up:0". Other kinds are always written, and a drag by another pointer in between starts a
    /// new entry. LastPosition is updated even when the entry is skipped.
    /// </summary>
    void Add(string kind, PointerEventData e)
    {
        LastPosition = e.Position;
        if (Events.Count == 0 || Events[^1] != kind + ":" + e.PointerId || kind != "drag")
        {
            Events.Add(kind + ":" + e.PointerId);
        }
    }
}

/// <summary>Only pointer down and up, like an on-screen riding button or a look panel.</summary>
internal sealed class PressLog : Component, IPointerDownHandler, IPointerUpHandler
{
    public List<string> Events { get; } = [];
    /// <summary>
    /// Set on press only, so it still holds the press point after the pointer has moved or been
    /// released.
    /// </summary>
    public Vector2 DownPosition { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
        DownPosition = e.Position;
        Events.Add("down:" + e.PointerId);
    }

    public void OnPointerUp(PointerEventData e) => Events.Add("up:" + e.PointerId);
}
