// Positions on the wire: each axis as a signed 24-bit count of 1/1024 m steps, which covers
// ±8192 m at about 1 mm. Values outside the range are clamped (the city is far smaller).
using System.Numerics;
using Tessel.Net.Serialization;

namespace Tessel.Net.Quantization;

public static class PositionQuantizer
{
    public const float Step = 1f / 1024f;
    public const int BytesPerPosition = 9;

    private const int Max = (1 << 23) - 1;
    private const int Min = -(1 << 23);

    public static int QuantizeAxis(float value)
    {
        if (float.IsNaN(value))
        {
            return 0;
        }

        var scaled = MathF.Round(value / Step);
        return (int)Math.Clamp(scaled, Min, Max);
    }

    public static float DequantizeAxis(int steps) => steps * Step;

    public static Vector3 Round(Vector3 position) => new(
        DequantizeAxis(QuantizeAxis(position.X)),
        DequantizeAxis(QuantizeAxis(position.Y)),
        DequantizeAxis(QuantizeAxis(position.Z)));

    public static void Write(NetWriter writer, Vector3 position)
    {
        writer.WriteUInt24((uint)QuantizeAxis(position.X) & 0xFFFFFF);
        writer.WriteUInt24((uint)QuantizeAxis(position.Y) & 0xFFFFFF);
        writer.WriteUInt24((uint)QuantizeAxis(position.Z) & 0xFFFFFF);
    }

    public static Vector3 Read(NetReader reader) => new(ReadAxis(reader), ReadAxis(reader), ReadAxis(reader));

    private static float ReadAxis(NetReader reader)
    {
        var raw = (int)(reader.ReadUInt24() << 8) >> 8;
        return DequantizeAxis(raw);
    }
}
