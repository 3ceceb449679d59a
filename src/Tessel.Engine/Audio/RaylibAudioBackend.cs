using Raylib_cs;
using Tessel.Engine.Core;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Audio;

/// <summary>
/// Plays sources on the sound device through raylib music streams (seamless loops, pitch and volume per source).
/// Streams are made per source from the clip's WAV image on first play and freed with the source.
/// The device is opened once per process.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    private static bool deviceTried;
    private static bool deviceReady;

    private readonly SoundSystem system;
    // raylib's WAV decoder reads from the memory it was given for the stream's whole life, so the WAV images live in
    // unmanaged memory (never moved by the GC) until the backend is disposed.
    private readonly Dictionary<AudioClip, (IntPtr Data, int Size)> wavs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, (Music Stream, AudioClip Clip)> streams = new(ReferenceEqualityComparer.Instance);

    private RaylibAudioBackend(SoundSystem system) => this.system = system;

    public bool IsReal => true;

    public static RaylibAudioBackend? TryOpen(SoundSystem system, Log log)
    {
        if (!deviceTried)
        {
            deviceTried = true;
            Rl.InitAudioDevice();
            deviceReady = Rl.IsAudioDeviceReady();
            if (!deviceReady)
            {
                log.Info("Audio: no playback device; sounds are tracked silently");
            }
        }

        return deviceReady ? new RaylibAudioBackend(system) : null;
    }

    public void Play(AudioSource source)
    {
        if (!TryStream(source, out var music))
        {
            return;
        }

        Rl.StopMusicStream(music);
        Rl.PlayMusicStream(music);
    }

    public void Stop(AudioSource source)
    {
        if (streams.TryGetValue(source, out var e))
        {
            Rl.StopMusicStream(e.Stream);
        }
    }

    public void Update(AudioSource source)
    {
        if (!streams.TryGetValue(source, out var e))
        {
            return;
        }

        var music = e.Stream;
        if (music.Looping != source.Loop)
        {
            music.Looping = source.Loop;
            streams[source] = (music, e.Clip);
        }

        Rl.SetMusicVolume(music, system.HeardVolume(source));
        // raylib 5.5 reads pan as the left share: 1 left, 0.5 centre, 0 right.
        Rl.SetMusicPan(music, 0.5f - (source.Pan * 0.5f));
        Rl.SetMusicPitch(music, Math.Max(0.01f, Math.Abs(source.HeardPitch)));
        Rl.UpdateMusicStream(music);
    }

    public void Forget(AudioSource source)
    {
        if (streams.Remove(source, out var e))
        {
            Rl.StopMusicStream(e.Stream);
            Rl.UnloadMusicStream(e.Stream);
        }
    }

    public void Dispose()
    {
        foreach (var e in streams.Values)
        {
            Rl.StopMusicStream(e.Stream);
            Rl.UnloadMusicStream(e.Stream);
        }

        streams.Clear();
        foreach (var (data, _) in wavs.Values)
        {
            unsafe
            {
                System.Runtime.InteropServices.NativeMemory.Free((void*)data);
            }
        }

        wavs.Clear();
    }

    private bool TryStream(AudioSource source, out Music music)
    {
        var clip = source.Clip;
        if (clip is null)
        {
            music = default;
            return false;
        }

        if (streams.TryGetValue(source, out var e))
        {
            if (ReferenceEquals(e.Clip, clip))
            {
                music = e.Stream;
                return true;
            }

            Forget(source);
        }

        if (!wavs.TryGetValue(clip, out var wav))
        {
            var bytes = WavEncoder.Encode(clip);
            unsafe
            {
                var data = System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>(data, bytes.Length));
                wav = ((IntPtr)data, bytes.Length);
            }

            wavs[clip] = wav;
        }

        unsafe
        {
            fixed (byte* type = ".wav\0"u8)
            {
                music = Rl.LoadMusicStreamFromMemory((sbyte*)type, (byte*)wav.Data, wav.Size);
            }
        }

        if (!Rl.IsMusicValid(music))
        {
            return false;
        }

        music.Looping = source.Loop;
        streams[source] = (music, clip);
        return true;
    }
}
