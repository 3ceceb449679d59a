// Drive and gear tuning of one bike, plus the live gear state the controller writes every physics step.
using Tessel.Engine.Mathematics;

namespace KestrelScripts;

public sealed class EngineSettings
{
    /// <summary>Number of gears; each gear spans this many m/s of speed. Below 1 the bike runs as one gear.</summary>
    public int numOfGears;

    /// <summary>Drive torque on the rear wheel at full throttle, N·m.</summary>
    public float torque;

    /// <summary>Forward push (N) by position in the gear (0..1); at negative times, the brake and reverse push.</summary>
    public Curve accelerationCurve = new();

    public float topSpeed;

    /// <summary>Below this speed (m/s) the brake also pushes the bike backward.</summary>
    public float reversingSpeed;

    /// <summary>Live: gear driving the rear wheel, 0 during a gear change.</summary>
    public int currentGear;

    /// <summary>Live: position within the current gear, 0..1.</summary>
    public float gearRatio;

    /// <summary>Deceleration with the throttle closed and no brake, m/s² (0: the bike rolls on).</summary>
    public float engineBraking;
}
