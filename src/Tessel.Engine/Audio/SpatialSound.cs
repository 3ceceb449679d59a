using System.Numerics;

namespace Tessel.Engine.Audio;

/// <summary>
/// How a sound placed in the world is heard from the listener: loudness falling with distance between a near and a
/// far range, left-right placement, and the pitch shift of a source and listener moving toward or away from each
/// other. Pure functions, so the sound system, its backends and tests agree on the same numbers.
/// </summary>
public static class SpatialSound
{
    /// <summary>Metres per second, for the doppler shift.</summary>
    public const float SpeedOfSound = 343f;

    /// <summary>
    /// Gain at <paramref name="distance"/>: full inside <paramref name="near"/>, then falling as near / distance,
    /// faded out linearly so it reaches 0 at <paramref name="far"/> and stays silent beyond.
    /// </summary>
    public static float Gain(float distance, float near, float far)
    {
        if (!float.IsFinite(distance))
        {
            return 0f;
        }

        near = Math.Max(0.01f, near);
        far = Math.Max(near + 0.01f, far);
        if (distance <= near)
        {
            return 1f;
        }

        if (distance >= far)
        {
            return 0f;
        }

        float fade = (far - distance) / (far - near);
        return near / distance * fade;
    }

    /// <summary>
    /// Stereo placement −1 (left) .. 1 (right): the sideways part of the direction from the listener to the source,
    /// in the listener's frame. A source on top of the listener is centred.
    /// </summary>
    public static float Pan(Vector3 listenerPosition, Vector3 listenerRight, Vector3 sourcePosition)
    {
        var to = sourcePosition - listenerPosition;
        float d = to.Length();
        if (d < 1e-3f || !float.IsFinite(d))
        {
            return 0f;
        }

        var right = listenerRight.LengthSquared() > 1e-8f ? Vector3.Normalize(listenerRight) : Vector3.UnitX;
        return Math.Clamp(Vector3.Dot(to / d, right), -1f, 1f);
    }

    /// <summary>
    /// Pitch factor of the doppler shift, scaled by <paramref name="level"/> (0 = none) and kept within 0.5..2.
    /// </summary>
    public static float Doppler(Vector3 listenerPosition, Vector3 listenerVelocity, Vector3 sourcePosition, Vector3 sourceVelocity, float level)
    {
        if (level <= 0f)
        {
            return 1f;
        }

        var to = listenerPosition - sourcePosition;
        float d = to.Length();
        if (d < 1e-3f || !float.IsFinite(d))
        {
            return 1f;
        }

        var u = to / d;
        const float limit = SpeedOfSound * 0.5f;
        float sourceToward = Math.Clamp(Vector3.Dot(sourceVelocity, u) * level, -limit, limit);
        float listenerToward = Math.Clamp(-Vector3.Dot(listenerVelocity, u) * level, -limit, limit);
        float f = (SpeedOfSound + listenerToward) / (SpeedOfSound - sourceToward);
        return float.IsFinite(f) ? Math.Clamp(f, 0.5f, 2f) : 1f;
    }

    /// <summary>Equal-power left and right gains of a pan −1..1.</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(a), MathF.Sin(a));
    }
}
