// The poses of one moment of a recorded ride, as a replay screen or a ghost draws them. Filled by
// RidePlayback.Sample and reused from one call to the next, so playing a replay allocates nothing per frame.
using System.Numerics;

namespace Tessel.Game.Replays;

public sealed class RideView
{
    public float Time { get; internal set; }

    public RideFlags Flags { get; internal set; }

    public Vector3 BikePosition { get; internal set; }

    public Quaternion BikeRotation { get; internal set; } = Quaternion.Identity;

    /// <summary>True when <see cref="BonePositions"/> and <see cref="BoneRotations"/> hold the rider's pose.</summary>
    public bool HasRider => (Flags & RideFlags.RiderPosed) != 0;

    /// <summary>World positions of the bones in <see cref="RiderPoseBones.Names"/> order.</summary>
    public Vector3[] BonePositions { get; } = new Vector3[RideFrames.BoneCount];

    public Quaternion[] BoneRotations { get; } = new Quaternion[RideFrames.BoneCount];

    public int OtherCount { get; internal set; }

    /// <summary>The other bikes' ids (stable over the recording); the first <see cref="OtherCount"/> entries count.</summary>
    public uint[] OtherIds { get; } = new uint[RideFrames.MaxOthers];

    public Vector3[] OtherPositions { get; } = new Vector3[RideFrames.MaxOthers];

    public Quaternion[] OtherRotations { get; } = new Quaternion[RideFrames.MaxOthers];

    public int TrafficCount { get; internal set; }

    public uint[] TrafficIds { get; } = new uint[RideFrames.MaxTraffic];

    /// <summary>Each vehicle's <see cref="TrafficTag"/> (model, brake lamps).</summary>
    public byte[] TrafficTags { get; } = new byte[RideFrames.MaxTraffic];

    public Vector3[] TrafficPositions { get; } = new Vector3[RideFrames.MaxTraffic];

    public Quaternion[] TrafficRotations { get; } = new Quaternion[RideFrames.MaxTraffic];
}
