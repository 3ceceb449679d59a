// Shows the offline notice while the device has no network.
using Tessel.Engine.Core;

public sealed class Internet : Component
{
    public SceneObject? Continuar;

    protected override void OnPhysicsStep()
    {
        if (Continuar is null) return;
        bool offline = !World.App.InternetReachable;
        if (Continuar.ActiveSelf != offline) Continuar.SetActive(offline);
    }

    /// <summary>Back to start-up (the notice's button).</summary>
    public void MudaCena() => World.Scenes.Load(SceneIndex.Loading);
}
