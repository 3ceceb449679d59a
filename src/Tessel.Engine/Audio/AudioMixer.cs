namespace Tessel.Engine.Audio;

/// <summary>
/// A mixer with exposed float parameters. "Volume" is the attenuation in decibels (-80 silent .. 0 full) applied to
/// every source whose output is this mixer.
/// </summary>
public sealed class AudioMixer
{
    public const string VolumeParameter = "Volume";
    public const float MinDecibels = -80f;

    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal) { [VolumeParameter] = 0f };

    public AudioMixer(string name = "Mixer") => Name = name;

    public string Name { get; }

    /// <summary>Sets an exposed parameter; false (and no change) for a name the mixer does not expose.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.ContainsKey(name))
        {
            return false;
        }

        parameters[name] = name == VolumeParameter ? Math.Clamp(value, MinDecibels, 20f) : value;
        return true;
    }

    public bool GetFloat(string name, out float value) => parameters.TryGetValue(name, out value);

    /// <summary>Adds another exposed parameter with its starting value.</summary>
    public void Expose(string name, float value) => parameters[name] = value;

    /// <summary>Linear gain of "Volume".</summary>
    public float Gain => DecibelsToGain(parameters[VolumeParameter]);

    /// <summary>10^(dB/20); -80 dB and below count as silence.</summary>
    public static float DecibelsToGain(float decibels) =>
        decibels <= MinDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    public static float GainToDecibels(float gain) =>
        gain <= 1e-4f ? MinDecibels : MathF.Max(MinDecibels, 20f * MathF.Log10(gain));
}
