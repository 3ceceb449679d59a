// The chat action (T, or the d-pad's left on a gamepad, unless rebound) puts the typing focus in the chat's field.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Controls;

public sealed class ChatKey : Component
{
    public InputField? field;

    protected override void OnFrame()
    {
        if (field is not { IsAlive: true } f || f.IsFocused || !f.IsActiveAndEnabled) return;
        if (ControlBindings.Of(World).WentDown(World.GetSystem<InputSystem>(), RidingAction.Chat)) f.ActivateInputField();
    }
}
