using Tessel.Engine.Core;

namespace Tessel.Engine.Audio;

/// <summary>
/// The world's audio: advances every playing source by real frame time at frame step 1, starts play-on-start
/// sources, and drives a raylib sound device when the world has a window and a device opens; otherwise the null
/// backend, with identical playing state.
/// </summary>
public sealed class SoundSystem : WorldSystem
{
    private readonly List<AudioSource> sources = [];
    private readonly List<AudioSource> pendingStarts = [];
    private IAudioBackend? backend;
    private bool waitingForWindow;

    public override int Order => -900;

    /// <summary>The game's main mixer ("Volume" in decibels); sources without a mixer of their own use it too.</summary>
    public AudioMixer Master { get; } = new("Master");

    /// <summary>True when sound reaches a device.</summary>
    public bool HasDevice => Backend.IsReal;

    public IReadOnlyList<AudioSource> Sources => sources;

    private IAudioBackend Backend
    {
        get
        {
            if (backend is null)
            {
                backend = CreateBackend();
            }
            else if (waitingForWindow && Raylib_cs.Raylib.IsWindowReady())
            {
                // Sources that started before the window opened are picked up by the device from here on.
                backend.Dispose();
                backend = CreateBackend();
                foreach (var s in sources)
                {
                    if (s.IsPlaying)
                    {
                        backend.Play(s);
                    }
                }
            }

            return backend;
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
        Backend.Play(s);
        Backend.Update(s);
    }

    internal void Stopped(AudioSource s) => Backend.Stop(s);

    /// <summary>Volume a source is heard at: its own, then its mixer's, then the master mixer's.</summary>
    public float HeardVolume(AudioSource s) => s.EffectiveVolume * (ReferenceEquals(s.Output, Master) ? 1f : Master.Gain);

    protected internal override void EarlyFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsPlaying)
            {
                continue;
            }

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

    private IAudioBackend CreateBackend()
    {
        if (World.Headless)
        {
            return new NullAudioBackend();
        }

        waitingForWindow = !Raylib_cs.Raylib.IsWindowReady();
        if (waitingForWindow)
        {
            return new NullAudioBackend();
        }

        var real = RaylibAudioBackend.TryOpen(this, World.Log);
        return real is null ? new NullAudioBackend() : real;
    }
}
