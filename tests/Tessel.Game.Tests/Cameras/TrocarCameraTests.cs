/*
 * Checks which of the bike's two cameras shows the ride, and how the first-person one tilts. The
 * TrocarCamera tests start from Held, which freezes the bike and hands back the rig with both
 * cameras, so a test sets the pose, wheelie flag or crash flag itself and then steps frames to see
 * the result. The crash handover tests leave the bike running and flip the rider's dislodged flag
 * instead, watching two camera components on the main camera trade places. Each test owns its rig
 * and disposes it.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;
using Tessel.Game.Tests.Ride;

namespace Tessel.Game.Tests.Cameras;

public class TrocarCameraTests
{
    /// <summary>The track's bike held still, so its pose and wheelie flag are what the test sets.</summary>
    private static (RideRig Rig, TrocarCamera View, Camera Main, Camera First) Held()
    {
        var rig = new RideRig();
        // With kinematic bodies the physics step cannot move the bike, so a pose written by a test
        // stays put between frames.
        foreach (var body in rig.Bike.GetComponentsInChildren<RigidBody>()) body.IsKinematic = true;
        // The crash state would switch the controller back on, and the controller would set its own flag and pose.
        rig.Bike.GetComponent<MotoStatus>()!.Enabled = false;
        rig.Controller.Enabled = false;
        var view = rig.Bike.GetComponentInChildren<TrocarCamera>()!;
        // The rig is returned undisposed, so the caller must put it in a using of its own.
        return (rig, view, view.camera1!, view.camera2!);
    }

    [Fact]
    public void Starts_in_the_third_person_view_and_the_button_swaps_the_two_cameras()
    {
        var (rig, view, main, first) = Held();
        using var _ = rig;
        Assert.True(view.isCamera1Active);
        Assert.Same(rig.Controller, view.mt);
        Assert.Equal(Camera.MainCameraTag, main.Tag);
        Assert.True(main.SceneObject.ActiveSelf);
        Assert.False(first.SceneObject.ActiveSelf);

        // The static call goes through the local bike's camera, and the swap is checked after a
        // frame because ActiveCamera is the render system's choice. The direct SwitchCamera call
        // below needs no frame before its flags are read.
        LocalBikeCameras.SwitchView();
        rig.World.Frame(RideRig.FrameTime);
        Assert.False(view.isCamera1Active);
        Assert.False(main.SceneObject.ActiveSelf);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Same(first, rig.World.GetSystem<RenderSystem>().ActiveCamera);

        view.SwitchCamera();
        Assert.True(view.isCamera1Active);
        Assert.True(main.SceneObject.ActiveSelf);
        Assert.False(first.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_bike_destroyed_in_the_first_person_view_gives_the_main_camera_back()
    {
        var (rig, view, main, _) = Held();
        using var __ = rig;
        // First person has to be on before the bike goes, because that is when the main camera is
        // inactive and would otherwise stay so.
        view.SwitchCamera();
        Tessel.Engine.Core.SceneObject.Destroy(rig.Bike);
        rig.World.Frame(RideRig.FrameTime);
        Assert.True(main.SceneObject.ActiveSelf);
        Assert.Same(main, Camera.Main);
    }

    [Fact]
    public void The_view_button_does_nothing_while_the_rider_is_off_the_bike()
    {
        var (rig, view, main, _) = Held();
        using var __ = rig;
        // With dislodged set, SwitchCamera must return with both the flag and the cameras as they
        // were.
        rig.Bike.GetComponent<MotoStatus>()!.dislodged.Value = true;
        view.SwitchCamera();
        Assert.True(view.isCamera1Active);
        Assert.True(main.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, false, 10f)]    // level: 10° below the bike's horizon
    [InlineData(-25f, false, 10f)]  // pitched but not on a wheelie: still the fixed look down
    [InlineData(-25f, true, 5f)]    // wheelie at 25°: 25 − 20
    [InlineData(-8f, true, -12f)]   // a shallow wheelie looks up
    public void First_person_pitch_settles_at_the_fixed_angle_or_the_wheelie_pitch_less_twenty(float bikePitch, bool wheelie, float expected)
    {
        var (rig, view, _, first) = Held();
        using var _ = rig;
        var pose = Euler.ToQuaternion(bikePitch, 40f, 0f);
        rig.Controller.isOnWheelie = wheelie;
        // The pose is written again through the callback as the ride runs, and three seconds give
        // the eased camera time to settle.
        rig.Ride(3f, () => rig.Bike.Transform.Rotation = pose);
        // The target turns about the local x axis alone, so the 40° heading of the bike must not
        // show up in the camera's local rotation. For a bike pitch of -8 on a wheelie it is 8 - 20
        // = -12.
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitX, expected * Mathf.Deg2Rad);
        Assert.True(Angles.Between(first.Transform.LocalRotation, target) < 0.2f,
            $"expected {expected}° about x, got {Euler.FromQuaternion(first.Transform.LocalRotation)}");
    }

    /// <summary>
    /// The angle is unsigned and independent of heading: -30 gives 30 at headings 0 and 135, and a
    /// nose-down 20 gives 20, not -20.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-30f, 0f, 30f)]
    [InlineData(-30f, 135f, 30f)]
    [InlineData(20f, 270f, 20f)]
    public void Wheelie_pitch_is_the_angle_between_forward_and_the_heading(float pitch, float heading, float expected)
    {
        Assert.Equal(expected, TrocarCamera.WheeliePitch(Euler.ToQuaternion(pitch, heading, 0f)), 2);
    }
}

/// <summary>
/// Covers who drives the main camera: the orbit brain while the rider is seated, MotoCamera while
/// he is dislodged. Exactly one of the two is enabled at each check, since two enabled at once
/// would both move the same camera.
/// </summary>
public class CrashViewHandoverTests
{
    [Fact]
    public void The_bike_follow_camera_takes_the_view_only_while_the_rider_is_off_the_bike()
    {
        using var rig = new RideRig();
        var main = Camera.Main!;
        var brain = main.GetComponent<Tessel.Engine.Cameras.OrbitCameraBrain>()!;
        var follow = main.GetComponent<MotoCamera>()!;
        // A short ride lets the scripts run first, so the follow camera has its target and the
        // starting state is settled before it is read.
        rig.Ride(0.1f);
        Assert.True(brain.Enabled);
        Assert.False(follow.Enabled);
        Assert.Same(rig.Bike.Transform, follow.target);

        var status = rig.Bike.GetComponent<MotoStatus>()!;
        status.dislodged.Value = true;
        rig.Ride(0.1f);
        Assert.False(brain.Enabled);
        Assert.True(follow.Enabled);

        // Clearing the flag must undo the handover, not just stop the follow camera.
        status.dislodged.Value = false;
        rig.Ride(0.1f);
        Assert.True(brain.Enabled);
        Assert.False(follow.Enabled);
    }
}
