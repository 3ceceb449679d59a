// The view button's key on a keyboard: V switches the local bike's view, as the button does.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;

public sealed class ViewKey : Component
{
    public Key key = Key.V;

    protected override void OnFrame()
    {
        if (!Ui.IsTyping && World.GetSystem<InputSystem>().KeyWentDown(key)) LocalBikeCameras.SwitchView();
    }
}
