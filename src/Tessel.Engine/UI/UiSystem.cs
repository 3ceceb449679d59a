// The world's UI: canvases of rect-transformed elements, laid out, hit-tested, drawn and fed with input here.
// Needs: Rendering's I2DCanvas (drawing, text measurement) and Input's InputSystem (pointers, keys, typed text).
// Does not: draw in 3D (no world-space canvases) or rotate elements.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Platform;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>
/// Runs the world's UI: lays out every root canvas, turns input into events at the start of the frame,
/// lets scroll views settle after the frame's updates, and draws the canvases over the 3D view in ascending
/// sorting order. It draws on the render system's 2D canvas and reads the world's input system unless told
/// otherwise.
/// </summary>
public sealed class UiSystem : WorldSystem
{
    readonly List<Canvas> canvases = [];
    readonly List<Canvas> roots = [];
    readonly List<IUiLateUpdate> late = [];
    readonly List<IUiLateUpdate> lateRun = [];
    readonly Stack<int> clipEnds = new();
    int sequence;
    int layoutFrame;

    public UiSystem()
    {
        Events = new UiEventSystem(this);
        Navigator = new UiNavigator(this);
    }

    // After the render system (100), so the UI paints over the 3D view.
    public override int Order => 200;

    public UiEventSystem Events { get; }

    /// <summary>The gamepad's focus on the controls.</summary>
    public UiNavigator Navigator { get; }

    IUiInput? input;

    /// <summary>What the UI reads: the world's input system unless set (tests may give a <see cref="ScriptedUiInput"/>).</summary>
    public IUiInput Input
    {
        get => input ??= new InputSystemUiInput(World.GetSystem<InputSystem>());
        set => input = value;
    }

    I2DCanvas? painter;

    /// <summary>
    /// Where the UI draws and measures text (the render system's 2D canvas unless set); its size is the screen
    /// size the canvases scale to.
    /// </summary>
    public I2DCanvas Painter
    {
        get
        {
            return painter ??= World.GetSystem<RenderSystem>().Canvas;
        }

        set => painter = value;
    }

    public Vector2 ScreenSize => Painter.Size;

    /// <summary>Root canvases in drawing order (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            RefreshRoots();
            return roots;
        }
    }

    /// <summary>True while a text field has keyboard focus, so game keys should not act on typed letters; also
    /// in the frame whose key (Escape, Enter) ended the editing, since that key was the field's.</summary>
    public bool IsTyping => FieldFocused || typingThisFrame;

    bool FieldFocused => Events.Selected?.GetComponent<InputField>() is { IsFocused: true };

    bool typingThisFrame;

    public bool IsPointerOverUi(int pointerId) => Events.IsPointerOverUi(pointerId);

    /// <summary>Whether any UI element that catches pointers lies under a screen point (pixels, Y down).</summary>
    public bool IsPointerOverUi(Vector2 screen) => Raycast(screen) != null;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            c.Sequence = sequence++;
            canvases.Add(c);
        }
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void RegisterLate(IUiLateUpdate u)
    {
        if (!late.Contains(u))
        {
            late.Add(u);
        }
    }

    internal void UnregisterLate(IUiLateUpdate u) => late.Remove(u);

    /// <summary>Brings every element's screen rectangle up to date now (also done at each frame step).</summary>
    public void Layout()
    {
        RefreshRoots();
        layoutFrame++;
        var camera = World.FindSystem<RenderSystem>()?.ActiveCamera;
        foreach (var c in roots)
        {
            UiLayout.Run(c, ScreenSize, Painter, layoutFrame, camera);
        }
    }

    /// <summary>The topmost element that catches pointers at a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        for (int ci = roots.Count - 1; ci >= 0; ci--)
        {
            var nodes = roots[ci].Nodes;
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                var n = nodes[i];
                if (!n.Raycastable || !n.Clip.Contains(screen) || !n.Rt.IsAlive)
                {
                    continue;
                }

                var rect = n.Rt.ScreenRect;
                if (!rect.Contains(screen))
                {
                    continue;
                }

                var components = n.Rt.SceneObject.Components;

                for (int cIndex = 0; cIndex < components.Count; cIndex++)
                {
                    var c = components[cIndex];
                    if (c is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && g.HitTest(screen, rect))
                    {
                        return g.SceneObject;
                    }
                }
            }
        }

        return null;
    }

    protected internal override void EarlyFrame()
    {
        // A back press while a field is edited only stops the editing: no screen may act on it as well.
        typingThisFrame = FieldFocused;
        if (typingThisFrame) World.GetSystem<InputSystem>().TakeBack();
        Layout();
        (Input as InputSystemUiInput)?.Update(World.Time.UnscaledDeltaTime);
        Events.Process(Input, (float)World.Time.RealTime);
        if (World.FindSystem<InputSystem>() is { } pad)
        {
            Navigator.Process(pad, World.Time.UnscaledDeltaTime);
        }
    }

    protected internal override void LateFrame()
    {
        if (late.Count == 0)
        {
            return;
        }

        Layout();
        float dt = World.Time.UnscaledDeltaTime;
        lateRun.Clear();
        lateRun.AddRange(late);
        foreach (var u in lateRun)
        {
            u.UiLateUpdate(dt);
        }
    }

    protected internal override void Draw()
    {
        // Where nothing is drawn (a headless host) there is nothing to lay out for or paint.
        if (World.FindSystem<RenderSystem>() is { DrawsNothing: true })
        {
            return;
        }

        Layout();
        foreach (var c in roots)
        {
            Paint(c);
        }

        if (World.FindSystem<InputSystem>() is { } input)
        {
            Navigator.Paint(Painter, input);
        }
    }

    protected internal override void EndFrame() => (Input as ScriptedUiInput)?.EndFrame();

    void Paint(Canvas c)
    {
        var p = Painter;
        var nodes = c.Nodes;
        clipEnds.Clear();
        for (int i = 0; i < nodes.Count; i++)
        {
            while (clipEnds.Count > 0 && clipEnds.Peek() <= i)
            {
                clipEnds.Pop();
                p.PopScissor();
            }

            var n = nodes[i];
            if (n.Alpha <= 0f || !n.Rt.IsAlive)
            {
                i = n.SubtreeEnd - 1;
                continue;
            }

            var rect = n.Rt.ScreenRect;
            var ctx = new UiPaintContext(p, rect, n.Alpha, n.Rt.ScreenScale.Y);
            var components = n.Rt.SceneObject.Components;
            for (int compIndex = 0; compIndex < components.Count; compIndex++)
            {
                var comp = components[compIndex];
                if (comp is Graphic g && g.IsActiveAndEnabled)
                {
                    g.Paint(ctx);
                }
            }

            if (n.Masks && n.SubtreeEnd > i + 1)
            {
                p.PushScissor(rect);
                clipEnds.Push(n.SubtreeEnd);
            }
        }

        while (clipEnds.Count > 0)
        {
            clipEnds.Pop();
            p.PopScissor();
        }
    }

    void RefreshRoots()
    {
        roots.Clear();
        foreach (var c in canvases)
        {
            if (c.IsActiveAndEnabled && c.IsRoot)
            {
                roots.Add(c);
            }
        }

        roots.Sort(static (a, b) =>
            a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.RenderMode == CanvasRenderMode.WorldSpace && b.RenderMode == CanvasRenderMode.WorldSpace && a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth)
            : a.Sequence.CompareTo(b.Sequence));
    }
}

/// <summary>Widgets that settle after the frame's updates (scroll views: inertia, clamping, value-changed).</summary>
internal interface IUiLateUpdate
{
    void UiLateUpdate(float dt);
}
