// The options action (Escape, or Start on a gamepad, unless rebound) opens and closes the riding options, so a
// keyboard or pad player can reach them mid-ride; Escape also closes them when they were opened another way.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Game.Controls;

public sealed class OptionsKey : Component
{
    public SceneObject? panel;

    protected override void OnFrame()
    {
        if (panel is null) return;
        var input = World.GetSystem<InputSystem>();
        var bindings = ControlBindings.Of(World);
        // The pad's options control works while its focus is on the open panel too, so it closes what it opened.
        bool toggle = bindings.KeyWentDown(input, RidingAction.Options) || input.PadControlWentDown(bindings.PadOf(RidingAction.Options))
            || (panel.ActiveSelf && input.BackPressed);
        if (toggle && !ControlsMenu.TakesBack(World)) panel.SetActive(!panel.ActiveSelf);
    }
}
