// Presses a HUD button when its key goes down (or, for a bound riding action, the player's key or gamepad
// control), so the keyboard and a pad reach the same switches as a finger.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Controls;

namespace Tessel.Game.Hud;

public sealed class KeyPress : Component
{
    public Key key;
    public Button? button;
    public RidingAction? action;

    protected override void OnFrame()
    {
        if (action is { } a)
        {
            if (button is not null && ControlBindings.Of(World).WentDown(World.GetSystem<InputSystem>(), a)) button.Press();
            return;
        }

        // Letters typed into the chat are not switches.
        if (button is not null && !Ui.IsTyping && World.GetSystem<InputSystem>().KeyWentDown(key)) button.Press();
    }
}
