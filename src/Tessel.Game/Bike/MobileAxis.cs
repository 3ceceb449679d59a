// How the touch controls move an input axis toward a button's instruction and back to rest.
namespace KestrelScripts;

public static class MobileAxis
{
    /// <summary>Moves <paramref name="axis"/> toward twice the instruction at <paramref name="sensitivity"/> per second
    /// (clamped to ±1), or back toward 0 at <paramref name="gravity"/> per second when the instruction is 0.</summary>
    public static float Follow(int instruction, ref float axis, float sensitivity, float gravity, bool isRaw, float dt)
    {
        float target = 2f * instruction;
        if (isRaw) axis = target;
        else if (target != 0f) axis = Math.Min(1f, Math.Max(-1f, axis + (target * sensitivity * dt)));
        else
        {
            float sign = axis >= 0f ? 1f : -1f;
            axis = sign * Math.Min(1f, Math.Max(0f, Math.Abs(axis) - (dt * gravity)));
        }

        return axis;
    }

    /// <summary>The follower for a part-pressed control (a trigger, a stick): the axis moves toward the pull itself
    /// (within ±1) at the rate a whole press would move it, and back toward 0 at <paramref name="gravity"/>.
    /// A whole pull (0, ±1, ±2) moves exactly as <see cref="Follow"/> does.</summary>
    public static float FollowAnalog(float pull, ref float axis, float sensitivity, float gravity, float dt)
    {
        if (!float.IsFinite(pull)) pull = 0f;
        if (pull == MathF.Round(pull)) return Follow((int)pull, ref axis, sensitivity, gravity, false, dt);
        float target = Math.Clamp(pull, -1f, 1f);
        float rate = MathF.Abs(target) > MathF.Abs(axis) || MathF.Sign(target) != MathF.Sign(axis) ? 2f * sensitivity : Math.Max(gravity, 2f * sensitivity);
        float step = rate * dt;
        axis = MathF.Abs(target - axis) <= step ? target : axis + (MathF.Sign(target - axis) * step);
        return axis;
    }

    /// <summary>First-order follow of the joystick: the fraction 2.5 × dt of the gap, at most all of it.</summary>
    public static float FollowStick(float current, float stick, float dt) => current + ((stick - current) * Math.Min(1f, Math.Max(0f, 2.5f * dt)));
}
