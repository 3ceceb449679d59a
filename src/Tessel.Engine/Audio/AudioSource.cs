using Tessel.Engine.Core;

namespace Tessel.Engine.Audio;

/// <summary>
/// Plays a clip with its volume, pitch and looping, through an optional mixer. Whether it is playing follows the
/// clip's length at the current pitch (real time), so game logic sees the same timing with or without a sound device.
/// With <see cref="PlayOnStart"/> on it starts at the first frame after it is enabled.
/// </summary>
public sealed class AudioSource : Component
{
    private PlaybackClock clock;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch together (2 = an octave up, twice as fast).</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnStart { get; set; } = true;

    public bool Mute { get; set; }

    /// <summary>The mixer whose "Volume" applies to this source.</summary>
    public AudioMixer? Output { get; set; }

    public bool IsPlaying => clock.Playing;

    /// <summary>Position in the clip, seconds.</summary>
    public float Time => clock.Position;

    /// <summary>Volume after mute and the mixer.</summary>
    public float EffectiveVolume => Mute ? 0f : volume * (Output?.Gain ?? 1f);

    /// <summary>
    /// Starts the clip from the beginning (again, when already playing). Nothing happens without a clip or while
    /// the source is disabled or its object inactive.
    /// </summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        clock.Start();
        World.GetSystem<SoundSystem>().Started(this);
    }

    public void Stop()
    {
        bool was = clock.Playing;
        clock.Stop();
        if (was)
        {
            World.GetSystem<SoundSystem>().Stopped(this);
        }
    }

    /// <summary>Moves the clock on; returns true when a loop wrapped.</summary>
    internal bool Advance(float dt, out bool ended)
    {
        bool was = clock.Playing;
        bool wrapped = clock.Advance(dt, Pitch, Clip?.Length ?? 0f, Loop);
        ended = was && !clock.Playing;
        return wrapped;
    }

    protected override void OnEnable() => World.GetSystem<SoundSystem>().Add(this);

    protected override void OnDisable()
    {
        Stop();
        World.GetSystem<SoundSystem>().Remove(this);
    }
}
