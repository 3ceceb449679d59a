// The follow camera's smoothing, apart from the component so it can be checked on its own.
using System.Numerics;
using Tessel.Engine.Mathematics;

namespace KestrelScripts;

public static class MotoCameraMath
{
    /// <summary>Height follow: the fraction heightDamping × physics step of the gap, at most all of it.</summary>
    public static float FollowHeight(float current, float wanted, float heightDamping, float fixedDeltaTime) =>
        current + ((wanted - current) * Mathf.Clamp01(heightDamping * fixedDeltaTime));

    /// <summary>Camera position: behind the target by the distance, at the given heading and height.</summary>
    public static Vector3 Position(Vector3 target, float height, float headingDegrees, float distance) =>
        new Vector3(target.X, height, target.Z) + Vector3.Transform(new Vector3(0f, 0f, -distance), Euler.ToQuaternion(0f, headingDegrees, 0f));

    /// <summary>Unit vector from <paramref name="from"/> to <paramref name="to"/>, zero when they nearly meet.</summary>
    public static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        return length < 0.00001f ? Vector3.Zero : d / length;
    }

    /// <summary>Pointer look smoothing, per axis: smooth += (d − smooth) × clamp01(1 / smoothing).</summary>
    public static Vector2 SmoothLook(Vector2 smooth, Vector2 delta, Vector2 smoothing) =>
        new(
            smooth.X + ((delta.X - smooth.X) * Mathf.Clamp01(1f / smoothing.X)),
            smooth.Y + ((delta.Y - smooth.Y) * Mathf.Clamp01(1f / smoothing.Y)));

    /// <summary>Clamps each look axis to ± half its range; a range of 360° or more is unlimited.</summary>
    public static Vector2 ClampLook(Vector2 absolute, Vector2 clampInDegrees)
    {
        if (clampInDegrees.X < 360f) absolute.X = Math.Clamp(absolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
        if (clampInDegrees.Y < 360f) absolute.Y = Math.Clamp(absolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);
        return absolute;
    }
}
