// A pose as the recorder keeps it: the position in the network's 1/1024 m steps and the rotation in its 32-bit
// smallest-three code, so a recorded ride costs what the same poses cost on the wire and reads back the same.
using System.Numerics;
using Tessel.Net.Quantization;

namespace Tessel.Game.Replays;

public readonly record struct PackedPose(int X, int Y, int Z, uint Rotation)
{
    /// <summary>Bytes of one pose in a replay file: three 24-bit axes and the rotation code.</summary>
    public const int FileBytes = PositionQuantizer.BytesPerPosition + SmallestThree.BytesPerRotation;

    public static PackedPose Pack(Vector3 position, Quaternion rotation) => new(
        PositionQuantizer.QuantizeAxis(position.X),
        PositionQuantizer.QuantizeAxis(position.Y),
        PositionQuantizer.QuantizeAxis(position.Z),
        SmallestThree.Pack(rotation));

    public Vector3 Position => new(
        PositionQuantizer.DequantizeAxis(X),
        PositionQuantizer.DequantizeAxis(Y),
        PositionQuantizer.DequantizeAxis(Z));

    public Quaternion Orientation => SmallestThree.Unpack(Rotation);
}
