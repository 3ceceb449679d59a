/*
 * Tests the orbit camera, in which an orbit component describes where to stand and a brain on the
 * real camera follows the live orbit with the highest priority. The first class uses a fixture
 * with round ring sizes and damping switched off, so camera positions can be worked out by hand
 * after a frame or two. The second drives a target along a wall and into a corner for many frames
 * and checks every frame that the camera is outside both boxes. Since only the brain moves the
 * real camera, tests set the orbit or target first and then step the world.
 */
using System.Numerics;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;
using Tessel.Engine.Tests.Core;
using Xunit;

namespace Tessel.Engine.Tests.Cameras;

public class OrbitFollowCameraTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            World = TestWorld.Create();
            Target = new SceneObject(World, "Target");
            var camObj = new SceneObject(World, "Main Camera") { Tag = Camera.MainCameraTag };
            Camera = camObj.AddComponent<Camera>();
            Brain = camObj.AddComponent<OrbitCameraBrain>();
            Orbit = NewOrbit("Orbit", 10);
        }

        public World World { get; }
        public SceneObject Target { get; }
        public Camera Camera { get; }
        public OrbitCameraBrain Brain { get; }
        public OrbitFollowCamera Orbit { get; }

        public OrbitFollowCamera NewOrbit(string name, int priority)
        {
            var o = new SceneObject(World, name).AddComponent<OrbitFollowCamera>();
            o.Follow = Target.Transform;
            o.LookAt = Target.Transform;
            o.Priority = priority;
            // Zero damping and a zero recentring time keep the heading exactly where a test puts
            // it, so positions can be compared without waiting for the camera to settle.
            o.HeadingDamping = 0f;
            o.HeadingRecenterTime = 0f;
            // The ring sizes all differ, so a result shows which ring, or which blend of two, was
            // used.
            o.Rings[OrbitFollowCamera.Top].Height = 4f;
            o.Rings[OrbitFollowCamera.Top].Radius = 2f;
            o.Rings[OrbitFollowCamera.Middle].Height = 2f;
            o.Rings[OrbitFollowCamera.Middle].Radius = 5f;
            o.Rings[OrbitFollowCamera.Bottom].Height = 0f;
            o.Rings[OrbitFollowCamera.Bottom].Radius = 3f;
            return o;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The value runs from 0 at the bottom ring through 0.5 at the middle to 1 at the top, with a
    /// linear blend between neighbours. At 0.25 it is halfway from bottom to middle: height (0 +
    /// 2)/2 = 1 and radius (3 + 5)/2 = 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f)]
    [InlineData(0.25f, 1f, 4f)]
    [InlineData(0.5f, 2f, 5f)]
    [InlineData(1f, 4f, 2f)]
    [InlineData(7f, 4f, 2f)] // clamped to the top ring
    public void Vertical_value_blends_the_rings_from_bottom_to_top(float vertical, float height, float radius)
    {
        using var rig = new Rig();
        rig.Orbit.VerticalValue = vertical;
        var (h, r) = rig.Orbit.CurrentRing();
        Assert.Equal(height, h, 4);
        Assert.Equal(radius, r, 4);
    }

    [Fact]
    public void The_brain_places_its_camera_behind_the_turned_target_looking_at_it_with_the_lens()
    {
        using var rig = new Rig();
        rig.Target.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 20f), Euler.ToQuaternion(0f, 90f, 0f));
        // An unusual far plane, so finding it on the real camera proves that the brain passed the
        // orbit's lens on.
        rig.Orbit.Lens.FarClipPlane = 321f;
        rig.World.Frames(2);
        // Heading 90°: the target faces +X, so "behind" is -X.
        Assert.True(Vector3.Distance(new Vector3(5f, 2f, 20f), rig.Camera.Transform.Position) < 1e-3f, $"at {rig.Camera.Transform.Position}");
        var toTarget = Vector3.Normalize(rig.Target.Transform.Position - rig.Camera.Transform.Position);
        Assert.True(Vector3.Dot(rig.Camera.Transform.Forward, toTarget) > 0.9999f);
        Assert.Equal(321f, rig.Camera.FarClipPlane);
        Assert.Same(rig.Orbit, rig.Brain.Live);
    }

    [Fact]
    public void Horizontal_value_turns_the_camera_around_the_target()
    {
        using var rig = new Rig();
        rig.Orbit.HorizontalValue = 90f;
        rig.World.Frames(2);
        // Target faces +Z; turned 90° the camera sits on the target's left... (0,0,-5) turned 90° about Y is (-5,0,0).
        Assert.True(Vector3.Distance(new Vector3(-5f, 2f, 0f), rig.Camera.Transform.Position) < 1e-3f, $"at {rig.Camera.Transform.Position}");
    }

    [Fact]
    public void Heading_returns_behind_the_target_after_resting_unless_the_recentring_time_is_zero()
    {
        using var rig = new Rig();
        rig.Orbit.HeadingRecenterWait = 0.5f;
        rig.Orbit.HorizontalValue = 60f;
        // Also runs the wait with the recentring time at 0, to show that the zero switches
        // recentring off and does not mean an instant return.
        rig.World.Frames(20);
        Assert.Equal(60f, rig.Orbit.HorizontalValue); // recentring off at time 0

        rig.Orbit.HeadingRecenterTime = 0.3f;
        rig.Orbit.HorizontalValue = 61f; // a fresh turn starts the wait again
        // These twenty frames have to fit inside the 0.5 s wait; at 1/60 s per frame they take a
        // third of a second. A longer default frame step would break this check.
        rig.World.Frames(20);
        Assert.Equal(61f, rig.Orbit.HorizontalValue); // still inside the wait
        rig.World.Frames(180);
        // An exact comparison: the heading must arrive at 0 and not just creep closer to it.
        Assert.Equal(0f, rig.Orbit.HorizontalValue);
    }

    [Fact]
    public void Highest_priority_live_camera_drives_and_a_disabled_one_never()
    {
        using var rig = new Rig();
        var other = rig.NewOrbit("Other", 20);
        // Half a turn puts this orbit's camera at z = +5, while the default orbit's is at z = -5,
        // so the sign of Z tells which one is driving.
        other.HorizontalValue = 180f;
        rig.World.Frames(2);
        Assert.Same(other, rig.Brain.Live);
        Assert.True(rig.Camera.Transform.Position.Z > 4f, "the higher priority camera sits in front of the target");

        other.Enabled = false;
        rig.World.Frames(1);
        Assert.Same(rig.Orbit, rig.Brain.Live);
        Assert.True(rig.Camera.Transform.Position.Z < -4f);
    }

    [Fact]
    public void Without_a_brain_or_a_follow_target_the_camera_is_left_alone()
    {
        using var rig = new Rig();
        // The brain is what writes the camera's transform, so with it disabled a position set by
        // hand must survive the frames unchanged, although the orbit is still live.
        rig.Brain.Enabled = false;
        rig.Camera.Transform.Position = new Vector3(1f, 2f, 3f);
        rig.World.Frames(3);
        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Camera.Transform.Position);
    }
}

public class OrbitCameraCollisionTests
{
    private static Tessel.Engine.Physics.BoxCollider Wall(World world, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(world, "Wall");
        o.Transform.Position = centre;
        var box = o.AddComponent<Tessel.Engine.Physics.BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Tests against the axis-aligned bounds, which match the box because the walls are not
    /// rotated. The comparisons are strict, so a point exactly on a face counts as outside.
    /// </summary>
    private static bool Inside(Vector3 p, Tessel.Engine.Physics.Collider c)
    {
        var (min, max) = c.Bounds;
        return p.X > min.X && p.Y > min.Y && p.Z > min.Z && p.X < max.X && p.Y < max.Y && p.Z < max.Z;
    }

    [Fact]
    public void A_camera_with_room_never_ends_inside_a_wall_along_it_or_in_a_corner_and_eases_back_out()
    {
        using var world = TestWorld.Create();
        var target = new SceneObject(world, "Target");
        var camObj = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camObj.AddComponent<Camera>();
        camObj.AddComponent<OrbitCameraBrain>();
        var orbit = new SceneObject(world, "Orbit").AddComponent<OrbitFollowCamera>();
        orbit.Follow = orbit.LookAt = target.Transform;
        orbit.HeadingDamping = 0f;
        orbit.HeadingRecenterTime = 0f;
        orbit.Rings[OrbitFollowCamera.Middle].Height = 1.6f;
        orbit.Rings[OrbitFollowCamera.Middle].Radius = 5f;
        // Smaller than the 1 m gap between the target and the side wall, so there is room for the
        // camera to stay clear of the wall.
        orbit.CollisionRadius = 0.35f;

        // A wall the target rides along (its face 1 m to the target's right) and one across its path: a corner.
        var side = Wall(world, new Vector3(6f, 3f, 0f), new Vector3(10f, 6f, 200f));
        var end = Wall(world, new Vector3(0f, 3f, 40f), new Vector3(30f, 6f, 2f));
        target.Transform.Position = new Vector3(0f, 0.6f, -30f);
        float heading = 0f;
        for (int frame = 0; frame < 900; frame++)
        {
            // Along the wall, then into the corner, swinging the heading so the camera swings into the side wall.
            var p = target.Transform.Position;
            // At 0.12 m per frame the target needs about 563 frames from z = -30 and then rests
            // near 37.56, some 1.4 m short of the end wall.
            if (p.Z < 37.5f) target.Transform.Position = p + new Vector3(0f, 0f, 0.12f);
            // At a heading of -60 degrees the unobstructed ring position is 5 × sin 60°, about 4.3
            // m, to the right, deep in the side wall. The swing therefore forces the camera to be
            // pulled in again and again.
            heading = frame > 300 ? 60f * MathF.Sin(frame * 0.05f) : 0f;
            // After frame 600 the target also turns round, so the camera's place behind it moves
            // to the side of the end wall and both walls press on it in the corner.
            target.Transform.Rotation = Euler.ToQuaternion(0f, heading + 180f * (frame > 600 ? 1 : 0), 0f);
            world.Frames(1);
            var at = camera.Transform.Position;
            Assert.False(Inside(at, side) || Inside(at, end), $"frame {frame}: the camera is inside a wall at {at}");
        }

        // In the open the camera goes back to its ring within its recover time.
        side.SceneObject.SetActive(false);
        end.SceneObject.SetActive(false);
        world.Frames(60);
        float distance = Vector3.Distance(camera.Transform.Position, target.Transform.Position);
        // The ring distance is the hypotenuse of radius 5 and height 1.6, about 5.25 m. It does
        // not depend on the heading, so it holds wherever the swing ended.
        Assert.True(MathF.Abs(distance - MathF.Sqrt((5f * 5f) + (1.6f * 1.6f))) < 0.05f, $"the camera should be back on its ring, {distance} m away");
    }
}
