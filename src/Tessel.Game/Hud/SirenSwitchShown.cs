// Shows the siren switch only while the local bike carries a siren of either kind.
using KestrelScripts;
using Tessel.Engine.Core;

namespace Tessel.Game.Hud;

public sealed class SirenSwitchShown : Component
{
    public SceneObject? button;

    protected override void OnFrame()
    {
        if (button is null) return;
        bool has = MotoController.Owner is { } bike && (bike.GetComponent<SirenSystem>() is not null || bike.GetComponent<SireneController>() is not null);
        if (button.ActiveSelf != has) button.SetActive(has);
    }
}
