// Quits on the device's back key (Escape on a keyboard), unless the "Controles" screen takes that press or a panel
// is open: then the key closes the panel (its close button, as the pad's B presses it) and the game stays.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Controls;

public sealed class FecharJogo : Component
{
    protected override void OnFrame()
    {
        if (!Input.BackPressed || ControlsMenu.TakesBack(World)) return;
        if (!World.GetSystem<UiSystem>().Navigator.PressCancel()) SairDoJogo();
    }

    public void SairDoJogo()
    {
        World.Log.Info("Saiu do jogo");
        World.App.Quit();
    }
}
