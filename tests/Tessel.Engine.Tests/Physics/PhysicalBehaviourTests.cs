/*
 * Compares simulated motion with textbook formulas for falling, spin, drag, friction and centre of
 * mass. Each test isolates one effect by removing or fixing the others: gravity is off where only
 * spin or drag matters, and drag is set to zero where it would blur the result. Margins are mostly
 * relative and narrow, so several tests depend on how motion is integrated over a step as well as
 * on the final formula.
 */
using Xunit;
using System.Numerics;
using Tessel.Engine.Physics;

namespace Tessel.Engine.Tests.Physics;

/// <summary>Bodies against answers from mechanics.</summary>
public sealed class PhysicalBehaviourTests
{
    [Fact]
    public void FreeFallCoversHalfGTSquaredInOneSecond()
    {
        using var s = new PhysicsScene();
        var (o, rb, _) = s.Body<SphereCollider>("Ball", new Vector3(0f, 100f, 0f));
        rb.Drag = 0f;
        s.StepSeconds(1f);
        float fallen = 100f - o.Transform.Position.Y;
        float expected = 0.5f * 9.81f * 1f * 1f;
        // The expected fall is 4.905 m. Adding g·dt to the speed before each move would give 5.003
        // m over 50 steps of 0.02 s, which is 2% too far, so the 1% margin demands a more exact
        // integration.
        Assert.True(MathF.Abs(fallen - expected) < expected * 0.01f, $"the ball should have fallen {expected:F3} m in 1 s, fell {fallen:F3} m");
        Assert.Equal(-9.81f, rb.Velocity.Y, 1);
    }

    [Theory]
    [InlineData(ForceMode.Force, 13f * 0.02f / 6.5f)]
    [InlineData(ForceMode.Impulse, 13f / 6.5f)]
    [InlineData(ForceMode.Acceleration, 13f * 0.02f)]
    [InlineData(ForceMode.VelocityChange, 13f)]
    public void TorqueModesGiveTheSpinTheirDefinitionsGive(ForceMode mode, float expectedSpin)
    {
        // A 6 kg box of 1 x 2 x 3 m: Ixx = m (2² + 3²) / 12 = 6.5 kg·m².
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (_, rb, box) = s.Body<BoxCollider>("Box", Vector3.Zero, mass: 6f);
        box.Size = new Vector3(1f, 2f, 3f);
        rb.AngularDrag = 0f;
        // The VelocityChange case reaches 13 rad/s, which must not be clamped by a cap on spin.
        rb.MaxAngularVelocity = float.PositiveInfinity;
        // One step has to pass before the inertia is read and the torque added, so that the body's
        // mass properties reflect the new box size.
        s.Step();
        Assert.Equal(6.5f, rb.InertiaTensor.X, 3);
        rb.AddTorque(new Vector3(13f, 0f, 0f), mode);
        s.Step();
        Assert.True(MathF.Abs(rb.AngularVelocity.X - expectedSpin) < expectedSpin * 0.01f,
            $"{mode} torque should spin the box at {expectedSpin} rad/s, got {rb.AngularVelocity}");
    }

    [Fact]
    public void AngularDragOfTwoDecaysSpinExponentially()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (_, rb, _) = s.Body<SphereCollider>("Ball", Vector3.Zero);
        rb.AngularDrag = 2f;
        rb.AngularVelocity = new Vector3(0f, 10f, 0f);
        s.StepSeconds(1f);
        // 10 e⁻² = 1.353 rad/s. Multiplying by 1 − 2 × 0.02 at each step would give 10 × 0.96⁵⁰ =
        // 1.299, 4% low and outside the margin, so the decay has to be close to a true
        // exponential.
        float expected = 10f * MathF.Exp(-2f);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y - expected) < expected * 0.01f, $"spin should be {expected:F3} rad/s after 1 s, was {rb.AngularVelocity.Y:F3}");
    }

    [Fact]
    public void LinearDragDecaysSpeedExponentially()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (_, rb, _) = s.Body<SphereCollider>("Ball", Vector3.Zero);
        rb.Drag = 0.5f;
        rb.Velocity = new Vector3(4f, 0f, 0f);
        s.StepSeconds(2f);
        // Drag 0.5 over 2 s gives the exponent −1, so the speed falls to 4 / e = 1.472 m/s.
        float expected = 4f * MathF.Exp(-1f);
        Assert.True(MathF.Abs(rb.Velocity.X - expected) < expected * 0.01f, $"speed should be {expected:F3} m/s after 2 s, was {rb.Velocity.X:F3}");
    }

    [Fact]
    public void PositiveTorqueAboutUpTurnsForwardTowardRight()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (o, rb, _) = s.Body<BoxCollider>("Box", Vector3.Zero);
        rb.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        s.StepSeconds(0.5f);
        // Turning at about 1 rad/s for 0.5 s takes forward from +Z to an X of about sin 0.5 =
        // 0.48. The bound of 0.3 leaves room for drag, and the sign fixes the handedness.
        Assert.True(o.Transform.Forward.X > 0.3f, $"forward should have swung toward +X, is {o.Transform.Forward}");
    }

    [Theory]
    [InlineData(0.7f, false)]
    [InlineData(0.3f, true)]
    public void BoxOnA30DegreeSlopeSlidesOnlyWhenFrictionIsBelowTan30(float friction, bool slides)
    {
        using var s = new PhysicsScene();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30f * MathF.PI / 180f);
        var slope = s.StaticBox("Slope", Vector3.Zero, new Vector3(40f, 1f, 10f), tilt);
        var material = new PhysicsMaterial { StaticFriction = friction, DynamicFriction = friction };
        slope.Material = material;
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // Half the slab's thickness plus half the crate is 0.5 + 0.5 = 1 m along the tilted up
        // vector, so the crate starts flush with the slope and does not drop onto it.
        var (o, rb, box) = s.Body<BoxCollider>("Crate", up * 1.0f, mass: 2f, rotation: tilt);
        box.Material = material;
        s.StepSeconds(0.5f);
        // Measuring starts after half a second, which keeps the first settling out of the
        // distance.
        var start = o.Transform.Position;
        s.StepSeconds(1f);
        float moved = Vector3.Distance(start, o.Transform.Position);
        if (slides)
        {
            // a = g (sin 30° − μ cos 30°); from the speed it had after 0.5 s
            float a = 9.81f * (0.5f - friction * MathF.Cos(MathF.PI / 6f));
            float v0 = a * 0.5f;
            // With friction 0.3, a = 2.36 m/s² and v0 = 1.18 m/s, so the crate slides 1.18 + 1.18
            // = 2.36 m in the second measured.
            float expected = v0 + 0.5f * a;
            Assert.True(MathF.Abs(moved - expected) < expected * 0.15f, $"the crate should have slid {expected:F2} m, slid {moved:F2} m");
        }
        else
        {
            Assert.True(moved < 0.01f, $"the crate should have stuck, moved {moved:F3} m");
        }
    }

    [Fact]
    public void FrictionChangedWhileSlidingActsOnTheContactAtOnce()
    {
        using var s = new PhysicsScene();
        // Ground and puck share this one object, so the later change of friction reaches both
        // sides of a contact that already exists.
        var ice = new PhysicsMaterial { StaticFriction = 0f, DynamicFriction = 0f };
        s.Ground().Material = ice;
        var (_, rb, box) = s.Body<BoxCollider>("Puck", new Vector3(0f, 0.5f, 0f));
        box.Material = ice;
        s.StepSeconds(0.5f);
        rb.Velocity = new Vector3(5f, 0f, 0f);
        s.StepSeconds(0.5f);
        Assert.True(rb.Velocity.X > 4.9f, $"on ice the puck should keep its speed, has {rb.Velocity.X:F2} m/s");

        // Both surfaces now grip with 1.0 sliding friction: the puck loses g × 1 = 9.81 m/s each second.
        ice.StaticFriction = ice.DynamicFriction = 1f;
        s.StepSeconds(0.2f);
        Assert.InRange(rb.Velocity.X, 5f - 9.81f * 0.2f - 0.3f, 5f - 9.81f * 0.2f + 0.3f);
    }

    [Fact]
    public void CentreOfMassDecidesWhichWayAPostTips()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (left, lrb, lbox) = s.Body<BoxCollider>("Left", new Vector3(-2f, 1f, 0f), mass: 5f);
        var (right, rrb, rbox) = s.Body<BoxCollider>("Right", new Vector3(2f, 1f, 0f), mass: 5f);
        lbox.Size = rbox.Size = new Vector3(0.4f, 2f, 0.4f);
        s.Step();
        // The post is 0.4 m wide, so a centre of mass 0.5 m to the side lies outside its footprint
        // of ±0.2 m and gravity alone tips it over.
        lrb.CenterOfMass = new Vector3(-0.5f, 0f, 0f);
        rrb.CenterOfMass = new Vector3(0.5f, 0f, 0f);
        s.StepSeconds(2f);
        // An X part of 0.5 in the up vector means the post leans by more than 30°.
        Assert.True(left.Transform.Up.X < -0.5f, $"the post with its mass to the left should have fallen left, up is {left.Transform.Up}");
        Assert.True(right.Transform.Up.X > 0.5f, $"the post with its mass to the right should have fallen right, up is {right.Transform.Up}");
    }

    [Fact]
    public void MovingTheCentreOfMassLeavesTheBodyWhereItIs()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        // The box is turned 1 rad about Y so that mixing up the local and world offsets of the
        // centre of mass would show.
        var (o, rb, _) = s.Body<BoxCollider>("Box", new Vector3(1f, 2f, 3f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        s.Step();
        rb.CenterOfMass = new Vector3(0f, 0f, 0.4f);
        s.Step();
        Assert.True(Vector3.Distance(o.Transform.Position, new Vector3(1f, 2f, 3f)) < 1e-4f, $"the box should not move, is at {o.Transform.Position}");
        Assert.Equal(new Vector3(0f, 0f, 0.4f), rb.CenterOfMass);
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, o.Transform.TransformPoint(new Vector3(0f, 0f, 0.4f))) < 1e-4f);
    }
}
