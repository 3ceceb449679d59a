// The text of a floating name plate; NamePlateOverlay draws it over the 3D view.
using Tessel.Engine.Core;

namespace KestrelScripts;

public sealed class NamePlateText : Component
{
    public string Text { get; set; } = "";
}
