// Quits on the device's back key (Escape on a keyboard).
using Tessel.Engine.Core;
using Tessel.Engine.Input;

public sealed class FecharJogo : Component
{
    protected override void OnFrame()
    {
        if (Input.BackPressed) SairDoJogo();
    }

    public void SairDoJogo()
    {
        World.Log.Info("Saiu do jogo");
        World.App.Quit();
    }
}
