// The options: mixer volume, graphics quality, control scheme, shadows, and a jump to a spawn point. The
// volume and the shadows are stored as they change and the shadows applied to the scene's light at start.
using KestrelScripts;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public sealed class OptionsMenu : Component
{
    public AudioMixer? mixer;
    public Light? light;

    /// <summary>The slider works in the mixer's units (decibels), so the value goes through as it is.</summary>
    public void SetVolume(float volume)
    {
        if (mixer?.SetFloat(AudioMixer.VolumeParameter, volume) == true) StoredOptions.StoreVolume(World.Settings, volume);
    }

    public void high() => SetQuality(0);

    public void Med() => SetQuality(1);

    public void low() => SetQuality(2);

    /// <summary>The local bike's scheme change also stores "jm".</summary>
    public void SetMode(bool isJoystick) => MotoController.Owner?.GetComponent<MobileController0>()?.ChangeControllerMode(isJoystick);

    public void SetShadows(bool isOn)
    {
        if (light is null) return;
        light.Shadows = isOn ? LightShadows.Soft : LightShadows.None;
        StoredOptions.StoreShadows(World.Settings, isOn);
    }

    protected override void OnStart()
    {
        if (light is not null && !StoredOptions.Shadows(World.Settings)) light.Shadows = LightShadows.None;
    }

    /// <summary>Moves the local bike onto spawn point <paramref name="at"/>, standing and facing along the road as
    /// the point does (a kept heading and speed could carry it straight into a wall), beside any bike there.</summary>
    public void Respawn(int at)
    {
        var points = PlayerSpawner.spawners;
        if (at < 0 || at >= points.Length || MotoController.Owner is not { } bike) return;
        var point = points[at];
        if (point is null || !point.IsAlive) return;
        SpawnPlacement.Place(bike, SpawnPlacement.FreeSpot(World, point, bike.SceneObject), point.Transform.Rotation);
    }

    private void SetQuality(int level) => World.GetSystem<RenderSystem>().Quality.SetLevel(level);
}
