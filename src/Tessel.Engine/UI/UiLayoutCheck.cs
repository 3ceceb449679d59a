// A layout check over the live UI: lists every interactive element (a selectable, or anything that takes
// pointer presses, clicks or drags) that is shown and reachable, and reports two that overlap and one that
// leaves the screen. Large drag surfaces (a look area, a scroll view's background) lie under the controls by
// design and are left out of the overlap test. Used by tests over the game's real screens at several sizes.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

public static class UiLayoutCheck
{
    /// <summary>An element larger than this share of the screen is a surface, not a control.</summary>
    public const float SurfaceShare = 0.12f;

    /// <summary>Overlaps and screen edges closer than this many pixels are not reported.</summary>
    public const float Tolerance = 1f;

    /// <summary>One interactive element as the player sees it: its path and its visible screen rectangle.</summary>
    public readonly record struct Control(string Path, Rect Rect, SceneObject Object);

    /// <summary>The problems of the UI as laid out now, one line each (empty when the layout is clean).</summary>
    public static List<string> Problems(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ui = world.GetSystem<UiSystem>();
        ui.Layout();
        var screen = ui.ScreenSize;
        var controls = Controls(world);
        var problems = new List<string>();
        float surface = screen.X * screen.Y * SurfaceShare;
        foreach (var c in controls)
        {
            var r = c.Rect;
            if (r.X < -Tolerance || r.Y < -Tolerance || r.XMax > screen.X + Tolerance || r.YMax > screen.Y + Tolerance)
                problems.Add($"{c.Path} leaves the {screen.X}x{screen.Y} screen at {Show(r)}");
        }

        var small = controls.Where(c => c.Rect.Width * c.Rect.Height < surface).ToList();
        for (int i = 0; i < small.Count; i++)
        {
            for (int j = i + 1; j < small.Count; j++)
            {
                var (a, b) = (small[i], small[j]);
                if (a.Object.Transform.IsChildOf(b.Object.Transform) || b.Object.Transform.IsChildOf(a.Object.Transform)) continue;
                var o = a.Rect.Intersect(b.Rect);
                if (o.Width > Tolerance && o.Height > Tolerance) problems.Add($"{a.Path} {Show(a.Rect)} overlaps {b.Path} {Show(b.Rect)}");
            }
        }

        return problems;
    }

    /// <summary>The interactive elements that are shown, can be used and are not hidden behind a panel.</summary>
    public static List<Control> Controls(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ui = world.GetSystem<UiSystem>();
        var found = new List<Control>();
        foreach (var canvas in ui.Canvases)
        {
            if (!canvas.SceneObject.ActiveInHierarchy) continue;
            foreach (var rt in canvas.SceneObject.GetComponentsInChildren<RectTransform>())
            {
                var o = rt.SceneObject;
                if (!IsInteractive(o) || !IsShown(o)) continue;
                var rect = Visible(rt);
                if (rect.Width <= Tolerance || rect.Height <= Tolerance || !Reachable(ui, o, rect)) continue;
                found.Add(new Control(PathOf(rt.Transform), rect, o));
            }
        }

        return found;
    }

    static bool IsInteractive(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Selectable s) return s.IsInteractable();
            if (c is IPointerDownHandler or IPointerClickHandler or IDragHandler) return o.GetComponent<Graphic>() is { RaycastTarget: true };
        }

        return false;
    }

    // Drawn at all: every canvas group above it lets it show.
    static bool IsShown(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled && g.Alpha <= 0.01f) return false;
        }

        return true;
    }

    // The element's rectangle cut to the masks above it (a scroll view's viewport), not to the screen.
    static Rect Visible(RectTransform rt)
    {
        var rect = rt.ScreenRect;
        for (var t = rt.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && t.SceneObject.GetComponent<RectTransform>() is { } mask)
                rect = rect.Intersect(mask.ScreenRect);
        }

        return rect;
    }

    // Some point of it takes a click for itself: a control under a panel (or wholly under another) is out of play.
    static bool Reachable(UiSystem ui, SceneObject o, Rect r)
    {
        ReadOnlySpan<Vector2> at = [new(0.5f, 0.5f), new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f), new(0.5f, 0.1f), new(0.5f, 0.9f), new(0.1f, 0.5f), new(0.9f, 0.5f)];
        foreach (var f in at)
        {
            var hit = ui.Raycast(new Vector2(r.X + (r.Width * f.X), r.Y + (r.Height * f.Y)));
            if (hit is not null && (hit == o || hit.Transform.IsChildOf(o.Transform))) return true;
        }

        return false;
    }

    static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;

    static string Show(Rect r) => $"({r.X:F0},{r.Y:F0} {r.Width:F0}x{r.Height:F0})";
}
