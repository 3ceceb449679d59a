// Presses a HUD button when its key goes down, so the keyboard reaches the same switches as a finger.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;

namespace Tessel.Game.Hud;

public sealed class KeyPress : Component
{
    public Key key;
    public Button? button;

    protected override void OnFrame()
    {
        // Letters typed into the chat are not switches.
        if (button is not null && !Ui.IsTyping && World.GetSystem<InputSystem>().KeyWentDown(key)) button.Press();
    }
}
