/*
 * Exercises ConfigurableJoint by building one or two jointed bodies in a PhysicsScene, disturbing
 * them and comparing the pose they reach with a value worked out by hand. Most tests run one step
 * before the disturbance, so that the joint is set up in the undisturbed pose and whatever follows
 * counts as deviation from it. Tests that measure a joint alone switch gravity off. Anchors are
 * checked in world space or in the frame of the connected body, which shows drift even when the
 * pair moves as a whole.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Xunit;

namespace Tessel.Engine.Tests.Physics;

/// <summary>Configurable joints: springs, limits, locks and drives toward a target rotation.</summary>
public sealed class JointTests
{
    /// <summary>
    /// Locks X, Z and all rotation but leaves YMotion alone, so the body can only slide along Y. No
    /// connected body is set; callers add the drive or limit for Y themselves, before the first
    /// step.
    /// </summary>
    private static ConfigurableJoint Slider(PhysicsScene s, RigidBody rb)
    {
        var j = rb.SceneObject.AddComponent<ConfigurableJoint>();
        j.XMotion = ConfigurableJointMotion.Locked;
        j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        return j;
    }

    [Fact]
    public void SprungLinearDriveOscillatesWithThePeriodOfItsSpringAndMass()
    {
        // Sleeping is off because the weight is momentarily still at each end of its swing, and a
        // body put to sleep there would stop oscillating. With no gravity the swing is centred on
        // y = 0, where the crossings are counted.
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        s.Physics.AllowSleeping = false;
        var (o, rb, _) = s.Body<SphereCollider>("Weight", Vector3.Zero, mass: 10f);
        var j = Slider(s, rb);
        j.YDrive = new JointDrive { PositionSpring = 1000f, MaximumForce = float.MaxValue };
        // This step comes before the move so that the joint takes the origin as its rest pose; the
        // 0.1 m is then stretch for the spring to pull back.
        s.Step();
        o.Transform.Position = new Vector3(0f, 0.1f, 0f);
        var downCrossings = new List<float>();
        float previous = 0.1f;
        for (int i = 1; i <= 150; i++)
        {
            s.Step();
            float y = o.Transform.Position.Y;
            // Counts only crossings from above to below, one per period, so neighbouring entries
            // lie a whole period apart and not half of one.
            if (previous > 0f && y <= 0f) downCrossings.Add(i * s.Dt);
            previous = y;
        }

        // T = 2π √(m / k) = 2π √(10 / 1000) = 0.628 s, so the 3 s run (150 steps of 0.02 s) has
        // room for more than four periods.
        float expected = 2f * MathF.PI * MathF.Sqrt(10f / 1000f);
        Assert.True(downCrossings.Count >= 3, $"the weight should keep oscillating, crossed {downCrossings.Count} times");
        // Averaging over all the periods spreads out the error of up to one step in each crossing
        // time: with five crossings, 0.02 s shrinks to about 0.005 s per period, well inside the
        // 5% margin of 0.031 s.
        float period = (downCrossings[^1] - downCrossings[0]) / (downCrossings.Count - 1);
        Assert.True(MathF.Abs(period - expected) < expected * 0.05f, $"period should be {expected:F3} s, was {period:F3} s");
        Assert.True(MathF.Abs(o.Transform.Position.X) < 1e-3f && MathF.Abs(o.Transform.Position.Z) < 1e-3f, "locked axes should not move");
    }

    [Fact]
    public void SprungDriveUnderGravitySettlesAtMgOverK()
    {
        using var s = new PhysicsScene();
        var (o, rb, _) = s.Body<SphereCollider>("Weight", Vector3.Zero, mass: 10f);
        var j = Slider(s, rb);
        // The damper is the critical value 2 √(k m) = 2 √(1000 × 10) = 200, so the weight comes to
        // rest without overshooting and 3 s is ample for it to settle.
        j.YDrive = new JointDrive { PositionSpring = 1000f, PositionDamper = 2f * MathF.Sqrt(1000f * 10f), MaximumForce = float.MaxValue };
        s.StepSeconds(3f);
        // At rest the spring carries the weight: m g / k = 98.1 / 1000, so the body hangs 0.098 m
        // below its start.
        Assert.Equal(-10f * 9.81f / 1000f, o.Transform.Position.Y, 3);
    }

    [Fact]
    public void LimitedLinearAxisStopsAtItsLimit()
    {
        using var s = new PhysicsScene();
        var (o, rb, _) = s.Body<SphereCollider>("Weight", new Vector3(0f, 5f, 0f), mass: 2f);
        var j = Slider(s, rb);
        j.YMotion = ConfigurableJointMotion.Limited;
        // The limit is measured from the starting height of 5 m. Gravity pulls the weight down to
        // the lower end of the range, 5 − 0.25 = 4.75 m.
        j.LinearLimit = new SoftJointLimit { Limit = 0.25f };
        s.StepSeconds(2f);
        Assert.Equal(4.75f, o.Transform.Position.Y, 2);
    }

    [Fact]
    public void HingeLimitHoldsAgainstATorque()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (o, rb, box) = s.Body<BoxCollider>("Flap", Vector3.Zero, mass: 1f);
        var j = o.AddComponent<ConfigurableJoint>();
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        // The two limits differ in size, so the resting angle also shows the direction: a positive
        // torque must end at 30°, while a joint with its sign reversed would stop at 20° on the
        // other side.
        j.LowAngularXLimit = new SoftJointLimit { Limit = -20f };
        j.HighAngularXLimit = new SoftJointLimit { Limit = 30f };
        s.Step();
        for (int i = 0; i < 100; i++)
        {
            // The torque is added again before each step, so it keeps pressing the flap against
            // its stop while the angle is read.
            rb.AddTorque(new Vector3(5f, 0f, 0f));
            s.Step();
        }

        float angle = Angles.About(o.Transform.Rotation, Vector3.UnitX);
        Assert.True(MathF.Abs(angle - 30f) < 2f, $"the flap should rest at its 30° limit, is at {angle:F1}°");
        // At 30° about X the up vector has a Z part of sin 30° = 0.5, and the right vector stays
        // on X; any turn about Y or Z would tilt the right vector away.
        Assert.True(MathF.Abs(o.Transform.Up.Z) > 0.3f && MathF.Abs(o.Transform.Right.X - 1f) < 1e-3f, "it should turn about X only");
    }

    [Fact]
    public void WheelSpinsFreelyOnItsAxleAndStaysOnItWhenTheAxisIsSetEveryStep()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (chassis, crb, _) = s.Body<BoxCollider>("Chassis", Vector3.Zero, mass: 100f);
        var (wheel, wrb, _) = s.Body<SphereCollider>("Wheel", new Vector3(0f, 0f, 1f), mass: 10f);
        var j = wheel.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = crb;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        // AngularXMotion is left unset: X is the axle, the one axis on which the wheel may turn.
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        s.Step();
        // Lifts the cap on spin, so that a loss of speed can only come from the joint or from drag
        // and not from clamping.
        wrb.MaxAngularVelocity = float.PositiveInfinity;
        wrb.AngularVelocity = new Vector3(20f, 0f, 0f);
        // Only the chassis is pushed, so the joint has to drag the wheel along while it spins.
        crb.Velocity = new Vector3(0f, 0f, 3f);
        for (int i = 0; i < 100; i++)
        {
            j.Axis = Vector3.UnitX; // as the bike does when it steers
            s.Step();
        }

        // The pair travels, so the wheel's place is taken in the chassis frame, where it should
        // still be 1 m ahead as at the start.
        var offset = chassis.Transform.InverseTransformPoint(wheel.Transform.Position);
        Assert.True(Vector3.Distance(offset, new Vector3(0f, 0f, 1f)) < 0.01f, $"the wheel should stay on its axle, offset {offset}");
        Assert.True(wrb.AngularVelocity.X > 15f, $"the wheel should keep spinning, spins at {wrb.AngularVelocity}");
        Assert.True(MathF.Abs(wrb.AngularVelocity.Y) < 0.1f && MathF.Abs(wrb.AngularVelocity.Z) < 0.1f, "only about the axle");
    }

    [Fact]
    public void MovingTheCentreOfMassEveryStepKeepsJointedBodiesInPlaceAndSpringsAtRest()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (chassis, crb, _) = s.Body<BoxCollider>("Chassis", Vector3.Zero, mass: 100f);
        var (arm, arb, _) = s.Body<SphereCollider>("Arm", new Vector3(0f, 0f, -1f), mass: 5f);
        var j = arm.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = crb;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        j.AngularXDrive = new JointDrive { PositionSpring = 2000f, PositionDamper = 50f, MaximumForce = float.MaxValue };
        s.Step();
        // Kicks the arm against its spring. The damper has to bring it back to rest while the
        // chassis's centre of mass keeps moving.
        arb.AngularVelocity = new Vector3(3f, 0f, 0f);
        for (int i = 0; i < 150; i++)
        {
            // Z climbs from 0.5 to 0.95 in ten steps and then jumps back to 0.5, so the joint
            // meets both small shifts and a sudden large one.
            crb.CenterOfMass = new Vector3(0f, -0.3f, 0.5f + (0.5f * (i % 10) / 10f)); // as a bike shifts its mass while accelerating
            s.Step();
        }

        var offset = chassis.Transform.InverseTransformPoint(arm.Transform.Position);
        Assert.True(Vector3.Distance(offset, new Vector3(0f, 0f, -1f)) < 0.01f, $"the arm should stay where it is jointed, offset {offset}");
        // The full name is needed because the plain name Angles means the test helper in this
        // namespace, which has no Between.
        float angle = Tessel.Engine.Mathematics.Angles.Between(chassis.Transform.Rotation, arm.Transform.Rotation);
        Assert.True(angle < 2f, $"the sprung arm should return to its rest rotation, is {angle:F1}° off");
    }

    [Fact]
    public void ACentreOfMassSetWhileTheCollidersChangeKeepsJointedBodiesInPlace()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (chassis, crb, _) = s.Body<BoxCollider>("Chassis", Vector3.Zero, mass: 100f);
        crb.CenterOfMass = new Vector3(0f, 0.2f, -0.1f);
        var side = new SceneObject("Side", chassis.Transform);
        side.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        side.AddComponent<BoxCollider>();
        // Switched off before the first step, so the chassis starts without this collider and
        // gains it only later, in the middle of the run.
        side.SetActive(false);
        var (arm, _, _) = s.Body<SphereCollider>("Arm", new Vector3(0f, 0f, -1f), mass: 5f);
        var j = arm.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = crb;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        s.Step();

        // As a fallen bike does: side colliders switched on and the centre moved in the same moment.
        side.SetActive(true);
        // Both changes fall between the same two steps, so the body's shape and its centre of mass
        // are updated together. The jointed arm must not shift when that happens.
        crb.CenterOfMass = new Vector3(0f, 0.6f, 0f);
        for (int i = 0; i < 30; i++) s.Step();

        var offset = chassis.Transform.InverseTransformPoint(arm.Transform.Position);
        Assert.True(Vector3.Distance(offset, new Vector3(0f, 0f, -1f)) < 0.01f, $"the arm should stay where it is jointed, offset {offset}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SlerpDriveTurnsTheBodyToItsTargetRotation(bool swap)
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (parent, prb, _) = s.Body<BoxCollider>("Parent", Vector3.Zero, mass: 1000f);
        // A kinematic parent is not moved by the joint, so all of the turning shows up in the
        // limb.
        prb.IsKinematic = true;
        var (limb, lrb, _) = s.Body<BoxCollider>("Limb", new Vector3(0f, 1.5f, 0f), mass: 2f);
        var j = limb.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = prb;
        // The anchor sits 0.6 m below the limb's centre at y = 1.5, so in the world it is at y =
        // 0.9, where the last assertion expects it to stay.
        j.Anchor = new Vector3(0f, -0.6f, 0f);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.RotationDriveMode = RotationDriveMode.Slerp;
        j.SlerpDrive = new JointDrive { PositionSpring = 400f, PositionDamper = 40f, MaximumForce = 2000f };
        j.SwapBodies = swap;
        s.Step();
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        // Set after the first step, when the limb's unturned pose is already the rest pose that
        // the target is measured from.
        j.TargetRotation = target;
        s.StepSeconds(3f);

        // rest × inverse(target) normally; target × rest with the bodies swapped (rest is identity here)
        var expected = swap ? target : Quaternion.Inverse(target);
        // Angle between two rotations. The absolute value is needed because q and −q are the same
        // rotation, and the cap at 1 keeps rounding from making Acos return NaN. A limb turned 0.6
        // rad the wrong way would read 1.2 rad, far over the 0.05 allowed, so the two cases cannot
        // pass for each other.
        float error = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(limb.Transform.Rotation, expected))));
        Assert.True(error < 0.05f, $"the limb should have turned to its target, off by {error:F3} rad");
        Assert.True(Vector3.Distance(limb.Transform.TransformPoint(j.Anchor), new Vector3(0f, 0.9f, 0f)) < 0.01f, "the anchor should hold");
    }

    [Fact]
    public void SprungSwingArmSwingsWithThePeriodOfItsSpringAndInertia()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        s.Physics.AllowSleeping = false;
        var (arm, rb, box) = s.Body<BoxCollider>("SwingArm", Vector3.Zero, mass: 12f);
        box.Size = new Vector3(1f, 1f, 1f); // Ixx = 12 (1 + 1) / 12 = 2 kg·m²
        // Without drag or a damper nothing is meant to slow the swing, so the period depends on
        // the spring and the inertia alone.
        rb.AngularDrag = 0f;
        var j = arm.AddComponent<ConfigurableJoint>();
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        j.AngularXDrive = new JointDrive { PositionSpring = 200f, MaximumForce = float.MaxValue };
        s.Step();
        arm.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        var downCrossings = new List<float>();
        float previous = 0.2f;
        for (int i = 1; i <= 150; i++)
        {
            s.Step();
            float a = Angles.About(arm.Transform.Rotation, Vector3.UnitX);
            if (previous > 0f && a <= 0f) downCrossings.Add(i * s.Dt);
            previous = a;
        }

        // T = 2π √(I / k) = 2π √(2 / 200) = 0.628 s, with the inertia of 2 kg·m² that the box size
        // and mass give about X.
        float expected = 2f * MathF.PI * MathF.Sqrt(2f / 200f);
        Assert.True(downCrossings.Count >= 3, $"the arm should keep swinging, crossed {downCrossings.Count} times");
        float period = (downCrossings[^1] - downCrossings[0]) / (downCrossings.Count - 1);
        Assert.True(MathF.Abs(period - expected) < expected * 0.08f, $"period should be {expected:F3} s, was {period:F3} s");
    }

    [Fact]
    public void LimitedSwingAndTwistHoldARagdollLimb()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (limb, rb, box) = s.Body<BoxCollider>("Forearm", new Vector3(0f, 0f, 0f), mass: 2f);
        box.Size = new Vector3(1f, 0.2f, 0.2f);
        var j = limb.AddComponent<ConfigurableJoint>();
        // The joint holds the end of the 1 m limb rather than its middle, so the limb swings about
        // the point (−0.5, 0, 0).
        j.Anchor = new Vector3(-0.5f, 0f, 0f);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit { Limit = -20f };
        j.HighAngularXLimit = new SoftJointLimit { Limit = 20f };
        j.AngularYLimit = j.AngularZLimit = new SoftJointLimit { Limit = 30f };
        s.Step();
        for (int i = 0; i < 100; i++)
        {
            // The X part twists the limb about its length while the larger Z part swings it
            // sideways, so both kinds of limit are loaded at once.
            rb.AddTorque(new Vector3(2f, 0f, 6f));
            s.Step();
        }

        // Swing is the angle between the limb's long axis and its starting direction, X. The clamp
        // keeps rounding from pushing the dot product outside the range of Acos. The lower bound
        // of 20° in the assertion shows that the limb really was moved to its limit.
        float swing = MathF.Acos(Math.Clamp(Vector3.Dot(limb.Transform.Right, Vector3.UnitX), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(swing < 33f && swing > 20f, $"the limb should rest near its 30° swing limit, swings {swing:F1}°");
        // Twist is taken about the limb's present long axis, not the world's X, because the limb
        // has swung away from X by now.
        float twist = MathF.Abs(Angles.About(limb.Transform.Rotation, limb.Transform.Right));
        Assert.True(twist < 23f, $"twist should stay within 20°, is {twist:F1}°");
        Assert.True(Vector3.Distance(limb.Transform.TransformPoint(j.Anchor), new Vector3(-0.5f, 0f, 0f)) < 0.01f, "the anchor should hold");
    }

    [Theory]
    [InlineData(JointProjectionMode.None, false)]
    [InlineData(JointProjectionMode.PositionAndRotation, true)]
    public void ProjectionPutsAStretchedJointBack(JointProjectionMode mode, bool putBack)
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (_, parent, _) = s.Body<BoxCollider>("Parent", Vector3.Zero, mass: 1f);
        parent.IsKinematic = true;
        var (limb, rb, _) = s.Body<BoxCollider>("Limb", new Vector3(0f, 1f, 0f), mass: 1f);
        var j = limb.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = parent;
        j.Anchor = new Vector3(0f, -0.5f, 0f);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.ProjectionMode = mode;
        j.ProjectionDistance = 0.5f;
        s.Step();
        // The anchor goes from y = 0.5 to y = 3.5, a gap of 3 m and well beyond the projection
        // distance of 0.5 m. After a single step only projection is expected to have closed it.
        limb.Transform.Position = new Vector3(0f, 4f, 0f); // yanked 3 m away
        s.Step();
        float gap = Vector3.Distance(limb.Transform.TransformPoint(j.Anchor), new Vector3(0f, 0.5f, 0f));
        Assert.Equal(putBack, gap < 0.05f);
        _ = rb;
    }

    [Fact]
    public void JointedBodiesDoNotCollideUnlessAsked()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (_, arb, _) = s.Body<SphereCollider>("A", Vector3.Zero);
        // Spheres of radius 0.5 whose centres are 0.5 m apart overlap deeply. If they collided,
        // the contact would push them apart against the locked joint and give them speed.
        var (b, brb, _) = s.Body<SphereCollider>("B", new Vector3(0.5f, 0f, 0f));
        var j = b.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = arb;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        s.StepSeconds(0.5f);
        Assert.True(arb.Velocity.Length() < 1e-3f && brb.Velocity.Length() < 1e-3f, "overlapping jointed spheres should not push apart");
    }
}
