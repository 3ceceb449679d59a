namespace Tessel.Engine.Audio;

/// <summary>Makes the sound of sources the sound system says are playing.</summary>
internal interface IAudioBackend : IDisposable
{
    bool IsReal { get; }

    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Each frame for a playing source: follow volume and pitch, keep the stream fed.</summary>
    void Update(AudioSource source);

    /// <summary>The source is gone; free what belongs to it.</summary>
    void Forget(AudioSource source);
}

internal sealed class NullAudioBackend : IAudioBackend
{
    public bool IsReal => false;

    public void Play(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void Update(AudioSource source)
    {
    }

    public void Forget(AudioSource source)
    {
    }

    public void Dispose()
    {
    }
}
