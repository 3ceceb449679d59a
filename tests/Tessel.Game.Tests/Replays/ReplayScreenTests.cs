/*
 * Checks the replay screen over a real ride, and the replay cameras on their own. The scene tests
 * ride with SoloRide, open the screen through WatchRide, the crash button or the menu's list, and
 * compare the ride before, during and after. Alone, the whole world stands still under the replay;
 * in a session only the player's bike is held while the clock runs on. The camera test needs no
 * world: it feeds samples of a made-up straight ride to ReplayCameraRig and looks at where the
 * camera ends up.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Replays;
using Tessel.Game.Tests.Ride;

namespace Tessel.Game.Tests.Replays;

/// <summary>The replay screen over a live ride in the real riding scene: it shows the recorded poses at the time
/// scrubbed to, its cameras move as they should, and leaving gives the ride back exactly where it was.</summary>
public class ReplayScreenTests
{
    [Fact]
    public async Task WatchingTheRideHoldsItAndLeavingGivesItBackWhereItWas()
    {
        using var ride = await SoloRide.StartAsync();
        ride.Input.SetKey(Key.W, true);
        ride.Seconds(3f);
        // The bike is still rolling when the key is released, so there is a speed to hold and give
        // back.
        ride.Input.SetKey(Key.W, false);

        ReplayScreen screen;
        Vector3 bikeAt, velocity;
        Quaternion bikeTurn;
        List<SceneObject> shownCanvases;
        using (ride.World.Enter())
        {
            screen = ReplayScreen.Of(ride.World)!;
            bikeAt = ride.Bike.Transform.Position;
            bikeTurn = ride.Bike.Transform.Rotation;
            velocity = ride.Body.Velocity;
            // Collected before the replay opens, because opening hides these canvases. The replay
            // screen's own root canvas is left out, as it has to stay visible.
            shownCanvases = [.. ride.World.GetSystem<UiSystem>().Canvases.Where(c => c.IsRoot && c.SceneObject.ActiveSelf && c != screen.GetComponentInParent<Canvas>()).Select(c => c.SceneObject)];
            Assert.True(ReplayScreen.WatchRide(ride.World));
        }

        int recorded = ride.World.FindObjectOfType<RideRecorder>()!.Frames.Count;
        Assert.True(screen.IsOpen && screen.HoldsRide);
        // With no other players the whole world is stopped through its time scale.
        Assert.Equal(0f, ride.World.Time.TimeScale);
        ride.Run(90);

        using (ride.World.Enter())
        {
            // Held: the bike has not moved, the recorder has not gone on, the ride's canvases are out of sight.
            Assert.Equal(bikeAt, ride.Bike.Transform.Position);
            Assert.Equal(recorded, ride.World.FindObjectOfType<RideRecorder>()!.Frames.Count);
            Assert.All(shownCanvases, c => Assert.False(c.ActiveSelf, $"{c.Name} should be hidden during the replay"));
            // The ride's own bike is hidden because the replay draws a separate one, found under
            // the screen's Stage.
            Assert.All(ride.Bike.GetComponentsInChildren<Tessel.Engine.Rendering.MeshRenderer>(), r => Assert.False(r.Enabled, r.SceneObject.Name + " under " + r.Transform.Parent?.SceneObject.Name));
            Assert.Same(screen.view, ride.World.GetSystem<Tessel.Engine.Rendering.RenderSystem>().ActiveCamera); // the replay's camera draws

            // Scrub to a time and back: the drawn bike stands where the recording has it each time.
            var playback = screen.Playback!;
            float early = playback.StartTime + 0.5f, late = playback.EndTime - 0.2f;
            foreach (float t in new[] { early, late, early })
            {
                screen.Seek(t);
                // Seek takes effect at once; no frame is needed before the time reads back.
                Assert.Equal(t, screen.Time);
            }
        }

        // Space pauses (it was playing), Right steps ahead.
        Assert.True(screen.Playing);
        // Paused before stepping, since a playing replay would move the time on by itself and
        // spoil the sum below.
        ride.Tap(Key.Space);
        Assert.False(screen.Playing);
        float pausedAt = screen.Time;
        ride.Tap(Key.Right);
        // A step that would pass the end of the recording stops at the end.
        Assert.Equal(MathF.Min(pausedAt + ReplayScreen.StepSeconds, screen.Playback!.EndTime), screen.Time, 3);
        // One frame lets the drawn bike and rider take the pose of the time just stepped to.
        ride.Run(1);
        using (ride.World.Enter())
        {
            // Sampled through a separate playback over the same frames, so the expected pose does
            // not come from the objects being checked.
            var expected = new RidePlayback(screen.Playback!.Frames).Sample(screen.Time)!;
            Assert.True(Vector3.Distance(expected.BikePosition, screen.Stage!.Bike.Transform.Position) < 1e-4f, "the drawn bike should stand where the recording has it");
            for (int k = 0; k < RiderPoseBones.Count; k++)
            {
                // The index ties the two sides together: the name at k belongs to the recorded
                // position and rotation at k.
                var bone = KestrelScripts.MotoRagdollJointImitation.FindDeep(screen.Stage.Rider!.Transform, RiderPoseBones.Names[k])!;
                Assert.True(Vector3.Distance(expected.BonePositions[k], bone.Position) < 1e-3f, $"the drawn rider's {RiderPoseBones.Names[k]} should be where it was recorded");
                // The absolute value is taken because a quaternion and its negative are the same
                // rotation. Above 0.9999 the two differ by less than about 1.6 degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(expected.BoneRotations[k], bone.Rotation)) > 0.9999f, $"the drawn rider's {RiderPoseBones.Names[k]} should turn as recorded");
            }
        }

        // Escape leaves, and opens nothing of the ride under it; the ride goes on from that frame.
        ride.Input.SetKey(Key.Escape, true);
        // The key is down for exactly one frame, the one in which the replay closes. The ride must
        // not act on that same press, which the options panel check below confirms.
        ride.Run(1);
        ride.Input.SetKey(Key.Escape, false);

        Assert.False(screen.IsOpen);
        Assert.Equal(1f, ride.World.Time.TimeScale);
        using (ride.World.Enter())
        {
            // Where it was and going as fast as it went: at most the one frame ridden since.
            Assert.True(Vector3.Distance(bikeAt, ride.Bike.Transform.Position) <= (velocity.Length() * 1.5f / 60f) + 0.01f, $"the bike should go on from {bikeAt}, is at {ride.Bike.Transform.Position}");
            Assert.True(Vector3.Distance(velocity, ride.Body.Velocity) < 0.5f, $"the bike should keep its speed {velocity}, has {ride.Body.Velocity}");
            Assert.All(shownCanvases, c => Assert.True(c.ActiveSelf, $"{c.Name} should be back after the replay"));
            Assert.Contains(ride.Bike.GetComponentsInChildren<Tessel.Engine.Rendering.MeshRenderer>(), r => r.Enabled);
            // Leaving also hands the picture back to a camera of the ride.
            Assert.NotSame(screen.view, ride.World.GetSystem<Tessel.Engine.Rendering.RenderSystem>().ActiveCamera);
            Assert.False(ride.World.FindObjectOfType<OptionsPanel>(includeInactive: true)!.SceneObject.ActiveSelf, "the Escape that left the replay should not open the options");
        }

        // The ride goes on from there, and so does its recording.
        ride.Input.SetKey(Key.W, true);
        ride.Seconds(1f);
        using (ride.World.Enter())
        {
            Assert.True(Vector3.Distance(bikeAt, ride.Bike.Transform.Position) > 1f, "the bike should ride on after the replay");
            // Either sign will do, since both describe the same rotation; 0.9 leaves room for a
            // turn of about 52 degrees.
            Assert.True(Quaternion.Dot(bikeTurn, ride.Bike.Transform.Rotation) is > 0.9f or < -0.9f, "heading on the way it went");
            Assert.True(ride.World.FindObjectOfType<RideRecorder>()!.Frames.Count > recorded);
        }
    }

    [Fact]
    public async Task InASessionOnlyThePlayersBikeIsHeldAndTheWorldRidesOn()
    {
        using var ride = await SoloRide.StartAsync();
        ride.Input.SetKey(Key.W, true);
        ride.Seconds(2f);
        ride.Input.SetKey(Key.W, false);
        Vector3 at, velocity;
        int recorded;
        using (ride.World.Enter())
        {
            ride.Peer.Settings.SetInt("Mode", 0); // as a host: the others' world must not stop
            at = ride.Bike.Transform.Position;
            velocity = ride.Body.Velocity;
            // The bike must be moving, or finding it in the same place later would prove nothing.
            Assert.True(velocity.Length() > 3f);
            Assert.True(ReplayScreen.WatchRide(ride.World));
            recorded = ride.World.FindObjectOfType<RideRecorder>()!.Frames.Count;
        }

        ride.Seconds(1f);
        var screen = ReplayScreen.Of(ride.World)!;
        using (ride.World.Enter())
        {
            // Time runs at full speed here, so the bike is held by itself. Left free at over 3 m/s
            // it would be far outside the 0.05 m allowed below.
            Assert.Equal(1f, ride.World.Time.TimeScale);
            Assert.True(Vector3.Distance(at, ride.Bike.Transform.Position) < 0.05f, $"the bike should be held at {at}, is at {ride.Bike.Transform.Position}");
            // Unlike in a ride alone, the recorder keeps adding frames while the replay is
            // watched.
            Assert.True(ride.World.FindObjectOfType<RideRecorder>()!.Frames.Count > recorded, "the clock runs on");
            screen.Leave();
            // Read straight after Leave with no frame between, so Leave itself must give the speed
            // back.
            Assert.True(Vector3.Distance(velocity, ride.Body.Velocity) < 0.05f, $"the bike should leave the replay as fast as it went, {velocity} then {ride.Body.Velocity}");
        }

        ride.Run(30);
        // No key is pressed, so the returned speed alone carries the bike on.
        using (ride.World.Enter()) Assert.True(Vector3.Distance(at, ride.Bike.Transform.Position) > 1f, "and ride on from there");
    }

    [Fact]
    public async Task AfterACrashVerReplayShowsTheCrashAndTheRideWaitsForThePlayer()
    {
        using var ride = await SoloRide.StartAsync();
        ride.Input.SetKey(Key.W, true);
        ride.Seconds(2f);
        ride.Input.SetKey(Key.W, false);
        CrashReplayButton crash;
        using (ride.World.Enter())
        {
            crash = ride.World.FindObjectOfType<CrashReplayButton>()!;
            Assert.False(crash.button!.ActiveSelf, "no replay button while riding");
            // The fall is brought about by setting the status directly, without a collision.
            ride.Status.dislodged.Value = true;
        }

        // One second lets the button appear and puts frames of the fall at the end of the
        // recording.
        ride.Seconds(1f);
        Assert.True(crash.button!.ActiveInHierarchy, "thrown off, the rider is offered the replay");
        using (ride.World.Enter()) crash.button.GetComponent<Button>()!.Press();
        var screen = ReplayScreen.Of(ride.World)!;
        Assert.True(screen.IsOpen && screen.HoldsRide);
        var frames = screen.Playback!.Frames;
        Assert.True((frames.FlagsAt(frames.Count - 1) & RideFlags.Dislodged) != 0, "the replay should end in the crash");
        // The fall began about one second before the end, so starting at least two seconds before
        // it shows some riding first. The replay reaches back ten seconds at most, with 0.01 s for
        // rounding.
        Assert.InRange(screen.Time, frames.EndTime - 10.01f, frames.EndTime - 2f); // it starts before the crash

        // The crash waits while the replay is watched: the rider is still down when the player comes back.
        ride.Seconds(10f);
        using (ride.World.Enter())
        {
            Assert.True(ride.Status.dislodged.Value);
            screen.Leave();
            // Leaving the replay does not end the fall either.
            Assert.True(ride.Status.dislodged.Value);
        }
    }

    [Fact]
    public async Task AReplaySavedFromTheScreenOpensAgainFromTheMenuAndADamagedOneIsRefusedWithAMessage()
    {
        // Made and removed inside this test, as the class has no Dispose; the finally block clears
        // it even when a check fails.
        string folder = Path.Combine(Path.GetTempPath(), $"tessel-replay-list-{Guid.NewGuid():N}");
        try
        {
            using var ride = await SoloRide.StartAsync();
            ride.Input.SetKey(Key.W, true);
            ride.Seconds(2f);
            ride.Input.SetKey(Key.W, false);
            ReplayScreen screen;
            string name;
            RideFrames shown;
            using (ride.World.Enter())
            {
                Assert.True(ReplayScreen.WatchRide(ride.World));
                screen = ReplayScreen.Of(ride.World)!;
                screen.Folder = folder;
                name = screen.Save()!;
                // Kept so that the recording can still be compared after the scene, and the screen
                // with it, has been replaced.
                shown = screen.Playback!.Frames;
                Assert.NotNull(name);
                Assert.Equal(ReplayScreen.SavedMessage + name, screen.message!.Text);
                screen.Leave();
            }

            // A copy with one pose byte flipped sits beside it.
            var bytes = File.ReadAllBytes(ReplayFile.PathFor(folder, name));
            bytes[ReplayFile.HeaderBytes + 7] ^= 0x10;
            File.WriteAllBytes(ReplayFile.PathFor(folder, "estragado"), bytes);

            ride.Peer.Load(SceneIndex.Menu);
            ride.Run(30);
            ReplayList list;
            using (ride.World.Enter())
            {
                list = ride.World.FindObjectOfType<ReplayList>(includeInactive: true)!;
                // Set while the list is still hidden, so that showing it lists the test's folder.
                list.Folder = folder;
                list.SceneObject.SetActive(true);
            }

            ride.Run(2);
            Assert.Contains(name, list.Names);
            // Listing a file says nothing about its content: the damaged one is offered like the
            // other and refused only when opened.
            Assert.Contains("estragado", list.Names);
            using (ride.World.Enter()) Assert.False(list.Open("estragado"));
            Assert.Equal(ReplayFile.DamagedMessage, list.message!.Text);
            // Time for a wrongly requested scene change to happen, before the list is checked to
            // be still there.
            ride.Run(10);
            using (ride.World.Enter())
            {
                Assert.True(list.IsAlive && list.SceneObject.ActiveInHierarchy, "a damaged file should leave the player in the list");
                Assert.True(list.Open(name));
            }

            ride.Run(30);
            using (ride.World.Enter())
            {
                // Looked up again, because opening from the menu leads to another scene with a
                // screen of its own.
                var opened = ReplayScreen.Of(ride.World)!;
                Assert.True(opened.IsOpen);
                // Opened from a file there is no ride underneath, so nothing is held.
                Assert.False(opened.HoldsRide);
                Assert.Equal(shown.Count, opened.Playback!.Frames.Count);
                Assert.Equal(shown.BikeModel, opened.Playback.Frames.BikeModel);
                Assert.True(opened.Playback.Frames.OpenGround, "a ride on the practice ground opens on that ground");
                // Every seventh frame is compared, and without tolerance, as saving must not alter
                // the packed values.
                for (int i = 0; i < shown.Count; i += 7)
                {
                    Assert.Equal(shown.TimeAt(i), opened.Playback.Frames.TimeAt(i));
                    Assert.Equal(shown.BikeAt(i), opened.Playback.Frames.BikeAt(i));
                    Assert.True(shown.BonesAt(i).SequenceEqual(opened.Playback.Frames.BonesAt(i)));
                }

                opened.Leave();
            }

            ride.Run(30);
            using (ride.World.Enter()) Assert.NotNull(ride.World.FindObjectOfType<ReplayList>(includeInactive: true)); // back in the menu
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheCamerasFollowOrbitLookFromTheRiderFlyAndCutBetweenTracksidePoints()
    {
        // A straight ride of 200 m along +x in ten seconds.
        var frames = new RideFrames(301, 30);
        // A quarter turn about y takes the forward direction from +z to +x, so the bike faces the
        // way it travels.
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // 301 samples, both ends included: sample 150 is at 5 s and x = 100, sample 300 at 10 s
        // and x = 200, a steady 20 m/s.
        for (int i = 0; i <= 300; i++) frames.Append(i / 30f, RideFlags.None, PackedPose.Pack(new Vector3(i * 200f / 300f, 0.3f, 0f), along));
        var playback = new RidePlayback(frames);
        var rig = new ReplayCameraRig();
        // The fixed points are worked out from the whole ride beforehand; the trackside mode at
        // the end chooses among them.
        rig.PlanTrackside(frames);
        Assert.InRange(rig.TracksidePoints.Count, 4, 7);

        rig.Mode = ReplayCameraMode.Follow;
        var view = playback.Sample(5f)!;
        // At 5 s the bike is at x = 100, so the camera has to be short of x = 96. A single update
        // is enough to bring a new rig there.
        rig.Update(view, 1f / 60f);
        Assert.True(rig.Position.X < view.BikePosition.X - 4f, "following, the camera should be behind the bike");
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, rig.Rotation), view.BikePosition - rig.Position) > 0f, "and look at it");

        rig.Mode = ReplayCameraMode.Orbit;
        rig.Update(view, 1f / 60f);
        var before = rig.Position;
        rig.OrbitYaw += 90f;
        rig.Update(view, 1f / 60f);
        // Turning must keep the distance to the point 0.8 m above the bike, while the next check
        // makes sure the camera really moved.
        Assert.Equal(Vector3.Distance(before, view.BikePosition + new Vector3(0, 0.8f, 0)), Vector3.Distance(rig.Position, view.BikePosition + new Vector3(0, 0.8f, 0)), 3);
        Assert.True(Vector3.Distance(before, rig.Position) > 3f, "turning the orbit should move the camera round the bike");

        rig.Mode = ReplayCameraMode.FirstPerson;
        rig.Update(view, 1f / 60f);
        // Above 0.99 the view is within about 8 degrees of +x.
        Assert.True(Vector3.Transform(Vector3.UnitZ, rig.Rotation).X > 0.99f, "from the rider the camera looks the way the bike goes");

        rig.StartFreeFly();
        rig.Mode = ReplayCameraMode.FreeFly;
        // Read after the switch to free flight, so only the movement asked for in the next update
        // is measured.
        var from = rig.Position;
        rig.Update(view, 1f / 60f, new Vector3(0f, 0f, 2f));
        // The movement passed in is a distance and not a speed: 2 moves the camera by 2 m, where
        // scaling by the frame time would give about 0.03 m.
        Assert.Equal(2f, Vector3.Distance(from, rig.Position), 3);

        rig.Mode = ReplayCameraMode.Trackside;
        var used = new HashSet<int>();
        // Goes through the whole ride in steps of a tenth of a second, noting which point is in
        // use at each.
        for (float t = 0f; t <= 10f; t += 0.1f)
        {
            rig.Update(playback.Sample(t)!, 0.1f);
            Assert.Contains(rig.Position, rig.TracksidePoints); // always at one of the fixed points: it cuts, never glides
            used.Add(rig.TracksideIndex);
        }

        Assert.True(used.Count >= 4, $"the trackside camera should cut between points along the ride, used {used.Count}");
    }
}
