// The options that last between runs, beside the older keys ("jm" for the control scheme, "CameraFar" and
// "TrafficEnabled" for the camera, the quality level stored by the renderer's own choice): the volume in decibels
// ("OptionsVolume"), the shadows ("OptionsShadows", 1 on) and the riding view ("OptionsCameraView", 1 first
// person). Each is stored when the player changes it (the settings write themselves out shortly after, so a
// dragged slider makes one write) and read at start; a missing, mistyped or out-of-range
// value reads as its default and leaves the others alone.
using Tessel.Engine.Audio;
using Tessel.Engine.Core;

public static class StoredOptions
{
    public const string VolumeKey = SettingKeys.Volume;
    public const string ShadowsKey = SettingKeys.Shadows;
    public const string CameraViewKey = SettingKeys.CameraView;

    public const float DefaultVolume = 0f;

    public static float Volume(StoredSettings s)
    {
        float v = s.GetFloat(VolumeKey, DefaultVolume);
        return float.IsFinite(v) && v >= AudioMixer.MinDecibels && v <= 0f ? v : DefaultVolume;
    }

    public static bool Shadows(StoredSettings s) => s.GetInt(ShadowsKey, 1) != 0;

    /// <summary>True for the first-person view.</summary>
    public static bool FirstPerson(StoredSettings s) => s.GetInt(CameraViewKey, 0) == 1;

    public static void StoreVolume(StoredSettings s, float decibels)
    {
        if (!float.IsFinite(decibels)) return;
        s.SetFloat(VolumeKey, Math.Clamp(decibels, AudioMixer.MinDecibels, 0f));
    }

    public static void StoreShadows(StoredSettings s, bool on)
    {
        s.SetInt(ShadowsKey, on ? 1 : 0);
    }

    public static void StoreFirstPerson(StoredSettings s, bool firstPerson)
    {
        s.SetInt(CameraViewKey, firstPerson ? 1 : 0);
    }

    /// <summary>Puts the stored volume on the world's master mixer (at start-up).</summary>
    public static void Apply(World world) =>
        world.GetSystem<SoundSystem>().Master.SetFloat(AudioMixer.VolumeParameter, Volume(world.Settings));
}
