// The local player's bike cameras, for HUD pieces that live in the scene rather than on the bike.
using KestrelScripts;
using Tessel.Engine.Cameras;

public static class LocalBikeCameras
{
    /// <summary>The local bike's third-person orbit camera, or null before it has spawned.</summary>
    public static OrbitFollowCamera? ThirdPerson()
    {
        if (MotoController.Owner is not { } bike) return null;
        foreach (var c in bike.SceneObject.GetComponentsInChildren<OrbitFollowCamera>(includeInactive: true))
        {
            if (c.Tag == CameraSettingsAdjuster.ThirdPersonTag) return c;
        }

        return null;
    }

    /// <summary>The local bike's view switch, or null.</summary>
    public static TrocarCamera? ViewSwitch() => MotoController.Owner?.SceneObject.GetComponentInChildren<TrocarCamera>(includeInactive: true);

    /// <summary>The rider's view button: switches the local bike between its two views.</summary>
    public static void SwitchView() => ViewSwitch()?.SwitchCamera();
}
