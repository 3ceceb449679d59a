// The world's audio: sources, listener placement, playback through the platform's audio backend (the sound
// device in a window, silent tracking headless). Needs: Core, the platform, Rendering's main camera as default
// listener. Does not: decode audio files (clips are synthesised or WAV images).
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Engine.Audio;

/// <summary>
/// The world's audio: advances every playing source by real frame time at frame step 1, starts play-on-start
/// sources, and drives a raylib sound device when the world has a window and a device opens; otherwise the null
/// backend, with identical playing state. Each frame it places every playing world source relative to the
/// listener (the main camera, or <see cref="Listener"/>): distance gain, pan and doppler are worked out here,
/// whatever the backend, so a silent run hears the same numbers a device does.
/// </summary>
public sealed class SoundSystem : WorldSystem
{
    private readonly List<AudioSource> sources = [];
    private readonly List<AudioSource> pendingStarts = [];
    private IAudioBackend? backend;
    private Vector3 listenerLastPosition;
    private bool listenerHasLast;
    private Vector3 listenerPosition;
    private Vector3 listenerRight = Vector3.UnitX;
    private Vector3 listenerVelocity;
    private bool hasListener;

    public override int Order => -900;

    /// <summary>The game's main mixer ("Volume" in decibels); sources without a mixer of their own use it too.</summary>
    public AudioMixer Master { get; } = new("Master");

    /// <summary>True when sound reaches a device.</summary>
    public bool HasDevice => Backend.IsReal;

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Where the world is heard from; the main camera when not set (the drawing camera while the main one is off).</summary>
    public Transform? Listener { get; set; }

    private IAudioBackend Backend
    {
        get
        {
            return backend ??= World.Platform.CreateAudioBackend(this, World.Log);
        }
    }

    internal void Add(AudioSource s)
    {
        sources.Add(s);
        if (s.PlayOnStart)
        {
            pendingStarts.Add(s);
        }
    }

    internal void Remove(AudioSource s)
    {
        sources.Remove(s);
        pendingStarts.Remove(s);
        Backend.Forget(s);
    }

    internal void Started(AudioSource s)
    {
        pendingStarts.Remove(s);
        UpdateListener(0f);
        Place(s, 0f);
        Backend.Play(s);
        Backend.Update(s);
    }

    internal void Stopped(AudioSource s) => Backend.Stop(s);

    /// <summary>Volume a source is heard at: its own, then its mixer's, then the master mixer's, then its distance gain.</summary>
    public float HeardVolume(AudioSource s) => s.EffectiveVolume * (ReferenceEquals(s.Output, Master) ? 1f : Master.Gain) * s.SpatialGain;

    /// <summary>Works out a source's distance gain, pan and doppler against the listener now (also done each frame).</summary>
    public void Place(AudioSource s) => Place(s, World.Time.UnscaledDeltaTime);

    protected internal override void EarlyFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        UpdateListener(dt);
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsPlaying)
            {
                s.HasLastPosition = false;
                continue;
            }

            Place(s, dt);

            s.Advance(dt, out bool ended);
            if (ended)
            {
                Backend.Stop(s);
            }
            else
            {
                Backend.Update(s);
            }
        }

        if (pendingStarts.Count > 0)
        {
            var starts = pendingStarts.ToArray();
            pendingStarts.Clear();
            foreach (var s in starts)
            {
                if (s.PlayOnStart && s.IsActiveAndEnabled && !s.IsPlaying)
                {
                    s.Play();
                }
            }
        }
    }

    protected internal override void OnDispose()
    {
        backend?.Dispose();
        backend = null;
    }

    private void UpdateListener(float dt)
    {
        // The main camera; while it is off (a first-person view) the camera that draws.
        var render = World.FindSystem<RenderSystem>();
        var t = Listener is { SceneObject.IsAlive: true } l ? l : (render?.MainCamera ?? render?.ActiveCamera)?.Transform;
        hasListener = t is not null;
        if (t is null)
        {
            listenerHasLast = false;
            listenerVelocity = Vector3.Zero;
            return;
        }

        listenerPosition = t.Position;
        listenerRight = t.Right;
        listenerVelocity = listenerHasLast && dt > 0f ? (listenerPosition - listenerLastPosition) / dt : Vector3.Zero;
        listenerLastPosition = listenerPosition;
        listenerHasLast = true;
    }

    private void Place(AudioSource s, float dt)
    {
        s.OnUi ??= s.GetComponentInParent<Canvas>() is not null;
        float blend = s.OnUi == true ? 0f : s.SpatialBlend;
        if (!hasListener || blend <= 0f)
        {
            s.SpatialGain = 1f;
            s.Pan = 0f;
            s.DopplerPitch = 1f;
            s.HasLastPosition = false;
            return;
        }

        var p = s.Transform.Position;
        float d = Vector3.Distance(p, listenerPosition);
        float gain = SpatialSound.Gain(d, s.MinDistance, s.MaxDistance);
        s.SpatialGain = (1f - blend) + (blend * gain);
        s.Pan = blend * SpatialSound.Pan(listenerPosition, listenerRight, p);
        var velocity = s.HasLastPosition && dt > 0f ? (p - s.LastPosition) / dt : Vector3.Zero;
        float doppler = SpatialSound.Doppler(listenerPosition, listenerVelocity, p, velocity, s.DopplerLevel * blend);
        // Eased, so a frame-time hitch does not make the note jump.
        s.DopplerPitch = s.HasLastPosition ? s.DopplerPitch + ((doppler - s.DopplerPitch) * Math.Clamp(dt * 8f, 0f, 1f)) : doppler;
        s.LastPosition = p;
        s.HasLastPosition = true;
    }
}
