/*
 * Checks the engine's rotation, smoothing and curve maths through plain static calls, with no
 * world or shared state. Rotation results are compared as angles between quaternions or as
 * transformed axes within 1e-5, because one rotation can be written with different numbers. Axes
 * follow +X right, +Y up, +Z forward, and angles are in degrees.
 */
using System.Numerics;
using Tessel.Engine.Mathematics;
using Xunit;

namespace Tessel.Engine.Tests.Core;

public class AngleTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 200)]
    [InlineData(80, 300, 10)]
    public void EulerRoundTripsIntoZeroTo360(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.FromQuaternion(q);
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        // Compares the rotations and not the three angles, since different angle triples can
        // describe the same rotation.
        Assert.Equal(0f, Angles.Between(q, Euler.ToQuaternion(back)), 2);
    }

    [Fact]
    public void EulerAppliesRollThenPitchThenHeading()
    {
        // The order shows in the result: heading first would send +Z to +X, and pitch about X
        // would then leave it there instead of at -Y.
        var q = Euler.ToQuaternion(90, 90, 0);
        // Pitch 90 points forward down (-Y); heading 90 then leaves it down.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(-Vector3.UnitY, f) < 1e-5f, f.ToString());
        // Roll 90 then heading 90: the right axis goes to up first, then stays up.
        var r = Vector3.Transform(Vector3.UnitX, Euler.ToQuaternion(0, 90, 90));
        Assert.True(Vector3.Distance(Vector3.UnitY, r) < 1e-5f, r.ToString());
        // Heading 90 turns forward to +X (right).
        var h = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 90, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, h) < 1e-5f, h.ToString());
    }

    /// <summary>
    /// The result is the shortest turn, so a heading of 270 counts as 90. At two decimals 0.01
    /// would still differ from 0, so the last row needs Between to return practically zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(270f, 90f)]
    [InlineData(0.01f, 0f)] // within the near-equal threshold
    public void AngleBetweenRotations(float headingDegrees, float expected)
    {
        var a = Quaternion.Identity;
        var b = Euler.ToQuaternion(0, headingDegrees, 0);
        Assert.Equal(expected, Angles.Between(a, b), 2);
        Assert.Equal(expected, Angles.Between(a, Quaternion.Negate(b)), 2); // the same rotation
    }

    [Fact]
    public void SmoothDampReachesTheTargetWithoutOvershoot()
    {
        float v = 0f, x = 0f;
        float max = 0f;
        for (int i = 0; i < 300; i++)
        {
            // The velocity in v is carried from step to step. 300 steps of 1/60 s give 5 s to
            // settle with a smoothing time of 0.3.
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
            max = MathF.Max(max, x);
        }

        Assert.Equal(10f, x, 3);
        Assert.True(max <= 10.0001f);
        // The raw difference of 340 wraps to the short way round, -20.
        Assert.Equal(-20f, Mathf.DeltaAngle(10f, 350f), 3);
    }

    [Fact]
    public void CurveEvaluatesThroughKeysAndClampsOutside()
    {
        var c = Curve.Linear(0f, 0f, 10f, 20f);
        Assert.Equal(10f, c.Evaluate(5f), 3);
        Assert.Equal(0f, c.Evaluate(-3f));
        Assert.Equal(20f, c.Evaluate(99f));
        var s = Curve.Smooth((0f, 0f), (1f, 1f), (2f, 0f));
        Assert.Equal(1f, s.Evaluate(1f), 4);
        // A straight line between the keys would give exactly 0.5 here.
        Assert.True(s.Evaluate(0.5f) > 0.5f);
    }

    [Fact]
    public void LookRotationFacesTheDirection()
    {
        var q = Rotations.LookRotation(new Vector3(1, 0, 1));
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), f) < 1e-5f);
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0.999f);
        var ft = Rotations.FromToRotation(Vector3.UnitZ, Vector3.UnitX);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, ft)) < 1e-5f);
    }
}
