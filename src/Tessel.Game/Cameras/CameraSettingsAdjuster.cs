// The riding settings panel: view distance of both riding cameras and city traffic on or off, both kept in
// the stored settings ("CameraFar", "TrafficEnabled"). The cameras are the local player object's, found half
// a second after it appears; until then the slider changes nothing. The traffic container gets the stored
// choice one frame after it first exists.
using System.Collections;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Rendering;
using Tessel.Engine.Traffic;
using Tessel.Engine.UI;

public sealed class CameraSettingsAdjuster : Component
{
    public const string FarKey = SettingKeys.CameraFar;
    public const string TrafficKey = SettingKeys.TrafficEnabled;
    public const string ThirdPersonTag = "ThirdPerson";
    public const string FirstPersonTag = "FirstPerson";

    public Slider? farSlider;
    public Toggle? trafficToggle;
    public float minFar = 50f;
    public float maxFar = 500f;
    public float defaultFar = 200f;
    public bool camerasFound;
    public OrbitFollowCamera? thirdPersonCam;
    public Camera? firstPersonCam;
    public SceneObject? trafficContainer;

    protected override void OnStart()
    {
        float far = World.Settings.GetFloat(FarKey, defaultFar);
        int traffic = World.Settings.GetInt(TrafficKey, 1);
        // Set before the listeners are attached, so neither fires now.
        if (farSlider is not null)
        {
            farSlider.MinValue = minFar;
            farSlider.MaxValue = maxFar;
            farSlider.SetValueWithoutNotify(far);
            farSlider.OnValueChanged.AddListener(UpdateFar);
        }

        if (trafficToggle is not null)
        {
            trafficToggle.SetIsOnWithoutNotify(traffic == 1);
            trafficToggle.OnValueChanged.AddListener(ToggleTraffic);
        }

        StartRoutine(FindCameras());
        StartRoutine(FindTrafficContainer());
    }

    public void UpdateFar(float far)
    {
        if (!camerasFound) return;
        if (firstPersonCam is { IsAlive: true } first) first.FarClipPlane = far;
        if (thirdPersonCam is { IsAlive: true } third) third.Lens.FarClipPlane = far;
        World.Settings.SetFloat(FarKey, far);
    }

    public void ToggleTraffic(bool enabled)
    {
        if (trafficContainer is { IsAlive: true } container) container.SetActive(enabled);
        World.Settings.SetInt(TrafficKey, enabled ? 1 : 0);
    }

    private IEnumerator FindCameras()
    {
        while (true)
        {
            while (LocalPlayerObject() is null) yield return null;
            yield return Wait.Seconds(0.5f);
            // The player object is read again after the wait: a session may hand the player a stand-in object
            // first and the bike a moment later. One without either camera is not the bike; wait for the next.
            var player = LocalPlayerObject();
            if (player is not null)
            {
                thirdPersonCam = FirstTagged<OrbitFollowCamera>(player.SceneObject, ThirdPersonTag);
                firstPersonCam = FirstTagged<Camera>(player.SceneObject, FirstPersonTag);
                if (thirdPersonCam is not null || firstPersonCam is not null) break;
            }

            while (LocalPlayerObject() is { } same && same == player) yield return null;
        }

        camerasFound = true;
        UpdateFar(farSlider?.Value ?? World.Settings.GetFloat(FarKey, defaultFar));
    }

    private static T? FirstTagged<T>(SceneObject root, string tag)
        where T : Component
    {
        foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
        {
            if (c.Tag == tag) return c;
        }

        return null;
    }

    private IEnumerator FindTrafficContainer()
    {
        while (true)
        {
            if (trafficContainer is not null)
            {
                ToggleTraffic(trafficToggle?.IsOn ?? World.Settings.GetInt(TrafficKey, 1) == 1);
                yield break;
            }

            trafficContainer = TrafficManager.Of(World)?.Container;
            yield return null;
        }
    }

    private NetworkObject? LocalPlayerObject() =>
        NetworkManager.Singleton is { IsClient: true } manager ? manager.LocalPlayerObject : null;
}
