// One object's pose as it travels: the tick it was taken at (in its author's ticks), the position in
// 1/1024 m steps per axis and the rotation packed smallest-three, the same precision as everywhere.
using System.Numerics;
using Tessel.Net.Quantization;

namespace Tessel.Net.Snapshots;

public readonly record struct PoseState(long Tick, int X, int Y, int Z, uint Rotation)
{
    public Vector3 Position => new(PositionQuantizer.DequantizeAxis(X), PositionQuantizer.DequantizeAxis(Y), PositionQuantizer.DequantizeAxis(Z));

    public Quaternion Orientation => SmallestThree.Unpack(Rotation);

    public static PoseState From(long tick, Vector3 position, Quaternion rotation) => new(
        tick,
        PositionQuantizer.QuantizeAxis(position.X),
        PositionQuantizer.QuantizeAxis(position.Y),
        PositionQuantizer.QuantizeAxis(position.Z),
        SmallestThree.Pack(rotation));

    /// <summary>Same place and rotation, whatever the tick.</summary>
    public bool SamePose(in PoseState other) => X == other.X && Y == other.Y && Z == other.Z && Rotation == other.Rotation;
}

/// <summary>Which transform of which object an entry is about; entries go in this order.</summary>
public readonly record struct SnapshotKey(ulong Object, int Component) : IComparable<SnapshotKey>
{
    public int CompareTo(SnapshotKey other) =>
        Object != other.Object ? Object.CompareTo(other.Object) : Component.CompareTo(other.Component);
}
