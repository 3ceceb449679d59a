/*
 * Checks how a RigidBody answers to game code: transform writes, velocity and force calls,
 * kinematic moves, constraints, interpolation and destruction. Each test builds its own
 * PhysicsScene, changes a body or its transform, advances the scene with Step or StepSeconds, then
 * reads the pose or velocity back. Changes are judged only after a step, so the order is write,
 * step, assert. Tests that need exact arithmetic set gravity to zero first. The two interpolation
 * tests also run a World.Frame of half a step and read the drawn pose through DrawProbeSystem,
 * since that pose can be seen only while drawing.
 */
using System.Numerics;
using Tessel.Engine.Physics;
using Xunit;

namespace Tessel.Engine.Tests.Physics;

/// <summary>What code sees and controls: teleports, sleep, kinematic moves, freezes, interpolation.</summary>
public sealed class RigidBodyApiTests
{
    [Fact]
    public void WritingTheTransformTeleportsTheBodyAndKeepsItsVelocity()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (o, rb, _) = s.Body<SphereCollider>("Ball", Vector3.Zero);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        s.Step();
        // This overwrites the 0.02 m travelled in the first step. The next step starts from the
        // written pose with the old velocity, so X ends at 10 + 1 * Dt, not at 10.
        o.Transform.Position = new Vector3(10f, 5f, 0f);
        s.Step();
        Assert.Equal(10f + s.Dt, o.Transform.Position.X, 3);
        Assert.Equal(5f, rb.Position.Y, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void ChildBodyUnderAMovedParentMovesWithIt()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var parent = s.Object("Parent", Vector3.Zero);
        // The child keeps its offset of 1 on X from the parent. Moving only the parent to Y = 3
        // must therefore carry the child's body to (1, 3, 0), although nothing writes the child's
        // own transform.
        var child = s.Object("Child", new Vector3(1f, 0f, 0f), parent: parent.Transform);
        child.AddComponent<SphereCollider>();
        child.AddComponent<RigidBody>();
        s.Step();
        parent.Transform.Position = new Vector3(0f, 3f, 0f);
        s.Step();
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(1f, 3f, 0f)) < 1e-3f, $"child at {child.Transform.Position}");
    }

    [Fact]
    public void SleepingBodyWakesWhenCodeGivesItVelocityOrForce()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (o, rb, _) = s.Body<BoxCollider>("Crate", new Vector3(0f, 0.5f, 0f));
        s.StepSeconds(3f);
        Assert.True(rb.IsSleeping, "a crate at rest should fall asleep");
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // Writing a velocity has to wake the body, or the step would leave it in place. Without
        // friction one step covers 2 * 0.02 = 0.04 m; the check asks for more than 0.02 so that
        // friction may take its share.
        rb.Velocity = new Vector3(2f, 0f, 0f);
        s.Step();
        Assert.False(rb.IsSleeping);
        Assert.True(o.Transform.Position.X > 0.02f, "the crate should move off");

        s.StepSeconds(4f);
        Assert.True(rb.IsSleeping);
        // X is remembered because the crate has already slid along it. The push is along Z alone,
        // so Z must grow while X stays within 0.01 of this value.
        float x = o.Transform.Position.X;
        rb.AddForce(new Vector3(0f, 0f, 400f));
        s.Step(5);
        Assert.True(o.Transform.Position.Z > 0.01f && MathF.Abs(o.Transform.Position.X - x) < 0.01f, "the push should move the sleeping crate");
    }

    [Fact]
    public void KinematicBodyMovedByMovePositionPushesADynamicOne()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (car, carBody, carBox) = s.Body<BoxCollider>("Car", new Vector3(-3f, 0f, 0f));
        carBody.IsKinematic = true;
        var (ball, ballBody, _) = s.Body<SphereCollider>("Ball", new Vector3(0f, 0f, 0f));
        for (int i = 1; i <= 100; i++)
        {
            // The target advances 4 * Dt per step, which amounts to 4 m/s. At i = 100 it is -3 + 4
            // * 100 * 0.02 = 5, the position checked below. The target is computed from i rather
            // than added up, so rounding errors do not pile up.
            carBody.MovePosition(new Vector3(-3f + 4f * i * s.Dt, 0f, 0f));
            s.Step();
        }

        Assert.Equal(5f, car.Transform.Position.X, 3);
        Assert.True(ball.Transform.Position.X > 5.4f, $"the ball should have been pushed ahead of the car, is at {ball.Transform.Position.X:F2}");
        Assert.True(ballBody.Velocity.X >= 3.9f, $"and move at least as fast, {ballBody.Velocity.X:F2}");
        // Velocity reads zero on the kinematic body even though its moves pushed the ball at about
        // 4 m/s. Code that wants the speed of such a body can't take it from here.
        Assert.Equal(Vector3.Zero, carBody.Velocity);
        _ = carBox;
    }

    [Fact]
    public void KinematicBodyMovedIntoASleepingOneWakesAndPushesIt()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (crate, crateBody, _) = s.Body<BoxCollider>("Crate", new Vector3(0f, 0.5f, 0f));
        var (_, pusher, pusherBox) = s.Body<BoxCollider>("Pusher", new Vector3(-3f, 0.6f, 0f));
        // Set before the first step, so gravity never pulls the pusher down during the three
        // seconds in which the crate falls asleep.
        pusher.IsKinematic = true;
        pusherBox.Size = new Vector3(1f, 1f, 3f);
        s.StepSeconds(3f);
        Assert.True(crateBody.IsSleeping, "the crate should be asleep before the push");
        for (int i = 1; i <= 50; i++)
        {
            // After 50 steps the pusher's centre is at -3 + 3 * 50 * 0.02 = 0 and, being 1 wide on
            // X, its front face is at 0.5. The crate started centred on X = 0, so it must have
            // been woken and shoved ahead to pass 0.6.
            pusher.MovePosition(new Vector3(-3f + 3f * i * s.Dt, 0.6f, 0f));
            s.Step();
        }

        Assert.True(crate.Transform.Position.X > 0.6f, $"the crate should have been pushed, is at {crate.Transform.Position.X:F2}");
    }

    [Fact]
    public void FrozenAxesDoNotMove()
    {
        using var s = new PhysicsScene();
        var (o, rb, _) = s.Body<BoxCollider>("Box", new Vector3(0f, 5f, 0f));
        // Gravity stays on here, so holding Y at 5 for a second shows that the freeze beats it. X
        // is left free and must still cover nearly 1 m, and the torque below gives the rotation
        // freeze something to resist.
        rb.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        rb.AddTorque(new Vector3(3f, 3f, 3f), ForceMode.VelocityChange);
        s.StepSeconds(1f);
        Assert.Equal(5f, o.Transform.Position.Y, 3);
        Assert.True(o.Transform.Position.X > 0.9f);
        // The dot product with identity is the cosine of half the rotation angle, so 0.9999 allows
        // a turn of about 1.6 degrees.
        Assert.True(Quaternion.Dot(o.Transform.Rotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void MaximumAngularVelocityCapsSpinUnlessUnlimited()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (_, capped, _) = s.Body<SphereCollider>("Capped", Vector3.Zero);
        var (_, free, _) = s.Body<SphereCollider>("Free", new Vector3(5f, 0f, 0f));
        capped.MaxAngularVelocity = 7f;
        free.MaxAngularVelocity = float.PositiveInfinity;
        // With drag off, the free body must keep its full 100 rad/s over the three steps, so any
        // loss of spin comes from the cap alone. VelocityChange adds the 100 directly, without
        // dividing by the inertia.
        capped.AngularDrag = free.AngularDrag = 0f;
        capped.AddTorque(new Vector3(0f, 100f, 0f), ForceMode.VelocityChange);
        free.AddTorque(new Vector3(0f, 100f, 0f), ForceMode.VelocityChange);
        s.Step(3);
        Assert.Equal(7f, capped.AngularVelocity.Length(), 3);
        Assert.Equal(100f, free.AngularVelocity.Length(), 2);
    }

    [Fact]
    public void AddForceAtAnOffsetPointAlsoSpinsTheBody()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (_, rb, box) = s.Body<BoxCollider>("Box", Vector3.Zero, mass: 6f);
        // The inertia about X follows from this size and the mass of 6: 6 / 12 * (2² + 3²) = 6.5.
        // The impulse thus gives -6 / 6.5, about -0.923 rad/s, and a linear speed of 6 / 6 = 1
        // m/s.
        box.Size = new Vector3(1f, 2f, 3f);
        rb.AngularDrag = 0f;
        s.Step();
        // 6 N up at 1 m toward +Z: torque r × F = (0,0,1) × (0,6,0) = (-6,0,0)
        rb.AddForceAtPosition(new Vector3(0f, 6f, 0f), new Vector3(0f, 0f, 1f), ForceMode.Impulse);
        s.Step();
        Assert.Equal(1f, rb.Velocity.Y, 3);
        Assert.Equal(-6f / 6.5f, rb.AngularVelocity.X, 3);
    }

    [Fact]
    public void InterpolatedBodyIsDrawnBetweenStepsAndReadsItsPhysicsPoseOtherwise()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (o, rb, _) = s.Body<SphereCollider>("Ball", Vector3.Zero);
        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        s.Step(3);
        // NaN makes the assertion below fail if the probe is never called during the frame.
        float drawnX = float.NaN;
        var probe = new DrawProbe(() => drawnX = o.Transform.Position.X);
        s.World.GetSystem<DrawProbeSystem>().Probe = probe;
        s.World.Frame(s.Dt * 0.5f); // half a step: no physics step this frame
        float physicsX = o.Transform.Position.X;
        Assert.Equal(3f * s.Dt, physicsX, 4);
        // Steps two and three left the ball at 0.04 and 0.06. Half a step later it is drawn
        // halfway between them, at 0.05, while code reading the transform after the frame gets
        // 0.06 again.
        Assert.Equal(2.5f * s.Dt, drawnX, 4);
    }

    [Fact]
    public void ContinuousDetectionStopsAFastSmallBodyAtAThinWall()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        s.StaticBox("Wall", new Vector3(5f, 0f, 0f), new Vector3(0.1f, 4f, 4f));
        var (o, rb, ball) = s.Body<SphereCollider>("Pellet", Vector3.Zero, mass: 0.05f);
        ball.Radius = 0.05f;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        // At 400 m/s the pellet covers 8 m in one step, so testing end positions alone would take
        // it from 0 to 8 without ever touching the 0.1 m wall at 5.
        rb.Velocity = new Vector3(400f, 0f, 0f);
        s.Step(5);
        Assert.True(o.Transform.Position.X < 5f, $"the pellet should not have gone through the wall, is at {o.Transform.Position.X:F2}");
    }

    [Fact]
    public void DestroyedBodiesAndCollidersLeaveTheWorld()
    {
        using var s = new PhysicsScene();
        var wall = s.StaticBox("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        // The crate stands between the ray's origin and the wall. The ray can reach the wall only
        // once the crate's collider has left the physics world.
        var (crate, _, _) = s.Body<BoxCollider>("Crate", new Vector3(0f, 0f, 3f));
        s.Step();
        int before = s.Physics.BodyCount;
        Tessel.Engine.Core.SceneObject.Destroy(crate);
        s.Step();
        Assert.Equal(before - 1, s.Physics.BodyCount);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);
        Tessel.Engine.Core.SceneObject.Destroy(wall.SceneObject);
        s.Step();
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(0, s.Physics.BodyCount);
    }

    /// <summary>
    /// A small shift of 0.01 is blended like ordinary motion, so half a step on it is drawn at
    /// 0.005. A jump of 5 is not blended: drawing 2.5 would show the ball at a place it never was.
    /// </summary>
    [Theory]
    [InlineData(0.01f, true)]
    [InlineData(5f, false)]
    public void CodeNudgesStaySmoothButJumpsAreDrawnAtOnce(float nudge, bool smooth)
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (o, rb, _) = s.Body<SphereCollider>("Ball", Vector3.Zero);
        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        s.Step(3);
        o.Transform.Position += new Vector3(0f, nudge, 0f);
        s.Step();
        float drawnY = float.NaN;
        s.World.GetSystem<DrawProbeSystem>().Probe = new DrawProbe(() => drawnY = o.Transform.Position.Y);
        s.World.Frame(s.Dt * 0.5f);
        Assert.Equal(smooth ? nudge * 0.5f : nudge, drawnY, 4);
    }

    private sealed record DrawProbe(Action Read);

    /// <summary>
    /// Runs a test's callback inside the Draw phase, when interpolated bodies have their drawn pose
    /// on the transform. Nothing happens until a test sets Probe.
    /// </summary>
    private sealed class DrawProbeSystem : Tessel.Engine.Core.WorldSystem
    {
        public DrawProbe? Probe { get; set; }

        protected override void Draw() => Probe?.Read();
    }
}
