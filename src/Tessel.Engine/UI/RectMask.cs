using Tessel.Engine.Core;

namespace Tessel.Engine.UI;

/// <summary>Clips the drawing and hit-testing of its element's descendants to the element's rectangle.</summary>
public sealed class RectMask : Component
{
}
