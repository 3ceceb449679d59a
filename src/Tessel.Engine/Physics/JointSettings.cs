namespace Tessel.Engine.Physics;

public enum ConfigurableJointMotion
{
    Locked,
    Limited,
    Free,
}

public enum RotationDriveMode
{
    /// <summary>The angular X drive turns about the joint's X axis, the YZ drive swings it.</summary>
    XYAndZ,

    /// <summary>One drive pulls the whole rotation toward the target.</summary>
    Slerp,
}

public enum JointProjectionMode
{
    None,

    /// <summary>A body drifted further than the projection distance or angle is put back onto the joint.</summary>
    PositionAndRotation,
}

/// <summary>A spring and damper that pull a joint axis toward its target, up to a maximum force (or torque).</summary>
public struct JointDrive
{
    public float PositionSpring { get; set; }

    public float PositionDamper { get; set; }

    public float MaximumForce { get; set; }

    internal readonly bool Active => PositionSpring > 0f || PositionDamper > 0f;

    /// <summary>A drive that does nothing, with no force limit, as new joints have.</summary>
    public static JointDrive None => new() { MaximumForce = float.MaxValue };
}

/// <summary>A joint limit: the largest travel (metres) or angle (degrees).</summary>
public struct SoftJointLimit
{
    public float Limit { get; set; }

    public float Bounciness { get; set; }

    public float ContactDistance { get; set; }
}

/// <summary>Spring and damper of a joint limit; a spring of 0 makes the limit hard.</summary>
public struct SoftJointLimitSpring
{
    public float Spring { get; set; }

    public float Damper { get; set; }
}
