// The bike controller's arithmetic, kept apart from the components so it can be checked without a scene:
// gears, centre of mass, grip, lean, airborne and wheelie rules, rider lean easing and orientation.
using System.Numerics;
using Tessel.Engine.Mathematics;

namespace KestrelScripts;

public static class MotoDynamics
{
    /// <summary>Ground rays start this far above the chassis origin.</summary>
    public const float GroundRayLift = 1f;

    /// <summary>Ground ray distance beyond which the bike counts as airborne (origin 0.5 m above ground).</summary>
    public const float AirborneDistance = 1.5f;

    /// <summary>A physics wheel grips sideways only with ground this close below it.</summary>
    public const float GripDistance = 0.5f;

    /// <summary>Length of the rays that tell whether each wheel touches the ground for a wheelie.</summary>
    public const float WheelieRayLength = 0.6f;

    /// <summary>Drive pause while a gear change is in progress, seconds.</summary>
    public const float GearChangeTime = 0.15f;

    public const float DefaultAngularDrag = 2f;

    /// <summary>A bike authored with no gears runs as a one-gear bike instead of dividing by zero.</summary>
    public static int EffectiveGears(int numOfGears) => Math.Max(1, numOfGears);

    /// <summary>Gear for a speed: gear 1 from standstill, one more for each <paramref name="numOfGears"/> m/s,
    /// clamped to the top gear; the ratio is the position within it and stays 1 past the top.</summary>
    public static (int Gear, float Ratio) Gear(float speed, int numOfGears)
    {
        int n = EffectiveGears(numOfGears);
        float m = (speed + n) / n;
        int gear = (int)Math.Clamp(MathF.Floor(m), 0f, n);
        return (gear, Mathf.Clamp01(m - gear));
    }

    /// <summary>Accelerating straight ahead moves the mass forward, most just after a shift.</summary>
    public static Vector3 CenterOfMass(Vector3 offset, float previousGearRatio, float rawAcceleration, float steer)
    {
        float d = rawAcceleration > 0f && steer == 0f ? 0.5f - ((previousGearRatio - 1f) * 0.5f) : 0f;
        return offset + new Vector3(0f, 0f, d);
    }

    /// <summary>Share of its sideways velocity a grounded wheel keeps each step; a friction sum of 1 or less keeps all.</summary>
    public static float SidewaysGrip(Vector2 friction) => Math.Min(1f, Math.Max(0f, 1f / (friction.X + friction.Y)));

    /// <summary>Drive torque gate: none during a gear change (gear 0).</summary>
    public static float GearGate(int currentGear) => Math.Min(1, Math.Max(0, currentGear));

    /// <summary>Which backward pushes the brake gives: the reverse push below the reversing speed, the brake push
    /// until the bike rolls backward faster than 5 m/s; both can act at once. None in the air or without brake.</summary>
    public static (bool Reverse, bool Brake) BrakePushes(float speed, float localForwardVelocity, float rawAcceleration, bool airborne, float reversingSpeed)
    {
        bool braking = rawAcceleration < 0f && !airborne;
        return (braking && speed < reversingSpeed, braking && !(localForwardVelocity < -5f));
    }

    /// <summary>The closed throttle holds the bike back: neither throttle nor brake, wheels on the ground.</summary>
    public static bool EngineBrakes(float rawAcceleration, bool airborne, float engineBraking) =>
        rawAcceleration == 0f && !airborne && engineBraking > 0f;

    /// <summary>Signed deceleration along the bike's forward, fading out below 2 m/s so the bike settles instead of rocking.</summary>
    public static float EngineBrakeDeceleration(float localForwardVelocity, float engineBraking) =>
        engineBraking * Math.Clamp(localForwardVelocity / 2f, -1f, 1f);

    public static float PickUpSpeed(float speed) => Math.Min(speed * 0.2f, 1f);

    /// <summary>Commanded roll in degrees: the lean curve's angle, faded in over the first 10 m/s.</summary>
    public static float TurnLeanAmount(float speed, float leanCurveValue) => Math.Min(speed * 0.1f, 1f) * -leanCurveValue;

    public static bool IsAirborne(float groundRayDistance) => groundRayDistance > AirborneDistance;

    public static bool IsStunt(float groundRayDistance, AirTimeSettings air) => air.freestyle && groundRayDistance > air.heightThreshold;

    /// <summary>In-air pitch impulse about the chassis right axis (raw throttle up, raw brake down).</summary>
    public static float StuntImpulse(float rawAcceleration, AirTimeSettings air) => rawAcceleration * -3f * air.airTimeRotationSensitivity;

    public static bool WheelieRequested(bool wheelieInput, float acceleration) => wheelieInput && acceleration > 0f;

    /// <summary>Nose-up local pitch acceleration for a wheelie request (negative x is nose up).</summary>
    public static float WheelieLift(float acceleration, DSCONFIG config) => -5f * acceleration * config.WheelieMultiplier;

    /// <summary>Nose-down local pitch acceleration from the brake while on a wheelie (zero without brake).</summary>
    public static float WheelieBrake(float acceleration, DSCONFIG config) =>
        acceleration < 0f ? acceleration * -5f * config.WheelieBrakeForce : 0f;

    public static float WheelieYaw(float steer, DSCONFIG config) => steer * config.wheelieAngularMultiplier;

    /// <summary>The rider's forward lean eases toward the wheelie angle on a wheelie and a tenth of it otherwise.</summary>
    public static float LeanForward(float current, float dt, float angleOnWheelie, bool onWheelie) =>
        current + (dt * 5f * ((angleOnWheelie * (onWheelie ? 1f : 0.1f)) - current));

    /// <summary>Sideways lean: on a wheelie toward the last steering side (±35°), else with the steering (40° per unit).</summary>
    public static float LeanSideways(float current, float dt, bool onWheelie, float steer, ref bool lastLeft)
    {
        if (!onWheelie) return current + (((steer * 40f) - current) * dt * 2.5f);
        if (steer < 0f) lastLeft = true;
        else if (steer > 0f) lastLeft = false;
        return current + (dt * 2.5f * ((lastLeft ? 35f : -35f) - current));
    }

    /// <summary>Next chassis orientation: roll replaced by <paramref name="roll"/>, pitch and heading kept
    /// (eased with freestyle, levelled in the air, untouched in stunt mode).</summary>
    public static Quaternion Orientation(Quaternion current, float roll, AirTimeSettings air, bool stuntMode, bool isAirborne, float dt)
    {
        if (StandsOnItsTail(current)) return current;
        var e = Euler.FromQuaternion(current);
        if (!air.freestyle) return Euler.ToQuaternion(e.X, e.Y, roll);
        if (stuntMode) return current;
        var (target, fraction) = isAirborne
            ? (Euler.ToQuaternion(0f, e.Y, roll), dt * air.groundSnapSensitivity)
            : (Euler.ToQuaternion(e.X, e.Y, roll), dt * 10f * air.groundSnapSensitivity);
        return Nlerp(current, target, Mathf.Clamp01(fraction));
    }

    /// <summary>
    /// Nose up near or past the vertical: roll and heading read from the angles flip there, and setting them
    /// again would swing the bike back below the vertical every step, so a wheelie past its balance point would
    /// stand for ever. Left alone, the bike falls back or loops out as the throttle and gravity decide.
    /// </summary>
    public static bool StandsOnItsTail(Quaternion rotation)
    {
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return forward.Y > 0.5f && up.Y < TailUp;
    }

    // The chassis' up axis this close to level: about 80° of pitch, or past the vertical.
    private const float TailUp = 0.17f;

    /// <summary>Linear quaternion interpolation along the shorter way, normalised.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }
}
