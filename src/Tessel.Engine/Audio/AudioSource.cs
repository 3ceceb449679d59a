using Tessel.Engine.Core;

namespace Tessel.Engine.Audio;

/// <summary>
/// Plays a clip with its volume, pitch and looping, through an optional mixer. Whether it is playing follows the
/// clip's length at the current pitch (real time), so game logic sees the same timing with or without a sound device.
/// With <see cref="PlayOnStart"/> on it starts at the first frame after it is enabled.
/// A source on a world object is heard from where it is relative to the listener (the main camera): see
/// <see cref="SpatialBlend"/>, <see cref="MinDistance"/>, <see cref="MaxDistance"/> and <see cref="DopplerLevel"/>;
/// a source on a UI object (under a canvas) is always heard flat.
/// </summary>
public sealed class AudioSource : Component
{
    private PlaybackClock clock;
    private float volume = 1f;
    private float spatialBlend = 1f;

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

    /// <summary>1 = placed in the world (distance, pan, doppler), 0 = flat, in between mixed.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : spatialBlend;
    }

    /// <summary>Within this distance (metres) the source is heard at full volume.</summary>
    public float MinDistance { get; set; } = 5f;

    /// <summary>At this distance and beyond the source is silent.</summary>
    public float MaxDistance { get; set; } = 150f;

    /// <summary>How much motion shifts the pitch (0 none, 1 true to life); for engines.</summary>
    public float DopplerLevel { get; set; }

    /// <summary>Distance gain of the last frame (1 for a flat source or without a listener).</summary>
    public float SpatialGain { get; internal set; } = 1f;

    /// <summary>Stereo placement of the last frame, −1 left .. 1 right.</summary>
    public float Pan { get; internal set; }

    /// <summary>Doppler pitch factor of the last frame.</summary>
    public float DopplerPitch { get; internal set; } = 1f;

    /// <summary>Pitch the source is heard at: its own times the doppler factor.</summary>
    public float HeardPitch => Pitch * DopplerPitch;

    internal System.Numerics.Vector3 LastPosition;
    internal bool HasLastPosition;
    internal bool? OnUi;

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

    protected override void OnEnable()
    {
        OnUi = null;
        HasLastPosition = false;
        World.GetSystem<SoundSystem>().Add(this);
    }

    protected override void OnDisable()
    {
        Stop();
        World.GetSystem<SoundSystem>().Remove(this);
    }
}
