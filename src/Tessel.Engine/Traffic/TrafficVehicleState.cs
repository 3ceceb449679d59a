// One vehicle as the driving logic sees it: where it is on its lane, its planned turns, speed and pose.
using System.Numerics;

namespace Tessel.Engine.Traffic;

public sealed class TrafficVehicleState
{
    internal readonly List<Lane> Route = [];

    internal TrafficVehicleState(int id, VehicleTraits traits, float speedFactor)
    {
        Id = id;
        Traits = traits;
        SpeedFactor = speedFactor;
    }

    public int Id { get; }

    public VehicleTraits Traits { get; }

    /// <summary>This driver's liking for speed, times the model's and the lane's.</summary>
    public float SpeedFactor { get; }

    /// <summary>The lane under the vehicle's centre.</summary>
    public Lane Lane { get; internal set; } = null!;

    /// <summary>Distance of the vehicle's centre along <see cref="Lane"/>.</summary>
    public float S { get; internal set; }

    internal Lane? PreviousLane { get; set; }

    /// <summary>The turns planned after the current lane, nearest first.</summary>
    public IReadOnlyList<Lane> PlannedLanes => Route;

    public float Speed { get; internal set; }

    /// <summary>Acceleration chosen at the last step, m/s².</summary>
    public float Acceleration { get; internal set; }

    /// <summary>Free road ahead at the last step (to the vehicle, obstacle or stop line in the way), metres.</summary>
    public float Gap { get; internal set; } = float.PositiveInfinity;

    /// <summary>What limits the vehicle now.</summary>
    public TrafficHold HeldBy { get; internal set; }

    public bool IsBraking { get; internal set; }

    /// <summary>The junction turn this vehicle may take (it holds that junction), or null.</summary>
    public Lane? HeldConnector { get; internal set; }

    /// <summary>Seconds it has stood still.</summary>
    public float StillTime { get; internal set; }

    public Vector3 Position { get; internal set; }

    public Vector3 Forward { get; internal set; } = Vector3.UnitZ;

    public Quaternion Rotation => Mathematics.Rotations.LookRotation(Forward);

    /// <summary>Front wheel angle, degrees, positive to the right.</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>How far the wheels have rolled, radians.</summary>
    public float WheelAngle { get; internal set; }

    /// <summary>Times the vehicle was taken away and put elsewhere.</summary>
    public int Respawns { get; internal set; }

    /// <summary>Free for the owner (the vehicle's scene object).</summary>
    public object? Tag { get; set; }

    public override string ToString() => $"{Traits.Kind} {Id} on {Lane} at {S:0.0} m, {Speed:0.0} m/s";
}
