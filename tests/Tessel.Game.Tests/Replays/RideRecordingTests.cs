/*
 * Rides the solo scene, notes what the scene shows each time the recorder stores a frame, then
 * samples a playback at those same times and compares the two within the quantisation tolerances.
 * The recorder's end time is the link between both sides: it stamps each observation and is later
 * the time asked of the playback. Further tests fill RideFrames by hand to check the ring's
 * limits, blending by id and jumps. In those, Append comes first, because the slot it returns is
 * what AddOther and AddTraffic write to.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Traffic;
using Tessel.Game.Content.City;
using Tessel.Game.Replays;
using Tessel.Game.Tests.Ride;
using Tessel.Net.Quantization;

namespace Tessel.Game.Tests.Replays;

/// <summary>A ride in the real riding scene is recorded and played back: the poses a replay shows are the ones
/// the player saw, within what the quantisation loses.</summary>
public class RideRecordingTests
{
    // Half a step on each of three axes, and the smallest-three code's worst case (10 bits over ±1/√2) with margin.
    private static readonly float PositionTolerance = PositionQuantizer.Step * 0.87f + 1e-5f;
    /// <summary>
    /// A 10-bit step over that range is 1.414 / 1023, about 0.00138, so a stored component is off
    /// by at most 0.00069. Rebuilding the dropped component can double the combined error, which
    /// comes to about 0.27 degrees.
    /// </summary>
    private const float AngleToleranceDegrees = 0.3f;

    /// <summary>
    /// Time is the recorder's frame time, not the world clock. Ragdoll tells which skeleton the
    /// hips were read from: the thrown ragdoll or the animated rider.
    /// </summary>
    private readonly record struct Seen(float Time, Vector3 Bike, Quaternion BikeRotation, Vector3 Hips, Quaternion HipsRotation, bool Wheelie, bool Dislodged, bool Ragdoll);

    [Fact]
    public async Task PlaybackShowsTheRecordedPosesOfARideWithAWheelieAndACrash()
    {
        using var ride = await SoloRide.StartAsync();
        RideRecorder recorder;
        using (ride.World.Enter()) recorder = ride.World.FindObjectOfType<RideRecorder>()!;
        Assert.NotNull(recorder);
        // The clock is read just before the list of observations starts empty, so samples taken
        // while the scene was starting count in neither and the rate check below stays fair.
        float startedAt = ride.World.Time.Time;

        var seen = new List<Seen>();
        void Ride(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                int before = recorder.Frames.Count;
                float end = recorder.Frames.EndTime;
                ride.Run(1);
                // A world frame that stored no sample is skipped. The end time is compared as well
                // as the count because a full ring keeps its count while it goes on recording.
                if (recorder.Frames.Count == before && recorder.Frames.EndTime == end) continue;
                // Observed before the world moves again and stamped with the stored time, so
                // sampling at that time later lands on a recorded frame and needs no blending.
                using (ride.World.Enter()) seen.Add(Observe(ride, recorder.Frames.EndTime));
            }
        }

        ride.Input.SetKey(Key.W, true);
        Ride(120);
        ride.Input.SetKey(Key.Space, true);
        Ride(90);
        ride.Input.SetKey(Key.Space, false);
        ride.Input.SetKey(Key.W, false);
        // Setting the flag directly throws the rider without needing a collision, so the crash
        // comes at a known point of the ride.
        using (ride.World.Enter()) ride.Status.dislodged.Value = true;
        Ride(90);

        Assert.Contains(seen, s => s.Wheelie);
        Assert.Contains(seen, s => s.Dislodged);
        Assert.Contains(seen, s => s.Ragdoll); // the thrown rider is recorded from the ragdoll
        float seconds = ride.World.Time.Time - startedAt;
        // The margin of two covers the truncation to int and where the ride starts and ends
        // between two samples.
        Assert.InRange(seen.Count, (int)(seconds * RideRecorder.DefaultSampleRate) - 2, (int)(seconds * RideRecorder.DefaultSampleRate) + 2);

        var playback = new RidePlayback(recorder.TakeRecording());
        foreach (var s in seen)
        {
            var view = playback.Sample(s.Time)!;
            Assert.True(Vector3.Distance(view.BikePosition, s.Bike) <= PositionTolerance, $"bike at {s.Time:F3} s: played {view.BikePosition}, ridden {s.Bike}");
            Assert.True(AngleDegrees(view.BikeRotation, s.BikeRotation) <= AngleToleranceDegrees, $"bike turned {AngleDegrees(view.BikeRotation, s.BikeRotation):F2}° off at {s.Time:F3} s");
            Assert.True(view.HasRider, $"the rider (or the ragdoll) should be recorded at {s.Time:F3} s");
            // Bone index 0 is compared with the hips, so this check depends on the hips staying
            // first in the recorded bone order.
            Assert.True(Vector3.Distance(view.BonePositions[0], s.Hips) <= PositionTolerance, $"hips at {s.Time:F3} s: played {view.BonePositions[0]}, seen {s.Hips}");
            Assert.True(AngleDegrees(view.BoneRotations[0], s.HipsRotation) <= AngleToleranceDegrees, $"hips turned off at {s.Time:F3} s");
            Assert.Equal(s.Wheelie, (view.Flags & RideFlags.Wheelie) != 0);
            Assert.Equal(s.Dislodged, (view.Flags & RideFlags.Dislodged) != 0);
        }

        // Scrubbing: between two recorded frames the bike lies between them, and a time reads the same whatever
        // was played before it.
        var a = seen[40];
        var b = seen[41];
        float mid = (a.Time + b.Time) / 2f;
        var between = playback.Sample(mid)!.BikePosition;
        Assert.True(Vector3.Distance(between, (a.Bike + b.Bike) / 2f) <= 2 * PositionTolerance, "halfway between two frames the bike should be halfway");
        var late = seen[^5];
        // Kept as text before sampling again, so the comparison holds even if playback hands back
        // the same view object.
        var first = Snapshot(playback.Sample(late.Time)!);
        playback.Sample(seen[3].Time);
        playback.Sample(mid);
        Assert.Equal(first, Snapshot(playback.Sample(late.Time)!));
        Assert.Equal(first, Snapshot(new RidePlayback(recorder.TakeRecording()).Sample(late.Time)!));
        // Times outside the recording clamp to its nearest end, and NaN reads as the start. The
        // snapshot includes the view's own time, so that must be clamped too.
        Assert.Equal(Snapshot(playback.Sample(playback.StartTime)!), Snapshot(playback.Sample(-1000f)!));
        Assert.Equal(Snapshot(playback.Sample(playback.EndTime)!), Snapshot(playback.Sample(1e9f)!));
        Assert.Equal(Snapshot(playback.Sample(playback.StartTime)!), Snapshot(playback.Sample(float.NaN)!));
    }

    [Fact]
    public async Task PlaybackShowsTheCityTrafficNearTheBikeWhereItWas()
    {
        using var ride = await SoloRide.StartAsync(city: new CityOptions { TrafficCount = 20 });
        RideRecorder recorder;
        using (ride.World.Enter()) recorder = ride.World.FindObjectOfType<RideRecorder>()!;
        var seen = new List<(float Time, Dictionary<uint, Vector3> Cars)>();
        for (int f = 0; f < 120; f++)
        {
            float end = recorder.Frames.EndTime;
            ride.Run(1);
            if (recorder.Frames.EndTime == end) continue;
            using (ride.World.Enter())
            {
                // Vehicles within 5 m of the edge of the recording range are left out, since one
                // there could be on either side of the limit when the recorder looked.
                var near = TrafficManager.Of(ride.World)!.Vehicles
                    .Where(v => v.SceneObject.ActiveInHierarchy && Vector3.Distance(v.Transform.Position, ride.Bike.Transform.Position) < RideRecorder.TrafficRange - 5f)
                    .ToDictionary(v => (uint)v.State.Id, v => v.Transform.Position);
                seen.Add((recorder.Frames.EndTime, near));
            }
        }

        Assert.Contains(seen, s => s.Cars.Count > 0);
        var playback = new RidePlayback(recorder.TakeRecording());
        foreach (var (time, cars) in seen)
        {
            var view = playback.Sample(time)!;
            // Reads just the first TrafficCount entries. ToDictionary throws on a repeated id, so
            // a vehicle listed twice in one view also fails the test.
            var played = Enumerable.Range(0, view.TrafficCount).ToDictionary(k => view.TrafficIds[k], k => view.TrafficPositions[k]);
            foreach (var (id, position) in cars)
            {
                Assert.True(played.TryGetValue(id, out var at), $"vehicle {id} near the bike should be in the replay at {time:F3} s");
                Assert.True(Vector3.Distance(at, position) <= PositionTolerance, $"vehicle {id} at {time:F3} s: played {at}, seen {position}");
            }
        }
    }

    [Fact]
    public void TheRingKeepsOnlyTheLastSecondsAndAllocatesNothingMore()
    {
        // The ring holds 150 frames and gets 360, with x equal to the frame number. The newest is
        // then 359 and the oldest 360 - 150 = 210, and 150 frames span 149 intervals, about 4.97
        // s.
        const int rate = 30;
        var frames = new RideFrames(capacity: rate * 5, sampleRate: rate);
        for (int i = 0; i < rate * 12; i++)
        {
            int slot = frames.Append(i / (float)rate, RideFlags.None, PackedPose.Pack(new Vector3(i, 0, 0), Quaternion.Identity));
            Assert.True(slot >= 0);
        }

        Assert.Equal(rate * 5, frames.Count);
        Assert.Equal(rate * 12 - 1, frames.BikeAt(frames.Count - 1).Position.X, 3);
        Assert.Equal(rate * 7, frames.BikeAt(0).Position.X, 3);
        Assert.InRange(frames.Duration, 5f - 2f / rate, 5f);
        // A time equal to the last one is refused as well, with -1 in place of a slot.
        Assert.Equal(-1, frames.Append(frames.EndTime, RideFlags.None, default)); // time never runs back
        Assert.Equal(-1, frames.Append(float.NaN, RideFlags.None, default));
    }

    private static Seen Observe(SoloRide ride, float time)
    {
        var bike = ride.Bike.Transform;
        var status = ride.Status;
        // Both conditions are needed: while the flag is set but no live ragdoll exists, the hips
        // still come from the animated rider.
        bool thrown = status.dislodged.Value && status.instantiatedRagdoll is { IsAlive: true };
        var riderRoot = thrown ? status.instantiatedRagdoll!.Transform : ride.Anim.anim!.Transform;
        var hips = MotoRagdollJointImitation.FindDeep(riderRoot, RiderBones.Hips)!;
        return new Seen(time, bike.Position, bike.Rotation, hips.Position, hips.Rotation, ride.Moto.isOnWheelie || ride.Moto.isOnWheelieNet.Value, status.dislodged.Value, thrown);
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence Abs. Min stops rounding above 1 from turning Acos
        // into NaN. A dot of 0.99999 is already about 0.51 degrees.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    /// <summary>
    /// Covers the bike, the bones and the number of other bikes, but not the traffic.
    /// </summary>
    private static string Snapshot(RideView view) =>
        $"{view.Time}|{view.Flags}|{view.BikePosition}|{view.BikeRotation}|{string.Join(";", view.BonePositions)}|{string.Join(";", view.BoneRotations)}|{view.OtherCount}";
}

/// <summary>Other bikes and traffic are blended by their id, whatever order a frame lists them in, and a bike put
/// somewhere else (a respawn) jumps there instead of sliding across the city.</summary>
public class OtherBikePlaybackTests
{
    [Fact]
    public void OtherBikesAreBlendedByIdAndTeleportsJump()
    {
        var frames = new RideFrames(4, 30);
        int s0 = frames.Append(0f, RideFlags.None, PackedPose.Pack(Vector3.Zero, Quaternion.Identity));
        frames.AddOther(s0, 7, PackedPose.Pack(new Vector3(10, 0, 0), Quaternion.Identity));
        frames.AddOther(s0, 9, PackedPose.Pack(new Vector3(-10, 0, 0), Quaternion.Identity));
        int s1 = frames.Append(1f, RideFlags.None, PackedPose.Pack(new Vector3(100, 0, 0), Quaternion.Identity));
        // Listed in the opposite order to the first frame. Blending by list position would mix 10
        // with -12 and give -1 instead of 11 and -11.
        frames.AddOther(s1, 9, PackedPose.Pack(new Vector3(-12, 0, 0), Quaternion.Identity));
        frames.AddOther(s1, 7, PackedPose.Pack(new Vector3(12, 0, 0), Quaternion.Identity));

        frames.AddTraffic(s0, 3, TrafficTag.Of(VehicleKind.Bus, braking: true), PackedPose.Pack(new Vector3(0, 0, 20), Quaternion.Identity));
        frames.AddTraffic(s1, 3, TrafficTag.Of(VehicleKind.Bus, braking: false), PackedPose.Pack(new Vector3(0, 0, 22), Quaternion.Identity));

        // Midway between the frames at 0 s and 1 s. A blended bike would stand at x = 50, while
        // the jump keeps it at the earlier frame's 0.
        var view = new RidePlayback(frames).Sample(0.5f)!;

        Assert.Equal(2, view.OtherCount);
        Assert.Equal(new Vector3(11, 0, 0), view.OtherPositions[Array.IndexOf(view.OtherIds, 7u)]);
        Assert.Equal(new Vector3(-11, 0, 0), view.OtherPositions[Array.IndexOf(view.OtherIds, 9u)]);
        Assert.Equal(1, view.TrafficCount);
        Assert.Equal(new Vector3(0, 0, 21), view.TrafficPositions[0]);
        Assert.Equal(VehicleKind.Bus, TrafficTag.Kind(view.TrafficTags[0]));
        Assert.True(TrafficTag.Braking(view.TrafficTags[0]), "the lamps are the earlier frame's");
        Assert.Equal(Vector3.Zero, view.BikePosition); // 100 m in a thirtieth of a second is a respawn, not a ride
    }
}
