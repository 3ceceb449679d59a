// One on-screen riding button: reports its direction while a finger (or the mouse) holds it, or while its key
// (or, for a bound riding action, the player's key or gamepad control) is held and no finger is on it. How far
// it is pressed (a trigger's pull) is in analog.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Controls;

namespace KestrelScripts;

public sealed class MobileButtonHandler : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary><see cref="direction"/> while held, else 0.</summary>
    public int buttonPressed;

    /// <summary>+1 throttle, −1 brake, left negative and right positive, +1 for the wheelie controls.</summary>
    public int direction;

    public Key buttonPress;

    /// <summary>A second key for the same button (arrow keys beside WASD); none when left as the first key.</summary>
    public Key buttonPressAlt;

    /// <summary>True while a touch holds the button; the keys are ignored then.</summary>
    public bool stop;

    /// <summary>When set, the player's bindings of this action replace <see cref="buttonPress"/> and its alternative.</summary>
    public RidingAction? action;

    /// <summary>How far the button is pressed, 0..1: 1 for a finger or a key, a gamepad trigger's or stick's travel.</summary>
    public float analog;

    public void OnPointerDown(PointerEventData e)
    {
        stop = true;
        buttonPressed = direction;
        analog = 1f;
    }

    public void OnPointerUp(PointerEventData e)
    {
        buttonPressed = 0;
        analog = 0f;
        stop = false;
    }

    protected override void OnFrame()
    {
        if (stop) return;
        var input = World.GetSystem<InputSystem>();
        if (action is { } a)
        {
            analog = ControlBindings.Of(World).Value(input, a);
            buttonPressed = analog > 0f ? direction : 0;
            return;
        }

        // Keys typed into a text field (the chat) are not riding keys.
        bool held = !Ui.IsTyping && (input.IsKeyHeld(buttonPress) || (buttonPressAlt != buttonPress && input.IsKeyHeld(buttonPressAlt)));
        buttonPressed = held ? direction : 0;
        analog = held ? 1f : 0f;
    }
}
