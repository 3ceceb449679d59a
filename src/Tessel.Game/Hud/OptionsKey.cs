// Escape (the back key) opens and closes the riding options, so a keyboard player can reach them mid-ride.
using Tessel.Engine.Core;
using Tessel.Engine.Input;

public sealed class OptionsKey : Component
{
    public SceneObject? panel;

    protected override void OnFrame()
    {
        if (panel is not null && Input.BackPressed) panel.SetActive(!panel.ActiveSelf);
    }
}
