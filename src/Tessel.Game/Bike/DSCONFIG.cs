// Wheelie tuning; the only tuning record with non-zero defaults.
namespace KestrelScripts;

public sealed class DSCONFIG
{
    public float WheelieBrakeForce = 5f;

    public float WheelieMultiplier = 5f;

    /// <summary>Chassis angular drag while the wheelie is requested with throttle.</summary>
    public float WheelieDrag = 15f;

    /// <summary>Yaw acceleration per unit of steering on a wheelie.</summary>
    public float wheelieAngularMultiplier = 90f;
}
