// Another player's copy of a bike must not take over the view: its orbit camera and view switch stay off.
using KestrelScripts;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;

public sealed class LocalCameraRig : Component
{
    protected override void OnStart()
    {
        var bike = GetComponentInParent<MotoController>();
        if (bike is null || bike.Simulates) return;
        foreach (var orbit in bike.SceneObject.GetComponentsInChildren<OrbitFollowCamera>(includeInactive: true)) orbit.Enabled = false;
        foreach (var view in bike.SceneObject.GetComponentsInChildren<TrocarCamera>(includeInactive: true)) view.Enabled = false;
    }
}
