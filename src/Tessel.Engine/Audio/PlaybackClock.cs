namespace Tessel.Engine.Audio;

/// <summary>
/// Where a playing clip is, advanced by real frame time × pitch: the one source of truth for is-playing, so game
/// logic sees the same timing with a sound device, with a null device and headless.
/// </summary>
public struct PlaybackClock
{
    public float Position { get; private set; }
    public bool Playing { get; private set; }

    public void Start(float from = 0f)
    {
        Position = from;
        Playing = true;
    }

    public void Stop()
    {
        Position = 0f;
        Playing = false;
    }

    /// <summary>Moves on by <paramref name="dt"/> seconds; returns true when a looping clip wrapped around.</summary>
    public bool Advance(float dt, float pitch, float length, bool loop)
    {
        if (!Playing)
        {
            return false;
        }

        if (length <= 0f)
        {
            Playing = loop;
            return false;
        }

        Position += dt * MathF.Abs(pitch);
        if (Position < length)
        {
            return false;
        }

        if (!loop)
        {
            Stop();
            return false;
        }

        Position %= length;
        return true;
    }
}
