using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>One active UI element of a canvas, in drawing order, with what the layout, drawing and hit tests need.</summary>
internal struct UiNode
{
    public RectTransform Rt;
    public int Parent;
    public int SubtreeEnd;
    public LayoutGroup? Group;
    public LayoutElement? Element;
    public ContentSizeFitter? Fitter;
    public ILayoutSource? Source;
    public bool Masks;
    public CanvasGroup? CanvasGroup;

    // Layout inputs of the current pass, per axis.
    public float MinW, PrefW, FlexW, MinH, PrefH, FlexH;

    // Size on each axis as this pass has settled it so far.
    public float SizeW, SizeH;

    // Results used by drawing and hit tests.
    public float Alpha;
    public bool Raycastable;
    public Rect Clip;

    public readonly float Size(int axis) => axis == 0 ? SizeW : SizeH;

    public void SetSize(int axis, float v)
    {
        if (axis == 0)
        {
            SizeW = v;
        }
        else
        {
            SizeH = v;
        }
    }

    public readonly float Min(int axis) => axis == 0 ? MinW : MinH;

    public readonly float Pref(int axis) => axis == 0 ? PrefW : PrefH;

    public readonly float Flex(int axis) => axis == 0 ? FlexW : FlexH;

    public void Set(int axis, float min, float pref, float flex)
    {
        if (axis == 0)
        {
            (MinW, PrefW, FlexW) = (min, pref, flex);
        }
        else
        {
            (MinH, PrefH, FlexH) = (min, pref, flex);
        }
    }
}
