namespace Tessel.Engine.Physics;

/// <summary>How a force or torque passed to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton-metres), applied over one physics step; depends on mass.</summary>
    Force,

    /// <summary>m/s² (rad/s²), applied over one physics step; ignores mass.</summary>
    Acceleration,

    /// <summary>N·s (N·m·s), applied at once; depends on mass.</summary>
    Impulse,

    /// <summary>m/s (rad/s), added at once; ignores mass.</summary>
    VelocityChange,
}
