/*
 * Checks the lossy packing of positions and rotations by sending values there and back and
 * bounding the error. Positions are judged per axis against the quantizer's step, rotations by the
 * angle between input and result from `AngleDegrees`.
 */
using System.Numerics;
using Tessel.Net.Quantization;
using Tessel.Net.Serialization;

namespace Tessel.Net.Tests;

public class QuantizationTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(123.4567f, -0.0004f, 4000.001f)]
    [InlineData(-8191.9f, 8191.9f, 0.5f)]
    public void PositionsComeBackWithinHalfAStep(float x, float y, float z)
    {
        var w = new NetWriter();
        var p = new Vector3(x, y, z);
        PositionQuantizer.Write(w, p);
        Assert.Equal(PositionQuantizer.BytesPerPosition, w.Length);
        var back = PositionQuantizer.Read(new NetReader(w.WrittenSegment));
        // Rounding to the nearest step is off by at most half a step; the small extra allows for
        // float error.
        Assert.InRange(MathF.Abs(back.X - x), 0, PositionQuantizer.Step / 2 + 1e-4f);
        Assert.InRange(MathF.Abs(back.Y - y), 0, PositionQuantizer.Step / 2 + 1e-4f);
        Assert.InRange(MathF.Abs(back.Z - z), 0, PositionQuantizer.Step / 2 + 1e-4f);
    }

    [Fact]
    public void PositionsOutsideTheRangeAreClampedAndNanBecomesZero()
    {
        var back = PositionQuantizer.Round(new Vector3(1e6f, -1e6f, float.NaN));
        Assert.InRange(back.X, 8191.9f, 8192f);
        Assert.InRange(back.Y, -8192f, -8191.9f);
        Assert.Equal(0f, back.Z);
    }

    [Fact]
    public void RotationsComeBackWithinAFewTenthsOfADegree()
    {
        // The fixed seed gives the same 5000 rotations on each run, so the worst error is
        // repeatable.
        var random = new Random(7);
        var worst = 0.0;
        for (var i = 0; i < 5000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(
                (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1),
                (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1)));
            var back = SmallestThree.Unpack(SmallestThree.Pack(q));
            worst = Math.Max(worst, AngleDegrees(q, back));
        }

        Assert.InRange(worst, 0, 0.25);
    }

    [Fact]
    public void OppositeQuaternionsPackAlikeAndDegenerateOnesBecomeIdentity()
    {
        var q = Quaternion.CreateFromYawPitchRoll(1, 0.5f, -0.3f);
        // A quaternion and its negation describe the same rotation, so both must give the same
        // packed value.
        Assert.Equal(SmallestThree.Pack(q), SmallestThree.Pack(Quaternion.Negate(q)));
        // `default` is all zeros and can't be normalized.
        Assert.True(AngleDegrees(Quaternion.Identity, SmallestThree.Unpack(SmallestThree.Pack(default))) < 0.2);
        Assert.True(AngleDegrees(Quaternion.Identity, SmallestThree.Unpack(SmallestThree.Pack(new Quaternion(float.NaN, 0, 0, 1)))) < 0.2);
    }

    /// <summary>
    /// The angle is twice the arccosine of the dot product. `Abs` treats q and -q as equal, and
    /// `Min` keeps rounding from leaving the arccosine's domain. Above 0.999999, about 0.16
    /// degrees, it returns 0, because float error dominates there; limits used with it must be
    /// larger.
    /// </summary>
    private static double AngleDegrees(Quaternion a, Quaternion b)
    {
        var d = Math.Min(Math.Abs(Quaternion.Dot(a, b)), 1f);
        return d > 0.999999f ? 0 : 2 * Math.Acos(d) * 180 / Math.PI;
    }
}
