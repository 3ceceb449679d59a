// One on-screen riding button: reports its direction while a finger (or the mouse) holds it, or while its key
// is held and no finger is on it.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;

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

    public void OnPointerDown(PointerEventData e)
    {
        stop = true;
        buttonPressed = direction;
    }

    public void OnPointerUp(PointerEventData e)
    {
        buttonPressed = 0;
        stop = false;
    }

    protected override void OnFrame()
    {
        if (stop) return;
        var input = World.GetSystem<InputSystem>();
        // Keys typed into a text field (the chat) are not riding keys.
        bool held = !Ui.IsTyping && (input.IsKeyHeld(buttonPress) || (buttonPressAlt != buttonPress && input.IsKeyHeld(buttonPressAlt)));
        buttonPressed = held ? direction : 0;
    }
}
