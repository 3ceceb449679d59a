/*
 * Measures how each bike coasts and corners on the test track, driving a fresh RideRig by
 * simulated keys. Both kinds of ride first hold the throttle until a starting speed is reached,
 * then change the keys and watch what the bike does frame by frame. The measured figures are
 * written to the test output as well as checked against ranges, so a tuning change can be judged
 * by its numbers.
 */
using System.Numerics;
using Tessel.Engine.Input;
using Xunit.Abstractions;

namespace Tessel.Game.Tests.Ride;

/// <summary>Scripted rides on the test track that show how each bike handles on the keyboard.</summary>
public class HandlingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)] // the bicycle starts from 12 m/s, near its top
    public void Closing_the_throttle_at_15_m_s_brings_the_bike_to_rest_in_about_30_m(int bike)
    {
        float metres = Coast(bike);
        output.WriteLine($"bike {bike} coasts {metres:F1} m");
        Assert.InRange(metres, 15f, 50f);
    }

    [Fact]
    public void The_bikes_still_differ_in_how_far_they_roll()
    {
        var distances = Enumerable.Range(0, 4).Select(Coast).ToArray();
        Assert.True(distances.Max() - distances.Min() > 5f, $"coasting distances {string.Join(", ", distances.Select(d => d.ToString("F1")))}");
    }

    // Full lock on the keys at speed, in both control schemes: the steering eases in instead of snapping to full
    // lock, the bike leans well into the turn, comes round through a half turn and never goes down.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    public void Full_lock_on_the_keys_at_speed_leans_hard_without_dropping_the_bike(int bike, int scheme)
    {
        using var rig = new RideRig(bike, scheme: scheme);
        var status = rig.Bike.GetComponent<KestrelScripts.MotoStatus>()!;
        float from = bike == 3 ? 9f : 12f;
        rig.Hold(Key.W);
        // Runs single frames so the turn begins just above the wanted speed. The limit of 900
        // frames is 15 s, after which the next check reports a bike that is too slow.
        for (int i = 0; i < 900 && rig.Speed < from; i++) rig.Ride(RideRig.FrameTime);
        Assert.True(rig.Speed >= from, $"bike {bike} should reach {from} m/s, has {rig.Speed}");

        rig.Hold(Key.W, Key.D);
        rig.Ride(RideRig.FrameTime);
        // Steering after one frame with D held; it must have begun to move but be no further than
        // half way.
        float first = rig.Controller.customSteerAxis;
        float maxLean = 0f, turned = 0f, lastHeading = rig.Bike.Transform.EulerAngles.Y, steerAfterASecond = 0f;
        int frames = 0;
        rig.Ride(3f, () =>
        {
            frames++;
            maxLean = MathF.Max(maxLean, rig.Tilt);
            float heading = rig.Bike.Transform.EulerAngles.Y;
            // Adds the heading change wrapped to -180 up to 180, so passing north does not count
            // as a full turn. From 350° to 2° gives 192 - 180 = 12, and from 2° to 350° gives 168
            // - 180 = -12.
            turned += ((heading - lastHeading + 540f) % 360f) - 180f;
            lastHeading = heading;
            if (frames == 60) steerAfterASecond = rig.Controller.customSteerAxis;
            Assert.False(status.dislodged.Value, $"bike {bike} went down {frames / 60f:F2} s into the turn, leaning {rig.Tilt:F0}°");
        });

        // The largest lean in the bike's own curve, whichever its sign. The peak lean must reach
        // 40% of it, so a curve ending at 40° asks for at least 16°, and may not pass 50°.
        float fullLean = KestrelScripts.BikeCatalog.Get(bike).leanCurve.Max(k => MathF.Abs(k[1]));
        output.WriteLine($"bike {bike}, scheme {scheme}: steer {first:F2} after a frame, {steerAfterASecond:F2} after a second; peak lean {maxLean:F1}° of {fullLean}°, turned {turned:F0}°, {rig.Speed:F1} m/s at the end");
        Assert.InRange(first, 0.01f, 0.5f);
        Assert.True(steerAfterASecond > 0.9f, $"bike {bike}: the steering should reach full lock within a second, is at {steerAfterASecond:F2}");
        Assert.InRange(maxLean, 0.4f * fullLean, 50f);
        Assert.True(turned > 180f, $"bike {bike} should come round through a half turn in 3 s, turned {turned:F0}°");
    }

    /// <summary>
    /// Brings the bike up to speed, lets go of all keys and rolls until it is down to 0.3 m/s, for
    /// at most 1800 frames or 30 s. The result is the straight horizontal distance from the point
    /// of release, so height changes are left out and a curved path would count shorter than it
    /// was.
    /// </summary>
    private static float Coast(int bike)
    {
        using var rig = new RideRig(bike);
        float from = bike == 3 ? 12f : 15f;
        rig.Hold(Key.W);
        for (int i = 0; i < 900 && rig.Speed < from; i++) rig.Ride(RideRig.FrameTime);
        Assert.True(rig.Speed >= from, $"bike {bike} should reach {from} m/s, has {rig.Speed}");
        rig.Hold();
        var start = rig.Position;
        for (int i = 0; i < 1800 && rig.Speed > 0.3f; i++) rig.Ride(RideRig.FrameTime);
        Assert.True(rig.Speed <= 0.3f, $"bike {bike} should come to rest, still at {rig.Speed} m/s");
        var travelled = rig.Position - start;
        return new Vector2(travelled.X, travelled.Z).Length();
    }
}
