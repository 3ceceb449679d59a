// Quits on the device's back key (Escape on a keyboard), unless the "Controles" screen takes that press.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Game.Controls;

public sealed class FecharJogo : Component
{
    protected override void OnFrame()
    {
        if (Input.BackPressed && !ControlsMenu.TakesBack(World)) SairDoJogo();
    }

    public void SairDoJogo()
    {
        World.Log.Info("Saiu do jogo");
        World.App.Quit();
    }
}
