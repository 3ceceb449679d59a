using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>A component that knows its element's natural size (text, sprite). Negative means "no opinion".</summary>
public interface ILayoutSource
{
    /// <param name="axis">0 width, 1 height.</param>
    /// <param name="width">The element's width already laid out this pass (for wrapped text heights).</param>
    float PreferredSize(int axis, I2DCanvas painter, float width);
}
