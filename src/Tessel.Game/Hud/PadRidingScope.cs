// Leaves the gamepad to the ride: once the riding scene is built, only the panels a rider opens (the options,
// the workshop) take the pad's menu focus; the HUD, chat, delivery and crash canvases do not, so pushing the
// stick or the d-pad rides instead of moving a focus.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

namespace Tessel.Game.Hud;

public sealed class PadRidingScope : Component
{
    /// <summary>Canvases that stay navigable: panels opened over the ride.</summary>
    public static readonly string[] PanelCanvases = ["Options Canvas", Tessel.Game.Controls.ControlsScreen.CanvasName, "Oficina Canvas"];

    protected override void OnStart()
    {
        foreach (var canvas in World.FindObjectsOfType<Canvas>(includeInactive: true))
        {
            if (Array.IndexOf(PanelCanvases, canvas.SceneObject.Name) < 0) canvas.Navigable = false;
        }
    }
}
