/*
 * Runs whole physics scenes rather than single calls: a wheel driven by torque, a chassis on two
 * jointed wheels, and a pile of boxes stepped twice. The vehicle tests add torque before every
 * step and then check that the result moved toward +Z. The determinism test builds the same scene
 * from scratch in each run and compares the final positions without tolerance.
 */
using System.Numerics;
using Tessel.Engine.Physics;
using Xunit;

namespace Tessel.Engine.Tests.Physics;

/// <summary>The pieces together, as the bike uses them: wheels on joints, driven by torque about the right axis.</summary>
public sealed class VehicleTests
{
    [Fact]
    public void TorqueAboutTheRightAxisRollsAWheelForward()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (wheel, rb, _) = s.Body<SphereCollider>("Wheel", new Vector3(0f, 0.5f, 0f), mass: 10f);
        rb.MaxAngularVelocity = float.PositiveInfinity;
        for (int i = 0; i < 50; i++)
        {
            // A positive turn about +X moves the contact point toward -Z, so ground friction
            // pushes the wheel toward +Z. The torque is added again before each of the 50 steps to
            // keep the drive up.
            rb.AddTorque(new Vector3(20f, 0f, 0f));
            s.Step();
        }

        Assert.True(wheel.Transform.Position.Z > 0.3f, $"the wheel should roll toward +Z, is at {wheel.Transform.Position}");
    }

    [Fact]
    public void TwoWheeledVehicleDrivesForwardWithItsWheelsOnTheirAxles()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (chassis, body, box) = s.Body<BoxCollider>("Chassis", new Vector3(0f, 0.7f, 0f), mass: 150f);
        box.Size = new Vector3(0.3f, 0.4f, 1.2f);
        body.Constraints = RigidBodyConstraints.FreezeRotationZ | RigidBodyConstraints.FreezeRotationY; // stands up, as the controller keeps it
        RigidBody? rear = null;
        foreach (float z in new[] { -0.7f, 0.7f })
        {
            // The position is in world space. A centre at 0.33 with a radius of 0.33 just touches
            // ground at height 0, and below the chassis centre at 0.7 it gives the local Y of
            // -0.37 checked at the end.
            var wheel = s.Object(z < 0 ? "Rear" : "Front", new Vector3(0f, 0.33f, z), parent: chassis.Transform);
            wheel.AddComponent<SphereCollider>().Radius = 0.33f;
            var wb = wheel.AddComponent<RigidBody>();
            wb.Mass = 15f;
            wb.MaxAngularVelocity = float.PositiveInfinity;
            var j = wheel.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = body;
            // Linear motion and turning about Y and Z are locked, which leaves only the spin about
            // the joint's X axis, the axle. Locking that too would stop the wheel from rolling.
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
            // The wheel overlaps the chassis box: its centre is about 0.2 from the box's lower
            // edge, less than its radius of 0.33. Colliding, the two would push apart against the
            // joint.
            Tessel.Engine.Physics.Physics.IgnoreCollision(wheel.GetComponent<SphereCollider>()!, box);
            if (z < 0) rear = wb;
        }

        // Lets the joints and contacts settle before the drive begins.
        s.StepSeconds(0.5f);
        for (int i = 0; i < 100; i++)
        {
            rear!.AddTorque(chassis.Transform.Right * 60f);
            s.Step();
        }

        Assert.True(chassis.Transform.Position.Z > 1f, $"the vehicle should have driven forward, is at {chassis.Transform.Position}");
        foreach (var w in chassis.GetComponentsInChildren<ConfigurableJoint>())
        {
            // Measured in the chassis's own space, so driving forward or pitching does not count
            // as drift; only movement of the wheel against its axle does.
            var local = chassis.Transform.InverseTransformPoint(w.Transform.Position);
            Assert.True(MathF.Abs(MathF.Abs(local.Z) - 0.7f) < 0.02f && MathF.Abs(local.Y + 0.37f) < 0.02f, $"{w.Name} wheel drifted to {local}");
        }
    }
}

public sealed class DeterminismTests
{
    [Fact]
    public void TheSameSceneSteppedTwiceEndsBitForBitTheSame()
    {
        static Vector3[] Run()
        {
            using var s = new PhysicsScene();
            s.Ground();
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 12; i++)
            {
                // Small sideways offsets and a different yaw for each box make the stack topple
                // and collide in many ways. Box 5, for example, starts at (0.6, 5.85, 0.2), turned
                // by 1.5 rad.
                var (_, rb, box) = s.Body<BoxCollider>("Box" + i, new Vector3((i % 3) * 0.3f, 0.6f + i * 1.05f, (i % 2) * 0.2f),
                    rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f));
                box.Material = new PhysicsMaterial { StaticFriction = 0.4f, DynamicFriction = 0.3f, Bounciness = 0.2f };
                bodies.Add(rb);
            }

            s.StepSeconds(3f);
            // The positions are copied into an array before the scene is disposed on return, so
            // the comparison needs nothing from either scene.
            return [.. bodies.Select(b => b.Position)];
        }

        Assert.Equal(Run(), Run());
    }
}
