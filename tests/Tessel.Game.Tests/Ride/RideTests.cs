/*
 * Rides the bikes through whole manoeuvres on the test track and checks the outcome: speed, lean,
 * wheelies, jumps, landing and stopping. Each test builds its own RideRig, usually lets the bike
 * settle briefly, holds keys for set times and gathers peak values in a per-frame callback. Peaks
 * matter because a lean or a wheelie may be over by the time the ride ends. Some tests instead
 * place or turn the bike directly, to reach a situation without riding to it.
 */
using Tessel.Engine.Input;

namespace Tessel.Game.Tests.Ride;

public class RideTests
{
    /// <summary>Nose-up pitch in degrees (positive with the front wheel up).</summary>
    private static float NoseUp(RideRig rig)
    {
        // Euler X runs from 0 to 360 and falls as the nose rises. So 350 gives 10 up, while 10
        // gives 350, which wraps to -10, nose down.
        float p = 360f - rig.Bike.Transform.EulerAngles.X;
        return p > 180f ? p - 360f : p;
    }

    [Fact]
    public void Street_bike_rides_the_track_accelerates_turns_wheelies_and_stops()
    {
        using var rig = new RideRig(bikeId: 0);
        float startZ = rig.Position.Z, maxSpeed = 0f, maxTilt = 0f, maxLean = 0f, maxNoseUp = 0f, time = 0f;
        bool wheelie = false;
        void Watch()
        {
            maxSpeed = MathF.Max(maxSpeed, rig.Speed);
            maxTilt = MathF.Max(maxTilt, rig.Tilt);
            time += RideRig.FrameTime;
        }

        rig.Ride(1f, Watch);                                   // settle
        rig.Hold(Key.W);
        rig.Ride(8f, Watch);                                   // full throttle down the straight
        // Peak speed and tilt are judged here, before the turn and the wheelie, which would tilt
        // the bike on purpose.
        float straightSpeed = maxSpeed;
        Assert.True(maxTilt < 12f, $"the bike should stay upright on the straight, tilted {maxTilt:F1}°");

        rig.Hold(Key.W, Key.D);                                // a right turn
        // The lean amount is negative in a right turn, so its sign is flipped; a lean to the wrong
        // side would leave maxLean at 0.
        rig.Ride(2f, () => { Watch(); maxLean = MathF.Max(maxLean, rig.Controller.turnLeanAmount * -1f); });
        rig.Hold(Key.W);
        rig.Ride(1.5f, Watch);

        // Wheelie: throttle with the wheelie button while the nose is below 25°, throttle alone above it.
        rig.Ride(3f, () =>
        {
            Watch();
            // The keys are chosen anew after each frame, which holds the nose around 25° instead
            // of letting it rise until the bike goes over.
            if (NoseUp(rig) < 25f) rig.Hold(Key.W, Key.Space);
            else rig.Hold(Key.W);
            maxNoseUp = MathF.Max(maxNoseUp, NoseUp(rig));
            wheelie |= rig.Controller.isOnWheelie;
        });

        rig.Hold(Key.S);                                       // brake to a stop, then let go
        rig.Ride(4.5f, () =>
        {
            Watch();
            // The brake is let go once the bike has almost stopped, so S is not held on a standing
            // bike.
            if (rig.Speed < 0.3f) rig.Hold();
        });
        rig.Hold();
        // The phases above add up to 1 + 8 + 2 + 1.5 + 3 + 4.5 = 20 s, so nearly nothing is left
        // and the minimum of 0.5 s applies. Shortening a phase lengthens this rest and keeps the
        // ride at 20 s.
        float restTime = 20f - time;
        rig.Ride(MathF.Max(restTime, 0.5f), Watch);

        Assert.True(straightSpeed >= 24f, $"the street bike should reach about 25 m/s on the straight, reached {straightSpeed:F1}");
        Assert.True(maxLean > 10f, $"the bike should lean visibly in the turn, leaned {maxLean:F1}°");
        Assert.True(wheelie && maxNoseUp > 10f, $"throttle with wheelie should lift the front (on wheelie {wheelie}, nose up {maxNoseUp:F1}°)");
        Assert.True(rig.Position.Z - startZ > 100f, $"the bike should have moved forward, moved {rig.Position.Z - startZ:F0} m");
        Assert.True(rig.Tilt < 10f, $"the bike should end upright, tilted {rig.Tilt:F1}°");
        Assert.True(rig.Speed < 0.6f, $"the bike should come back to rest, still at {rig.Speed:F2} m/s");
    }

    [Fact]
    public void Standing_on_both_wheels_or_flying_is_not_a_wheelie_and_flying_is_airborne()
    {
        using var rig = new RideRig(bikeId: 0);
        rig.Ride(0.5f);
        Assert.False(rig.Controller.isOnWheelie);    // front wheel within 0.6 m of the ground
        Assert.False(rig.Controller.isAirborne);
        // Lifts the bike 4 m at once. The 6 frames that follow are too short for it to come down,
        // and the 2 s later on are there for the landing.
        rig.Bike.Transform.Position += new System.Numerics.Vector3(0f, 4f, 0f);
        rig.Ride(0.1f);
        Assert.False(rig.Controller.isOnWheelie);    // rear wheel off the ground too
        Assert.False(rig.Controller.isOnWheelieNet.Value);
        Assert.True(rig.Controller.isAirborne);
        Assert.False(rig.Controller.stuntMode);      // the street bike has no freestyle
        rig.Ride(2f);
        Assert.False(rig.Controller.isAirborne);
        Assert.True(rig.Tilt < 10f, $"the bike should land upright, tilted {rig.Tilt:F1}°");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_steep_wheelie_with_the_rear_tyre_on_the_road_is_not_airborne(int bikeId)
    {
        using var rig = new RideRig(bikeId);
        rig.Ride(0.5f);
        // Nose up 40° about the rear axle, the rear tyre still on the road.
        var rear = rig.Controller.rWheelRb!.Position;
        // A negative turn about X raises the nose, as the bike faces along positive Z.
        var pitch = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, -40f * MathF.PI / 180f);
        // Turning the offset from the rear wheel keeps that wheel in place: a point 1 m ahead of
        // it ends up 0.77 m ahead and 0.64 m higher. Changing the rotation alone would swing the
        // rear tyre about the body's own position and off its place on the road.
        rig.Controller.rb!.Position = rear + System.Numerics.Vector3.Transform(rig.Controller.rb.Position - rear, pitch);
        rig.Controller.rb.Rotation = pitch * rig.Controller.rb.Rotation;
        // Clears any spin left from settling, so the frames checked start from the set pose.
        rig.Controller.rb.AngularVelocity = System.Numerics.Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            // Checked after each single frame, since one wrong frame of airborne state would
            // already be a failure.
            rig.Ride(1f / 60f);
            Assert.False(rig.Controller.isAirborne, $"frame {i}: a wheelie on the rear tyre counted as airborne");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_model_rides_straight_without_tipping_and_brakes(int bikeId)
    {
        using var rig = new RideRig(bikeId);
        float maxTilt = 0f;
        rig.Ride(0.5f);
        rig.Hold(Key.W);
        // Tilt is recorded under throttle only; the braking phase is judged by its final speed.
        rig.Ride(6f, () => maxTilt = MathF.Max(maxTilt, rig.Tilt));
        float speed = rig.Speed;
        rig.Hold(Key.S);
        rig.Ride(5f, () => { if (rig.Speed < 0.3f) rig.Hold(); });
        rig.Hold();
        rig.Ride(1.5f);
        Assert.True(speed > 8f, $"bike {bikeId} should get going, reached {speed:F1} m/s");
        Assert.True(maxTilt < 15f, $"bike {bikeId} should stay upright, tilted {maxTilt:F1}°");
        Assert.True(rig.Speed < 0.6f, $"bike {bikeId} should brake to rest, still at {rig.Speed:F2} m/s");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Motorbikes_fly_off_the_kicker_and_land_upright(int bikeId)
    {
        using var rig = new RideRig(bikeId);
        // Starts the bike on the run-up to the kicker, slightly above the ground, with half a
        // second to drop and settle.
        rig.Bike.Transform.Position = new System.Numerics.Vector3(0f, 0.4f, 212f);
        rig.Ride(0.5f);
        rig.Hold(Key.W);
        bool flew = false;
        // Air time counts only beyond Z 250, so the drop at the start cannot pass for the jump.
        rig.Ride(8f, () => flew |= rig.Controller.isAirborne && rig.Position.Z > 250f);
        Assert.True(flew, $"bike {bikeId} should have left the ground off the kicker");
        Assert.True(rig.Position.Z > 300f && MathF.Abs(rig.Position.X) < 5f, $"bike {bikeId} should ride on straight after landing, is at {rig.Position}");
        Assert.True(rig.Tilt < 10f, $"bike {bikeId} should be upright after landing, tilted {rig.Tilt:F1}°");
        Assert.False(rig.Controller.isAirborne);
    }

    [Fact]
    public void Models_feel_different()
    {
        // Speed after 6 s of full throttle from a settled start. Each model gets a world of its
        // own, disposed before the next is built, so the runs cannot affect each other.
        float Reach(int id)
        {
            using var rig = new RideRig(id);
            rig.Ride(0.5f);
            rig.Hold(Key.W);
            rig.Ride(6f);
            return rig.Speed;
        }

        float street = Reach(0), sport = Reach(1), trail = Reach(2), bicycle = Reach(3);
        // The margins make the differences noticeable and not just measurable: with the street
        // bike at 25 m/s the sport bike has to pass 26.
        Assert.True(sport > street + 1f, $"the sport bike should pull harder than the street bike ({sport:F1} vs {street:F1})");
        Assert.True(street > trail, $"the street bike should be faster than the trail bike ({street:F1} vs {trail:F1})");
        Assert.True(bicycle < trail - 5f, $"the bicycle should be much slower ({bicycle:F1})");
    }
}
