/*
 * Pins down the riding formulas with plain numbers: gears, mass shift, grip, stunts, wheelies,
 * rider lean, orientation and brake pushes. The functions are static and take what they need as
 * arguments, so no world is built. The only state carried between calls is what the caller passes
 * back in, such as the previous lean or the last steering side.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Mathematics;

namespace Tessel.Game.Tests.Bike;

public class MotoDynamicsTests
{
    /// <summary>
    /// These rows fit speed divided by the gear count: 12 / 5 = 2.4 gives the third gear with ratio
    /// 0.4. Exactly 5 already belongs to the second gear, at ratio 0. A count of zero or less acts
    /// as 1, so speed 3 is past the only gear and the ratio stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 5, 1, 0f)]
    [InlineData(12f, 5, 3, 0.4f)]
    [InlineData(40f, 5, 5, 1f)]      // past the top gear: clamped, ratio stays 1
    [InlineData(4.99f, 5, 1, 0.998f)]
    [InlineData(5f, 5, 2, 0f)]
    [InlineData(3f, 0, 1, 1f)]       // no gears authored: treated as one gear
    [InlineData(0.5f, -2, 1, 0.5f)]
    public void Gear_state_follows_speed(float speed, int gears, int expectedGear, float expectedRatio)
    {
        var (gear, ratio) = MotoDynamics.Gear(speed, gears);
        Assert.Equal(expectedGear, gear);
        Assert.Equal(expectedRatio, ratio, 3);
    }

    /// <summary>
    /// The shift shrinks from 1 m to 0.5 m as the gear ratio runs from 0 to 1. There is no dead
    /// zone for steering: -0.01 is enough to cancel it.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 1f)]      // straight ahead, just after a shift: mass 1 m forward
    [InlineData(2f, 0f, 1f, 0.5f)]    // end of the gear
    [InlineData(2f, 0.3f, 0f, 0f)]    // steering: no shift forward
    [InlineData(2f, -0.01f, 0.5f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]      // no throttle
    [InlineData(-2f, 0f, 0f, 0f)]     // brake
    public void Centre_of_mass_moves_forward_only_when_accelerating_straight(float raw, float steer, float gearRatio, float expectedZ)
    {
        // No part of the offset is zero, so a result that dropped the authored offset or shifted
        // the wrong axis would fail.
        var offset = new Vector3(0.1f, -0.3f, 0.2f);
        var com = MotoDynamics.CenterOfMass(offset, gearRatio, raw, steer);
        Assert.Equal(offset + new Vector3(0, 0, expectedZ), com);
    }

    /// <summary>
    /// The kept share is 1 / (s + d) held between 0 and 1: 0.6 + 0.6 = 1.2 keeps 0.8333, and 1 + 1
    /// keeps half.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.6f, 0.8333f)]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f)]   // sum of 1: keeps everything
    [InlineData(0.3f, 0.2f, 1f)]   // below 1: still all (no damping)
    [InlineData(0f, 0f, 1f)]       // zero sum: 1/0 is infinite, capped at 1
    [InlineData(-1f, 0f, 0f)]      // nonsense negative friction keeps nothing rather than amplifying
    public void Sideways_grip_fraction(float s, float d, float expected) =>
        Assert.Equal(expected, MotoDynamics.SidewaysGrip(new Vector2(s, d)), 3);

    /// <summary>
    /// The limit is strict, so exactly 1.5 still counts as on the ground. That equals half a metre
    /// below the origin when the distance is measured from 1 m above it.
    /// </summary>
    [Theory]
    [InlineData(1.4f, false)]
    [InlineData(1.5f, false)]
    [InlineData(1.6f, true)]
    public void Airborne_when_ground_is_more_than_half_a_metre_below_the_origin(float distance, bool airborne) =>
        Assert.Equal(airborne, MotoDynamics.IsAirborne(distance));

    [Theory]
    [InlineData(true, 3f, 3.1f, true)]
    [InlineData(true, 3f, 2.9f, false)]
    [InlineData(false, 3f, 100f, false)]   // freestyle off: never stunt mode
    public void Stunt_mode_needs_freestyle_and_height(bool freestyle, float threshold, float distance, bool stunt)
    {
        var air = new AirTimeSettings { freestyle = freestyle, heightThreshold = threshold, airTimeRotationSensitivity = 0.5f };
        Assert.Equal(stunt, MotoDynamics.IsStunt(distance, air));
        Assert.Equal(-3f, MotoDynamics.StuntImpulse(2f, air));   // throttle (raw 2) pitches the nose up
        Assert.Equal(3f, MotoDynamics.StuntImpulse(-2f, air));
    }

    [Fact]
    public void Wheelie_torques_with_the_default_tuning()
    {
        // The expected torques below rest on the construction defaults, so changing those means
        // changing these numbers. The yaw, for example, is -0.5 × 90 = -45.
        var ds = new DSCONFIG();
        Assert.True(MotoDynamics.WheelieRequested(true, 1f));
        Assert.False(MotoDynamics.WheelieRequested(true, 0f));     // throttle released: no lift
        Assert.False(MotoDynamics.WheelieRequested(true, -0.5f));
        Assert.False(MotoDynamics.WheelieRequested(false, 1f));
        Assert.Equal(-25f, MotoDynamics.WheelieLift(1f, ds));      // nose up, against drag 15
        Assert.Equal(25f, MotoDynamics.WheelieBrake(-1f, ds));     // full brake: nose down 25
        Assert.Equal(0f, MotoDynamics.WheelieBrake(0.5f, ds));
        Assert.Equal(-45f, MotoDynamics.WheelieYaw(-0.5f, ds));
    }

    [Fact]
    public void Rider_leans_forward_toward_the_wheelie_angle()
    {
        // Each call closes dt × 5 of the gap to the target: 0.1 × 5 = 0.5 of 50 gives 25.
        Assert.Equal(0f + (0.1f * 5f * 50f), MotoDynamics.LeanForward(0f, 0.1f, 50f, onWheelie: true), 4);
        Assert.Equal(5f, MotoDynamics.LeanForward(5f, 0.1f, 50f, onWheelie: false), 4);      // 5° target off a wheelie
        float v = 0f;
        for (int i = 0; i < 600; i++) v = MotoDynamics.LeanForward(v, 1f / 60f, 50f, true);
        Assert.Equal(50f, v, 2);
        // 0.3 × 5 = 1.5 of the gap gives 75, well past the 50 degree target.
        Assert.True(MotoDynamics.LeanForward(0f, 0.3f, 50f, true) > 50f, "no clamping: long frames overshoot");
    }

    [Fact]
    public void Rider_keeps_leaning_to_the_last_steering_side_on_a_wheelie()
    {
        bool lastLeft = false;
        float v = 0f;
        // Steering left sets the flag and aims for +35. The step is 0.1 × 2.5 = 0.25 of the gap.
        v = MotoDynamics.LeanSideways(v, 0.1f, true, -0.5f, ref lastLeft);
        Assert.True(lastLeft);
        Assert.Equal(0.25f * 35f, v, 4);
        for (int i = 0; i < 300; i++) v = MotoDynamics.LeanSideways(v, 1f / 60f, true, 0f, ref lastLeft);  // released
        Assert.True(lastLeft);
        Assert.Equal(35f, v, 2);
        // Even a slight steer to the other side flips the remembered side; only the flag matters
        // here, so the result is dropped.
        MotoDynamics.LeanSideways(v, 0.1f, true, 0.2f, ref lastLeft);
        Assert.False(lastLeft);
        // Starts as true while the steering is to the right, so it would turn false if the side
        // were also remembered off a wheelie.
        bool untouched = true;
        Assert.Equal(0.25f * 40f, MotoDynamics.LeanSideways(0f, 0.1f, false, 1f, ref untouched), 4);   // off a wheelie: follows steering
        Assert.True(untouched);
    }

    /// <summary>
    /// The sign is reversed and the share grows with speed: none at 0, half of 30 at 5, and the
    /// whole value at 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(5f, 30f, -15f)]
    [InlineData(20f, -30f, 30f)]
    public void Lean_fades_in_with_speed(float speed, float curveValue, float expected) =>
        Assert.Equal(expected, MotoDynamics.TurnLeanAmount(speed, curveValue), 4);

    [Fact]
    public void Orientation_replaces_roll_and_keeps_pitch_and_heading()
    {
        // Pitch 10, heading 70 and roll 25 all differ, so a mixed-up axis shows.
        var current = Euler.ToQuaternion(10f, 70f, 25f);
        var grounded = new AirTimeSettings { freestyle = false };
        var e = Euler.FromQuaternion(MotoDynamics.Orientation(current, -12f, grounded, false, false, 0.02f));
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(70f, e.Y, 2);
        // Angles come back in the range 0 to 360, so a roll of -12 reads as 348.
        Assert.Equal(348f, e.Z, 2);

        var free = new AirTimeSettings { freestyle = true, groundSnapSensitivity = 2f };
        // Stunt mode hands the rotation back unchanged, leaving it to the player.
        Assert.Equal(current, MotoDynamics.Orientation(current, 0f, free, stuntMode: true, isAirborne: true, 0.02f));
        var eased = MotoDynamics.Orientation(current, 0f, free, false, isAirborne: true, 0.02f);
        // The share covered is the turn made over the turn made plus what is left to the level
        // target; 2 × 0.02 = 0.04.
        float step = Angles.Between(current, eased), remaining = Angles.Between(eased, Euler.ToQuaternion(0f, 70f, 0f));
        Assert.InRange(step / (step + remaining), 0.03f, 0.05f);   // 4 % of the way in the air
    }
}

/// <summary>
/// Checks when braking pushes the bike backward. Both pushes need negative raw input and ground
/// contact; the reverse push also needs a speed below the reversing speed, while the brake push
/// looks at the signed forward speed, so 10 forward still brakes but 5.5 backward does not.
/// </summary>
public class BrakePushTests
{
    [Theory]
    [InlineData(0f, 0f, -2f, false, true, true)]      // standstill: both pushes
    [InlineData(2.9f, -2.9f, -2f, false, true, true)]  // rolling back slowly: still both
    [InlineData(4f, -4f, -2f, false, false, true)]     // past the reversing speed: brake push only
    [InlineData(5.5f, -5.5f, -2f, false, false, false)] // backward faster than 5 m/s: nothing
    [InlineData(10f, 10f, -2f, false, false, true)]    // braking from speed
    [InlineData(0f, 0f, -2f, true, false, false)]      // airborne: no push
    [InlineData(0f, 0f, 2f, false, false, false)]      // throttle: no backward push
    public void Brake_and_reverse_push_ranges(float speed, float forward, float raw, bool airborne, bool reverse, bool brake) =>
        Assert.Equal((reverse, brake), MotoDynamics.BrakePushes(speed, forward, raw, airborne, reversingSpeed: 3f));
}
