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

    /// <summary>First-order follow of the joystick: the fraction 2.5 × dt of the gap, at most all of it.</summary>
    public static float FollowStick(float current, float stick, float dt) => current + ((stick - current) * Math.Min(1f, Math.Max(0f, 2.5f * dt)));
}
