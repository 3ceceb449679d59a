// The view button's key on a keyboard (V unless rebound) or its gamepad control switches the local bike's view,
// as the button does.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Game.Controls;

public sealed class ViewKey : Component
{
    protected override void OnFrame()
    {
        if (ControlBindings.Of(World).WentDown(World.GetSystem<InputSystem>(), RidingAction.CameraView)) LocalBikeCameras.SwitchView();
    }
}
