/*
 * Covers the bike's suspension both as physics joints and as drawn parts. The spring formula is
 * tested alone; the other tests ride a full rig, once with a bike whose suspension is off and once
 * with one that has it.
 */
using KestrelScripts;
using Tessel.Engine.Input;
using Tessel.Engine.Physics;
using Tessel.Game.Tests.Ride;

namespace Tessel.Game.Tests.Bike;

public class SuspensionTests
{
    /// <summary>
    /// The scale is (20 - pitch) / 20 of the rest length, so 10 gives 0.5 and 19.9 gives 0.005.
    /// Outside the open range 0 to 20 the result is null, including 350, which is 10 degrees the
    /// other way.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f)]
    [InlineData(19.9f, 0.005f)]
    [InlineData(0f, null)]      // exactly level: the spring keeps its previous scale
    [InlineData(20f, null)]
    [InlineData(350f, null)]
    public void Spring_squashes_with_the_swing_arm_pitch(float pitch, float? expected)
    {
        float? y = MotoSuspensionManager.SpringScaleY(1f, pitch);
        if (expected is null) Assert.Null(y);
        else Assert.Equal(expected.Value, y!.Value, 3);
    }

    [Fact]
    public void Suspension_off_locks_the_joints_and_leaves_the_drawn_parts_alone()
    {
        using var rig = new RideRig(bikeId: 3);     // the bicycle has no suspension
        var s = rig.Bike.GetComponent<MotoSuspensionManager>()!;
        Assert.False(s.enable);
        Assert.Equal(ConfigurableJointMotion.Locked, s.fSuspension!.GetComponent<ConfigurableJoint>()!.YMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, s.rSuspension!.GetComponent<ConfigurableJoint>()!.AngularXMotion);
        // Local values are compared, so the bike's own movement during the ride does not count as
        // a change.
        var forkRotation = s.frontSuspensionMesh!.Transform.LocalRotation;
        var springScale = s.spring!.Transform.LocalScale;
        // Throttle and steering together would move the springs and turn the fork if the
        // suspension were on.
        rig.Hold(Key.W, Key.D);
        rig.Ride(2f);
        Assert.Equal(forkRotation, s.frontSuspensionMesh.Transform.LocalRotation);
        Assert.Equal(springScale, s.spring.Transform.LocalScale);
        // The joint is part of the physics simulation, so a travel below 1 cm is accepted instead
        // of exact equality.
        Assert.True(System.Numerics.Vector3.Distance(s.fSuspensionInitialPos, s.fSuspension.Transform.LocalPosition) < 0.01f, "a locked fork should not travel");
    }

    [Fact]
    public void Suspension_on_springs_the_fork_and_turns_the_drawn_fork_with_the_handlebar()
    {
        using var rig = new RideRig(bikeId: 0);
        var s = rig.Bike.GetComponent<MotoSuspensionManager>()!;
        Assert.Equal(ConfigurableJointMotion.Limited, s.fSuspension!.GetComponent<ConfigurableJoint>()!.YMotion);
        Assert.Equal(ConfigurableJointMotion.Free, s.rSuspension!.GetComponent<ConfigurableJoint>()!.AngularXMotion);
        rig.Hold(Key.W, Key.D);
        rig.Ride(1f);
        var handles = rig.Controller.motoGeometry.handles!.Transform.Rotation;
        Assert.True(Tessel.Engine.Mathematics.Angles.Between(handles, s.frontSuspensionMesh!.Transform.Rotation) < 0.5f, "the drawn fork should follow the handlebar");
        // Without this check the one above would also pass with the handlebar straight and the
        // fork never turned.
        Assert.True(Tessel.Engine.Mathematics.Angles.Between(handles, rig.Bike.Transform.Rotation) > 1f, "the handlebar should be turned");
    }
}
