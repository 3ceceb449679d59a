/*
 * Turns a canvas's element tree into a flat list and computes sizes and screen placement over it.
 * Run fixes the canvas scale and origin, then Collect fills canvas.Nodes depth first, so a parent
 * always comes before its children. For each axis, ComputeInputs walks the list backwards to
 * gather minimum, preferred and flexible sizes from the leaves up, and Resolve walks it forwards
 * to settle sizes and let groups arrange their children. A last forward loop derives screen
 * position, opacity, raycast switch and clip from the parent's finished values.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>
/// The layout pass of one root canvas: collects its active elements in drawing order, resolves layout groups
/// and size fitters (widths first, then heights, so wrapped text knows its width), then places every element
/// on screen with its opacity, clip rectangle and hit-test switch.
/// </summary>
internal static class UiLayout
{
    /// <summary>
    /// A world-space canvas without an active camera, or one not in front of it, returns early:
    /// Nodes is then already empty and its elements keep their old LaidOutFrame.
    /// </summary>
    public static void Run(Canvas canvas, Vector2 screen, I2DCanvas painter, int frame, Camera? camera)
    {
        var nodes = canvas.Nodes;
        nodes.Clear();
        var root = canvas.RectTransform;
        float k;
        Vector2 size, origin;
        if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
        {
            if (camera == null || !camera.IsActiveAndEnabled)
            {
                return;
            }

            var p = camera.WorldToScreenPoint(canvas.Transform.Position);
            canvas.Depth = p.Z;
            // This test has to come before the scale below, which divides by the depth.
            if (p.Z <= camera.NearClipPlane || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                return;
            }

            // The view is 2 * depth * tan(half the field of view) metres high at that depth, and
            // PI / 360 halves the angle while turning degrees into radians. At 60 degrees, depth 5
            // and 1080 pixels, that is about 187 pixels per metre.
            float pixelsPerMetre = screen.Y / (2 * p.Z * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
            k = pixelsPerMetre * MathF.Abs(canvas.Transform.LossyScale.Y);
            size = root.SizeDelta;
            origin = new Vector2(p.X, p.Y); // the canvas's pivot sits on its world position
            root.AnchorMin = Vector2.Zero;
            root.AnchorMax = Vector2.Zero;
            root.AnchoredPosition = size * root.Pivot;
        }
        else
        {
            k = canvas.ComputeScaleFactor(screen);
            // Size in canvas units: a screen 1920 pixels wide at a scale of 1.5 is 1280 units
            // wide.
            size = screen / k;
            origin = new Vector2(screen.X * 0.5f, screen.Y * 0.5f);
            root.AnchorMin = Vector2.Zero;
            root.AnchorMax = Vector2.Zero;
            root.Pivot = new(0.5f, 0.5f);
            root.SizeDelta = size;
            root.AnchoredPosition = size * 0.5f;
        }

        canvas.ScaleFactor = k;
        Collect(root, -1, nodes);
        // Taken only after Collect has finished, since adding to the list can move its storage and
        // leave the span pointing at the old array.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nodes);
        // The root has no parent to take a size from and Resolve skips that step for it, so its
        // size is seeded here.
        span[0].SizeW = size.X;
        span[0].SizeH = size.Y;

        for (int axis = 0; axis < 2; axis++)
        {
            // Children have higher indexes than their parent, so going backwards has their inputs
            // ready when a group sums them.
            for (int i = span.Length - 1; i >= 0; i--)
            {
                ComputeInputs(span, i, axis, painter);
            }

            for (int i = 0; i < span.Length; i++)
            {
                Resolve(span, i, axis);
            }
        }

        // The root is placed as if it were its own parent; the next two lines then overwrite the
        // screen origin and scale this produced.
        root.Place(Vector2.Zero, size, Vector2.Zero, new Vector2(k, k));
        root.ScreenOrigin = origin;
        root.ScreenScale = new Vector2(k, k); // the root's own scale is the canvas's (world size), not an extra zoom
        span[0].Alpha = span[0].CanvasGroup?.Alpha ?? 1f;
        span[0].Raycastable = span[0].CanvasGroup?.BlocksRaycasts ?? true;
        span[0].Clip = new Rect(0, 0, screen.X, screen.Y);
        root.ClipRect = span[0].Clip;
        root.LaidOutFrame = frame;
        for (int i = 1; i < span.Length; i++)
        {
            ref var n = ref span[i];
            ref var p = ref span[n.Parent];
            n.Rt.Place(p.Rt.RectMin, p.Rt.RectSize, p.Rt.ScreenOrigin, p.Rt.ScreenScale);
            var g = n.CanvasGroup;
            bool ignore = g?.IgnoreParentGroups == true;
            // Alpha multiplies down the tree: 0.8 under a parent at 0.5 gives 0.4, or 0.8 when the
            // group ignores its parents.
            n.Alpha = (ignore ? 1f : p.Alpha) * (g?.Alpha ?? 1f);
            n.Raycastable = (ignore || p.Raycastable) && (g?.BlocksRaycasts ?? true);
            // A mask clips its descendants, not its own element, and p.Clip already carries the
            // masks further up.
            n.Clip = p.Masks ? p.Clip.Intersect(p.Rt.ScreenRect) : p.Clip;
            n.Rt.ClipRect = n.Clip;
            n.Rt.LaidOutFrame = frame;
        }
    }

    /// <summary>
    /// Adds rt and then its subtree. A child that is inactive, dead or without a RectTransform is
    /// left out together with everything below it.
    /// </summary>
    static void Collect(RectTransform rt, int parent, List<UiNode> nodes)
    {
        int index = nodes.Count;
        var o = rt.SceneObject;
        var node = new UiNode { Rt = rt, Parent = parent };
        var components = o.Components;
        for (int cIndex = 0; cIndex < components.Count; cIndex++)
        {
            var c = components[cIndex];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            switch (c)
            {
                // The first active component of a kind wins; later ones are ignored.
                case LayoutGroup g: node.Group ??= g; break;
                case LayoutElement e: node.Element ??= e; break;
                case ContentSizeFitter f: node.Fitter ??= f; break;
                case RectMask: node.Masks = true; break;
                case CanvasGroup cg: node.CanvasGroup ??= cg; break;
                default: break;
            }

            // Tested apart from the switch, so a component that matched a case above can be the
            // layout source as well.
            if (c is ILayoutSource s)
            {
                node.Source ??= s;
            }
        }

        nodes.Add(node);
        var children = o.Transform.Children;
        for (int childIndex = 0; childIndex < children.Count; childIndex++)
        {
            var child = children[childIndex];
            var co = child.SceneObject;
            if (co.ActiveSelf && co.IsAlive && co.GetComponent<RectTransform>() is { } crt)
            {
                Collect(crt, index, nodes);
            }
        }

        // The span is taken afresh because the recursive calls may have moved the list's storage.
        // SubtreeEnd is the index just past the last descendant: a node at 3 with two leaf
        // children gets 6, and loops use it to hop from sibling to sibling.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nodes);
        span[index].SubtreeEnd = nodes.Count;
    }

    static bool Ignored(in UiNode n) => n.Element?.IgnoreLayout == true;

    /// <summary>Own size on an axis from the parent's settled size and the element's anchors.</summary>
    static float OwnSize(Span<UiNode> s, int i, int axis)
    {
        ref var n = ref s[i];
        if (n.Parent < 0)
        {
            return n.Size(axis);
        }

        var rt = n.Rt;
        // With a parent of 400, anchors at 0 and 1 and a SizeDelta of -20 this gives 380; with
        // equal anchors SizeDelta is the whole size.
        return (s[n.Parent].Size(axis) * (rt.AnchorMax.Get(axis) - rt.AnchorMin.Get(axis))) + rt.SizeDelta.Get(axis);
    }

    /// <summary>
    /// Takes the sizes from the layout group if there is one, else from the layout source, else
    /// from the current size, and lets a LayoutElement override each of them.
    /// </summary>
    static void ComputeInputs(Span<UiNode> s, int i, int axis, I2DCanvas painter)
    {
        ref var n = ref s[i];
        float min = 0, pref, flex = 0;
        if (n.Group is { } g)
        {
            bool main = g.MainAxis == axis, control = g.Controls(axis), expand = g.ForceExpand(axis);
            float sumMin = 0, sumPref = 0, sumFlex = 0;
            int count = 0;
            for (int c = i + 1; c < n.SubtreeEnd; c = s[c].SubtreeEnd)
            {
                ref var ch = ref s[c];
                if (Ignored(ch))
                {
                    continue;
                }

                // When the group does not control this axis, the child's present size serves as
                // both minimum and preferred.
                float cMin = control ? ch.Min(axis) : ch.Rt.Size.Get(axis);
                float cPref = control ? ch.Pref(axis) : cMin;
                float cFlex = control ? ch.Flex(axis) : 0;
                if (expand)
                {
                    cFlex = MathF.Max(cFlex, 1);
                }

                if (main)
                {
                    sumMin += cMin;
                    sumPref += cPref;
                    sumFlex += cFlex;
                }
                else
                {
                    // Across the main axis children do not add up, so the largest one decides.
                    sumMin = MathF.Max(sumMin, cMin);
                    sumPref = MathF.Max(sumPref, cPref);
                    sumFlex = MathF.Max(sumFlex, cFlex);
                }

                count++;
            }

            float gaps = main && count > 1 ? g.Spacing * (count - 1) : 0;
            float pad = g.Padding.Total(axis);
            min = sumMin + gaps + pad;
            pref = sumPref + gaps + pad;
            flex = sumFlex;
        }
        else if (n.Source?.PreferredSize(axis, painter, n.SizeW) is >= 0 and var sp)
        {
            pref = sp;
        }
        else
        {
            pref = n.Rt.Size.Get(axis);
            min = 0;
        }

        if (n.Element is { } e)
        {
            // Negative values count as unset, so 0 is a real override.
            if (e.Min(axis) >= 0)
            {
                min = e.Min(axis);
            }

            if (e.Preferred(axis) >= 0)
            {
                pref = e.Preferred(axis);
            }

            if (e.Flexible(axis) >= 0)
            {
                flex = e.Flexible(axis);
            }
        }

        // Preferred is never stored below minimum; Math.Clamp in Arrange would throw if it were.
        n.Set(axis, min, MathF.Max(min, pref), flex);
    }

    /// <summary>
    /// The order matters: size from the anchors, then the fitter's correction, then the children,
    /// who are arranged inside the final size.
    /// </summary>
    static void Resolve(Span<UiNode> s, int i, int axis)
    {
        ref var n = ref s[i];
        if (n.Parent >= 0)
        {
            n.SetSize(axis, OwnSize(s, i, axis));
        }

        if (n.Parent >= 0 && n.Fitter?.Fit(axis) is { } fit && fit != FitMode.Unconstrained)
        {
            float target = fit == FitMode.MinSize ? n.Min(axis) : n.Pref(axis);
            var rt = n.Rt;
            float anchorSpan = s[n.Parent].Size(axis) * (rt.AnchorMax.Get(axis) - rt.AnchorMin.Get(axis));
            // SizeDelta is measured against the anchor span, so a target of 120 over a span of 200
            // is stored as -80.
            rt.SizeDelta = rt.SizeDelta.With(axis, target - anchorSpan);
            n.SetSize(axis, target);
        }

        if (n.Group is { } g)
        {
            Arrange(s, i, g, axis);
        }
    }

    /// <summary>
    /// Writes only the children's RectTransforms; each child's node picks up its new size when
    /// Resolve reaches it later in the same pass.
    /// </summary>
    static void Arrange(Span<UiNode> s, int i, LayoutGroup g, int axis)
    {
        ref var n = ref s[i];
        bool control = g.Controls(axis), expand = g.ForceExpand(axis);
        float inner = n.Size(axis) - g.Padding.Total(axis);
        float align = g.Alignment(axis);
        if (g.MainAxis != axis)
        {
            for (int c = i + 1; c < n.SubtreeEnd; c = s[c].SubtreeEnd)
            {
                ref var ch = ref s[c];
                if (Ignored(ch))
                {
                    continue;
                }

                // A controlled child fills the inner space if it expands or flexes, otherwise it
                // stays between its minimum and preferred size.
                float size = control
                    ? (expand || ch.Flex(axis) > 0 ? inner : Math.Clamp(inner, ch.Min(axis), ch.Pref(axis)))
                    : OwnSize(s, c, axis);
                // The minimum wins over the space available, so a child may run past the padding.
                size = MathF.Max(size, control ? ch.Min(axis) : 0);
                Place(ch.Rt, axis, g.Padding.Start(axis) + ((inner - size) * align), size);
            }

            return;
        }

        float total = 0, flexSum = 0;
        int count = 0;
        for (int c = i + 1; c < n.SubtreeEnd; c = s[c].SubtreeEnd)
        {
            ref var ch = ref s[c];
            if (Ignored(ch))
            {
                continue;
            }

            total += control ? ch.Pref(axis) : OwnSize(s, c, axis);
            flexSum += control ? (expand ? MathF.Max(1, ch.Flex(axis)) : MathF.Max(0, ch.Flex(axis))) : 0;
            count++;
        }

        if (count == 0)
        {
            return;
        }

        total += g.Spacing * (count - 1);
        // Negative when the children do not fit; they then keep their preferred sizes from the
        // start padding onwards and run over the far end.
        float extra = inner - total;
        float pos = g.Padding.Start(axis);
        // Leftover space goes either into growing the children or into shifting the whole row by
        // the alignment, not both.
        bool share = control && extra > 0 && flexSum > 0;
        if (!share && extra > 0)
        {
            pos += extra * align;
        }

        for (int c = i + 1; c < n.SubtreeEnd; c = s[c].SubtreeEnd)
        {
            ref var ch = ref s[c];
            if (Ignored(ch))
            {
                continue;
            }

            float size = control ? ch.Pref(axis) : OwnSize(s, c, axis);
            if (share)
            {
                // Must follow the same weight rule as flexSum above, or the shares would not add
                // up to extra.
                float f = expand ? MathF.Max(1, ch.Flex(axis)) : MathF.Max(0, ch.Flex(axis));
                // With 140 left over and weights 1 and 3, the children grow by 35 and 105.
                size += extra * f / flexSum;
            }

            Place(ch.Rt, axis, pos, size);
            pos += size + g.Spacing;
        }
    }

    static void Place(RectTransform rt, int axis, float inset, float size) =>
        rt.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, inset, size);
}
