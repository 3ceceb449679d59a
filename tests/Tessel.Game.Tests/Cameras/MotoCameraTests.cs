/*
 * Checks the chase camera in a small scene of its own, then its choice of target on a full riding
 * rig. Scene places the camera at the pose it should hold behind a target at the origin,
 * optionally with a wall in between, and leaves the target unset for the test to assign. The
 * second class crashes the bike by hand and checks that the camera moves from the bike to the
 * ragdoll's hips.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

namespace Tessel.Game.Tests.Cameras;

public class MotoCameraTests
{
    private static (World World, MotoCamera Camera, SceneObject Target) Scene(bool wall)
    {
        var world = TestWorld.Create();
        var target = new SceneObject(world, "Bike");
        var cam = new SceneObject(world, "Main Camera");
        cam.Transform.Position = new Vector3(0f, 2f, -5f);
        var follow = cam.AddComponent<MotoCamera>();
        follow.distance = 5f;
        follow.usedDistance = 5f;
        follow.height = 2f;
        follow.lookAtHeight = 1f;
        // Strong damping lets the height catch up at once: at 60 frames a second 100 / 60 is above
        // the cap of 1.
        follow.heightDamping = 100f;
        var look = cam.AddComponent<MotoPerfectMouseLook>();
        // Replaces the pointer input with no movement, so the mouse look doesn't turn the camera.
        look.pointerDelta = () => Vector2.Zero;
        if (wall)
        {
            var w = new SceneObject(world, "Wall");
            // The wall is 1 m deep and spans z from -4 to -3, across the line from the look-at
            // point to the camera at z = -5.
            w.Transform.Position = new Vector3(0f, 1.5f, -3.5f);
            w.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 1f);
        }

        return (world, follow, target);
    }

    [Fact]
    public void Without_a_target_the_camera_stays_put()
    {
        var (world, cam, _) = Scene(wall: false);
        using var _w = world;
        world.Frames(10);
        Assert.Equal(new Vector3(0f, 2f, -5f), cam.Transform.Position);
    }

    [Fact]
    public void Camera_trails_the_target_at_its_distance_and_height()
    {
        var (world, cam, target) = Scene(wall: false);
        using var _w = world;
        cam.target = target.Transform;
        world.Frames(30);
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, -5f), cam.Transform.Position) < 0.05f, $"at {cam.Transform.Position}");
    }

    [Fact]
    public void A_wall_between_target_and_camera_pulls_the_camera_two_metres_in_front_of_it()
    {
        var (world, cam, target) = Scene(wall: true);
        using var _w = world;
        cam.target = target.Transform;
        world.Frames(5);
        // The line is measured from the look-at height, 1 m above the target, and not from its
        // base.
        var origin = new Vector3(0f, 1f, 0f);
        var n = Vector3.Normalize(new Vector3(0f, 2f, -5f) - origin);
        float toWall = 3f / -n.Z;   // the wall's near face is at z = -3
        // With n about (0, 0.196, -0.981) the wall is 3.06 m away, so the camera belongs 1.06 m
        // along the line, near (0, 1.21, -1.04).
        var expected = origin + (n * (toWall - 2f));
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 0.05f, $"expected {expected}, at {cam.Transform.Position}");
    }
}

/// <summary>
/// Follows the camera's target through a crash, using the components the rig itself sets up.
/// </summary>
public class MotoTPSCamSwitchTests
{
    [Fact]
    public void Camera_follows_the_bike_and_after_a_crash_the_ragdoll_hips()
    {
        using var rig = new Tessel.Game.Tests.Ride.RideRig(bikeId: 0);
        var cam = rig.World.FindObjectOfType<MotoCamera>()!;
        rig.Ride(0.1f);
        Assert.Same(rig.Bike.Transform, cam.target);

        var camSwitch = rig.World.FindObjectOfType<MotoTPSCamSwitch>()!;
        var status = rig.Bike.GetComponent<MotoStatus>()!;
        Assert.Same(status, camSwitch.motoStatus);
        using (rig.World.Enter())
        {
            var ragdoll = new SceneObject(rig.World, "Ragdoll");
            // The hips lie two levels below the ragdoll's root, so they must be found by name
            // deeper in the tree.
            _ = new SceneObject("mixamorig:Hips", new SceneObject("Armature", ragdoll.Transform).Transform);
            // The ragdoll is assigned before the crash flag is raised, so that whatever reacts to
            // the flag finds one to follow.
            status.instantiatedRagdoll = ragdoll;
            status.dislodged.Value = true;
            rig.World.Frame(Tessel.Game.Tests.Ride.RideRig.FrameTime);
            // The crash state may have put its own ragdoll in place by now; the camera follows whichever it holds.
            Assert.Equal("mixamorig:Hips", cam.target!.SceneObject.Name);
            // Climbs from the hips to the topmost parent to prove that they belong to the ragdoll
            // the status holds now, and not to a stale one.
            var root = cam.target;
            while (root.Parent is not null) root = root.Parent;
            Assert.Same(status.instantiatedRagdoll!.Transform, root);
        }
    }
}
