// Leaves the gamepad to the ride: while the riding HUD is up, only the panels a rider opens (the options, the
// "Controles" screen, the workshop, a dropdown's list) take the pad's menu focus; the HUD, chat, delivery, crash
// and ad canvases do not, so pushing the stick or the d-pad rides instead of moving a focus.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

namespace Tessel.Game.Hud;

public sealed class PadRidingScope : Component
{
    /// <summary>Canvases that take the focus during a ride: panels opened over it.</summary>
    public static readonly string[] PanelCanvases = ["Options Canvas", Tessel.Game.Controls.ControlsScreen.CanvasName, "Oficina Canvas"];

    private static readonly Predicate<Canvas> RidingPanels =
        c => Array.IndexOf(PanelCanvases, c.SceneObject.Name) >= 0 || c.SortingOrder >= Dropdown.ListSortingOrder;

    protected override void OnEnable() => World.GetSystem<UiSystem>().Navigator.CanvasFilter = RidingPanels;

    protected override void OnDisable()
    {
        var navigator = World.FindSystem<UiSystem>()?.Navigator;
        if (navigator is not null && navigator.CanvasFilter == RidingPanels) navigator.CanvasFilter = null;
    }
}
