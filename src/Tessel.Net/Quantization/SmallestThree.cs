// Rotations on the wire in 32 bits: the index of the largest quaternion component (2 bits)
// and the other three, which lie in [-1/√2, 1/√2], at 10 bits each. q and -q are the same
// rotation, so the sign is chosen to make the dropped component positive.
using System.Numerics;
using Tessel.Net.Serialization;

namespace Tessel.Net.Quantization;

public static class SmallestThree
{
    public const int BytesPerRotation = 4;

    private const int Bits = 10;
    private const float Range = 0.70710678f;
    private const int MaxValue = (1 << Bits) - 1;

    public static uint Pack(Quaternion rotation)
    {
        var q = Normalize(rotation);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        var largest = 0;
        for (var i = 1; i < 4; i++)
        {
            // The strict comparison keeps the lowest index on a tie, so four equal components drop
            // X.
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest]))
            {
                largest = i;
            }
        }

        // Negating all four components leaves the rotation unchanged and lets Unpack take the
        // positive root: when W = -1 is dropped, the sign is -1.
        var sign = c[largest] < 0 ? -1f : 1f;
        var packed = (uint)largest;
        var shift = 2;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            // Maps [-Range, Range] onto 0..1023. Zero becomes 511.5, rounds to the even 512 and
            // unpacks as about 0.0007, so even the identity returns slightly off.
            var unit = (c[i] * sign + Range) / (2 * Range);
            var v = (uint)Math.Clamp((int)MathF.Round(unit * MaxValue), 0, MaxValue);
            // Kept components go in index order at bits 2, 12 and 22; Unpack must skip the same
            // index to match them.
            packed |= v << shift;
            shift += Bits;
        }

        return packed;
    }

    public static Quaternion Unpack(uint packed)
    {
        var largest = (int)(packed & 3);
        Span<float> c = stackalloc float[4];
        var shift = 2;
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            var v = (packed >> shift) & MaxValue;
            c[i] = (v / (float)MaxValue * 2 * Range) - Range;
            sum += c[i] * c[i];
            shift += Bits;
        }

        // Rebuilds the dropped component from unit length. Received bits can break that: three
        // fields of 1023 sum to 1.5, and without the Max the root would be NaN.
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    public static void Write(NetWriter writer, Quaternion rotation) => writer.WriteUInt32(Pack(rotation));

    public static Quaternion Read(NetReader reader) => Unpack(reader.ReadUInt32());

    private static Quaternion Normalize(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        // The negated test also catches NaN, which fails the comparison; near-zero and infinite
        // lengths give the identity too.
        if (!(lengthSquared > 1e-12f) || float.IsInfinity(lengthSquared))
        {
            return Quaternion.Identity;
        }

        return Quaternion.Normalize(q);
    }
}
