using Tessel.Engine.Core;

namespace Tessel.Engine.UI;

public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public static UiPadding All(float v) => new(v, v, v, v);

    internal float Start(int axis) => axis == 0 ? Left : Top;

    internal float Total(int axis) => axis == 0 ? Left + Right : Top + Bottom;
}

/// <summary>
/// Arranges the element's active children in a row or column. Children controlled on an axis get their
/// preferred size (plus a share of spare room when forced to expand); others keep their own size.
/// </summary>
public abstract class LayoutGroup : Component
{
    public UiPadding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>0 for a row (horizontal), 1 for a column (vertical).</summary>
    internal abstract int MainAxis { get; }

    internal bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    internal bool ForceExpand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    internal float Alignment(int axis) => axis == 0 ? ChildAlignment.X() : ChildAlignment.Y();
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override int MainAxis => 1;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public HorizontalLayoutGroup()
    {
        ChildControlWidth = false;
        ChildControlHeight = true;
        ChildForceExpandWidth = false;
        ChildForceExpandHeight = true;
    }

    internal override int MainAxis => 0;
}
