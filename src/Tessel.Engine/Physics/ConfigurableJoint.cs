// A joint from this object's rigid body to a connected body (or to the world when there is none), built from
// per-axis linear and angular motions, limits and drives in a joint frame given by Axis (X) and SecondaryAxis (Y).
// Changing the frame or the motions rebuilds the joint from the bodies' current poses at the next physics step:
// the current relative rotation becomes the rest rotation (as when a steered wheel gets its axis set again).
// Limits, drives and targets can change every step without a rebuild.
using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Physics;

public sealed partial class ConfigurableJoint : Component
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private bool autoConfigureConnectedAnchor = true;
    private Vector3 axis = Vector3.UnitX;
    private Vector3 secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion xMotion = ConfigurableJointMotion.Free, yMotion = ConfigurableJointMotion.Free, zMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion angularXMotion = ConfigurableJointMotion.Free, angularYMotion = ConfigurableJointMotion.Free, angularZMotion = ConfigurableJointMotion.Free;
    private bool configuredInWorldSpace;
    private bool swapBodies;
    private bool enableCollision;
    private RotationDriveMode rotationDriveMode;

    private SoftJointLimit linearLimitValue;
    private SoftJointLimit lowAngularXLimitValue;
    private SoftJointLimit highAngularXLimitValue;
    private SoftJointLimit angularYLimitValue;
    private SoftJointLimit angularZLimitValue;
    private JointDrive xDriveValue = JointDrive.None;
    private JointDrive yDriveValue = JointDrive.None;
    private JointDrive zDriveValue = JointDrive.None;
    private JointDrive angularXDriveValue = JointDrive.None;
    private JointDrive angularYZDriveValue = JointDrive.None;
    private JointDrive slerpDriveValue = JointDrive.None;
    internal bool NeedsBuild = true;
    internal bool Registered;

    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            connectedAnchorCaptured = false;
            Rebuild();
        }
    }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            connectedAnchorCaptured = false;
            Rebuild();
        }
    }

    /// <summary>Joint point in the connected body's local space (world space without one).</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            connectedAnchor = value;
            connectedAnchorCaptured = !autoConfigureConnectedAnchor;
            Rebuild();
        }
    }

    /// <summary>When set, the connected anchor is taken where the anchor is when the joint is first built.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set
        {
            autoConfigureConnectedAnchor = value;
            connectedAnchorCaptured = !value;
            Rebuild();
        }
    }

    /// <summary>Joint X axis in this object's local space (world space when configured in world space).</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value;
            Rebuild();
        }
    }

    /// <summary>Joint Y axis; made perpendicular to Axis. Z is Cross(Axis, SecondaryAxis).</summary>
    public Vector3 SecondaryAxis
    {
        get => secondaryAxis;
        set
        {
            secondaryAxis = value;
            Rebuild();
        }
    }

    public ConfigurableJointMotion XMotion { get => xMotion; set { xMotion = value; Rebuild(); } }

    public ConfigurableJointMotion YMotion { get => yMotion; set { yMotion = value; Rebuild(); } }

    public ConfigurableJointMotion ZMotion { get => zMotion; set { zMotion = value; Rebuild(); } }

    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set { angularXMotion = value; Rebuild(); } }

    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set { angularYMotion = value; Rebuild(); } }

    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set { angularZMotion = value; Rebuild(); } }

    /// <summary>Travel allowed on each limited linear axis, either way from the rest position (metres).</summary>
    public SoftJointLimit LinearLimit
    {
        get => linearLimitValue;
        set
        {
            if (value.Limit != linearLimitValue.Limit) Rebuild();
            linearLimitValue = value;
        }
    }

    public SoftJointLimitSpring LinearLimitSpring { get; set; }

    /// <summary>Degrees, lower bound of the angular X range.</summary>
    public SoftJointLimit LowAngularXLimit
    {
        get => lowAngularXLimitValue;
        set
        {
            if (value.Limit != lowAngularXLimitValue.Limit) Rebuild();
            lowAngularXLimitValue = value;
        }
    }

    /// <summary>Degrees, upper bound of the angular X range.</summary>
    public SoftJointLimit HighAngularXLimit
    {
        get => highAngularXLimitValue;
        set
        {
            if (value.Limit != highAngularXLimitValue.Limit) Rebuild();
            highAngularXLimitValue = value;
        }
    }

    /// <summary>Degrees either way about Y.</summary>
    public SoftJointLimit AngularYLimit
    {
        get => angularYLimitValue;
        set
        {
            if (value.Limit != angularYLimitValue.Limit) Rebuild();
            angularYLimitValue = value;
        }
    }

    /// <summary>Degrees either way about Z.</summary>
    public SoftJointLimit AngularZLimit
    {
        get => angularZLimitValue;
        set
        {
            if (value.Limit != angularZLimitValue.Limit) Rebuild();
            angularZLimitValue = value;
        }
    }

    public SoftJointLimitSpring AngularXLimitSpring { get; set; }

    public SoftJointLimitSpring AngularYZLimitSpring { get; set; }

    public JointDrive XDrive
    {
        get => xDriveValue;
        set
        {
            if (value.Active != xDriveValue.Active) Rebuild();
            xDriveValue = value;
        }
    }

    public JointDrive YDrive
    {
        get => yDriveValue;
        set
        {
            if (value.Active != yDriveValue.Active) Rebuild();
            yDriveValue = value;
        }
    }

    public JointDrive ZDrive
    {
        get => zDriveValue;
        set
        {
            if (value.Active != zDriveValue.Active) Rebuild();
            zDriveValue = value;
        }
    }

    public JointDrive AngularXDrive
    {
        get => angularXDriveValue;
        set
        {
            if (value.Active != angularXDriveValue.Active) Rebuild();
            angularXDriveValue = value;
        }
    }

    public JointDrive AngularYZDrive
    {
        get => angularYZDriveValue;
        set
        {
            if (value.Active != angularYZDriveValue.Active) Rebuild();
            angularYZDriveValue = value;
        }
    }

    public JointDrive SlerpDrive
    {
        get => slerpDriveValue;
        set
        {
            if (value.Active != slerpDriveValue.Active) Rebuild();
            slerpDriveValue = value;
        }
    }

    public RotationDriveMode RotationDriveMode
    {
        get => rotationDriveMode;
        set
        {
            rotationDriveMode = value;
            Rebuild();
        }
    }

    /// <summary>Displacement along the joint axes that the linear drives pull toward, in the joint frame.</summary>
    public Vector3 TargetPosition { get; set; }

    /// <summary>Kept for completeness; the linear drives pull toward a position only.</summary>
    public Vector3 TargetVelocity { get; set; }

    /// <summary>
    /// Rotation the angular drives pull toward, in the joint frame, relative to the rest rotation: the body's
    /// rotation relative to the connected body is driven to rest × inverse(target) (and to target × rest with
    /// swapped bodies).
    /// </summary>
    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;

    /// <summary>Kept for completeness; the angular drives pull toward a rotation only.</summary>
    public Vector3 TargetAngularVelocity { get; set; }

    public bool ConfiguredInWorldSpace
    {
        get => configuredInWorldSpace;
        set
        {
            configuredInWorldSpace = value;
            Rebuild();
        }
    }

    /// <summary>Builds the joint as if it sat on the connected body and connected this one.</summary>
    public bool SwapBodies
    {
        get => swapBodies;
        set
        {
            swapBodies = value;
            Rebuild();
        }
    }

    /// <summary>Whether the two jointed bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Rebuild();
        }
    }

    public JointProjectionMode ProjectionMode { get; set; }

    /// <summary>Metres of joint error beyond which the body is put back (with projection on).</summary>
    public float ProjectionDistance { get; set; } = 0.1f;

    /// <summary>Degrees of joint error beyond which the body is turned back (with projection on).</summary>
    public float ProjectionAngle { get; set; } = 180f;

    /// <summary>Accepted for completeness; the solver has no such pass.</summary>
    public bool EnablePreprocessing { get; set; } = true;

    /// <summary>Force (N) that breaks the joint; infinite by default.</summary>
    public float BreakForce { get; set; } = float.PositiveInfinity;

    /// <summary>Torque (N·m) that breaks the joint; infinite by default.</summary>
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Raised when the joint breaks, just before it is destroyed.</summary>
    public event Action<ConfigurableJoint, float>? Broken;

    /// <summary>Linear force the joint applied in the last step, world space.</summary>
    public Vector3 CurrentForce { get; internal set; }

    /// <summary>Torque the joint applied in the last step, world space.</summary>
    public Vector3 CurrentTorque { get; internal set; }

    private void Rebuild() => NeedsBuild = true;

    internal void RaiseBroken(float force) => Broken?.Invoke(this, force);

    protected override void OnEnable()
    {
        NeedsBuild = true;
        World.GetSystem<PhysicsSystem>().AddJoint(this);
    }

    protected override void OnDisable() => World.FindSystem<PhysicsSystem>()?.RemoveJoint(this);
}
