// The bike controller on the root of every player's bike. The owner's copy turns the input axes into forces on
// the chassis and the physics wheels (MotoController.Physics.cs, .Wheelie.cs); every other copy only animates
// wheels, pedals and the name plate from the replicated values (MotoController.Remote.cs).
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;
using Tessel.Engine.Physics;
using Tessel.Net.Text;

namespace KestrelScripts;

public sealed partial class MotoController : NetworkComponent
{
    private static readonly WorldStatic<MotoController> owner = new();

    public EngineSettings engineSettings = new();
    public MotoGeometry motoGeometry = new();
    public WheelFrictionSettings wheelFrictionSettings = new();
    public DSCONFIG dsCONFIG = new();

    /// <summary>Handlebar angle in degrees per unit of steering, by speed (m/s).</summary>
    public Curve steerAngle = new();

    /// <summary>Button controls: x = how fast steering and lean grow, y = how fast they return.</summary>
    public Vector2 steerControls;

    /// <summary>Local axis the handlebar turns about.</summary>
    public Vector3 RotationAxis = Vector3.UnitY;

    /// <summary>Lean angle in degrees by lean axis.</summary>
    public Curve leanCurve = new();

    public float axisAngle;
    public Vector3 centerOfMassOffset;
    public bool isAirborne;
    public bool stuntMode;
    public RigidBody? rb;
    public RigidBody? fWheelRb;
    public RigidBody? secondaryFWheelRb;
    public RigidBody? rWheelRb;
    public float xQuat;
    public float zQuat;

    /// <summary>Commanded roll, degrees.</summary>
    public float turnLeanAmount;

    public RaycastHit hit;

    /// <summary>Steering in [−1, 1], negative left.</summary>
    public float customSteerAxis;

    /// <summary>Smoothed throttle (positive) or brake (negative) in [−1, 1].</summary>
    public float customAccelerationAxis;

    /// <summary>Unsmoothed throttle/brake; only its sign gates the drive and the brake.</summary>
    public float rawCustomAccelerationAxis;

    public readonly Replicated<float> customLeanAxis = new Replicated<float>().Accept(NetLimits.Factor);
    public readonly Replicated<float> pickUpSpeed = new Replicated<float>().Accept(NetLimits.Speed).Quantize(NetLimits.SpeedStep);
    public ConfigurableJoint? fPhysicsWheelConfigJoint;
    public ConfigurableJoint? secondaryFPhysicsWheelConfigJoint;
    public ConfigurableJoint? rPhysicsWheelConfigJoint;
    public MotoProceduralIKHandler? dsMPIKH;
    public bool groundConformity;
    public float groundZ;
    public AirTimeSettings airTimeSettings = new();
    public int currGear;
    public int prevGear;

    /// <summary>True when no gear change is in progress; starts false, so the first gear engages after a pause.</summary>
    public bool changeGear;

    public bool wheelieInput;
    public float wheeliePower;

    /// <summary>Descendant carrying the trick selection; without one the selection reads as none.</summary>
    public SceneObject? ChangeTrick;

    public bool isOnWheelie;

    /// <summary>Rear wheel spin about its axle, rad/s.</summary>
    public readonly Replicated<float> deltaAngularVelocity = new Replicated<float>().Accept(NetLimits.Spin).Quantize(NetLimits.SpinStep);

    public readonly Replicated<bool> isOnWheelieNet = new();
    public readonly Replicated<FixedText32> playerName = new Replicated<FixedText32>().Accept(n => NetLimits.PlainText(n.ToString())).Limit(1f, 5f);

    /// <summary>Template of the floating name plate shown over other players' bikes.</summary>
    public string? NamePlatePrefab;

    public SceneObject? NamePlate;
    /// <summary>The rider's latest chat line; the host takes at most <see cref="ChatPerSecond"/> a second from one player.</summary>
    public readonly Replicated<FixedText512> message = new Replicated<FixedText512>().Accept(m => NetLimits.PlainText(m.ToString())).Limit(ChatPerSecond, ChatBurst);

    public const float ChatPerSecond = 1f;
    public const float ChatBurst = 5f;

    /// <summary>The scene's chat console, found at set-up.</summary>
    public Console? console;
    public float angleOnWheelie = 50f;

    /// <summary>Set while a trick drives the handlebar.</summary>
    public bool disableHandles;

    public bool lastLeft;

    /// <summary>Set by the template of a bike the computer rides: it simulates on its owner (the host) like a
    /// player's bike, but is nobody's local bike (no camera, controls, HUD or stored name).</summary>
    public bool computerRider;

    /// <summary>The copy the local player rides: simulated here and not a computer rider.</summary>
    public bool IsLocalRider => Simulates && !computerRider;

    // Kept for authored data and inspection; no behaviour reads them.
    public bool isReversing;
    public float currentTopSpeed;
    public Quaternion initialHandlesRotation = Quaternion.Identity;

    private BoxCollider? chassisBox;
    private SphereCollider? fWheelCollider;
    private SphereCollider? rWheelCollider;

    /// <summary>The local player's bike controller; reads as absent once that bike is destroyed.</summary>
    public static MotoController? Owner
    {
        get => owner.Value;
        private set => owner.Value = value;
    }

    /// <summary>True on the copy that simulates: the owner's, or a bike that was never spawned on the network
    /// (a scene without a session, a test).</summary>
    public bool Simulates => IsOwner || !IsSpawned;

    /// <summary>The roll base: with <paramref name="toggle"/> the chassis' current roll is stored and returned.</summary>
    public float GroundConformity(bool toggle)
    {
        if (toggle) groundZ = Transform.EulerAngles.Z;
        return groundZ;
    }

    protected override void OnCreate()
    {
        // Start level: only the heading of the spawn pose is kept.
        Transform.Rotation = Euler.ToQuaternion(0f, Transform.EulerAngles.Y, 0f);
    }

    protected override void OnEnable() => World.GetSystem<BikeRegistry>().Add(this);

    protected override void OnDisable() => World.FindSystem<BikeRegistry>()?.Remove(this);

    protected override void OnStart()
    {
        console = World.FindObjectOfType<Console>();
        message.OnValueChanged += AddToConsole;
        if (IsLocalRider && World.FindObjectOfType<MotoCamera>() is { } cam) cam.target = Transform;

        rb = GetComponent<RigidBody>();
        chassisBox = GetComponent<BoxCollider>();
        var g = motoGeometry;
        fWheelRb = g.fPhysicsWheel?.GetComponent<RigidBody>();
        rWheelRb = g.rPhysicsWheel?.GetComponent<RigidBody>();
        if (g.HasSecondaryFrontWheel) secondaryFWheelRb = g.secondaryFPhysicsWheel!.GetComponent<RigidBody>();
        foreach (var body in new[] { rb, fWheelRb, rWheelRb, secondaryFWheelRb })
        {
            if (body is not null) body.MaxAngularVelocity = float.PositiveInfinity;
        }

        fPhysicsWheelConfigJoint = g.fPhysicsWheel?.GetComponent<ConfigurableJoint>();
        rPhysicsWheelConfigJoint = g.rPhysicsWheel?.GetComponent<ConfigurableJoint>();
        if (g.HasSecondaryFrontWheel) secondaryFPhysicsWheelConfigJoint = g.secondaryFPhysicsWheel!.GetComponent<ConfigurableJoint>();

        fWheelCollider = g.fPhysicsWheel?.GetComponent<SphereCollider>();
        rWheelCollider = g.rPhysicsWheel?.GetComponent<SphereCollider>();
        if (chassisBox is not null)
        {
            if (rWheelCollider is not null) Physics.IgnoreCollision(rWheelCollider, chassisBox);
            if (fWheelCollider is not null) Physics.IgnoreCollision(fWheelCollider, chassisBox);
        }

        currentTopSpeed = engineSettings.topSpeed;
        if (g.handles is not null) initialHandlesRotation = g.handles.Transform.LocalRotation;

        if (IsLocalRider)
        {
            playerName.Value = new FixedText32(World.Settings.GetString(SettingKeys.PlayerName, "Guest"));
            Owner = this;
            dsMPIKH = GetComponentInChildren<MotoProceduralIKHandler>();
            return;
        }

        if (!Simulates)
        {
            // Other players' copies are posed from the network: their bodies must not simulate on their own.
            foreach (var body in GetComponentsInChildren<RigidBody>(includeInactive: true))
            {
                body.IsKinematic = true;
            }

            // Where nothing is drawn (a headless host), another player's rider needs no pose: its animation and
            // IK only ever show on screen.
            if (World.FindSystem<Tessel.Engine.Rendering.RenderSystem>() is { DrawsNothing: true }) StopRiderPosing();
        }

        if (NamePlatePrefab is not null && Templates.Exists(NamePlatePrefab))
        {
            NamePlate = Templates.Instantiate(NamePlatePrefab, Transform.Position, Transform.Rotation, Transform);
        }

        dsMPIKH = GetComponentInChildren<MotoProceduralIKHandler>();
    }

    private void StopRiderPosing()
    {
        foreach (var a in GetComponentsInChildren<Tessel.Engine.Animation.Animator>(includeInactive: true)) a.Enabled = false;
        foreach (var r in GetComponentsInChildren<Tessel.Engine.Animation.RigBuilder>(includeInactive: true)) r.Enabled = false;
        foreach (var ik in GetComponentsInChildren<MotoProceduralIKHandler>(includeInactive: true)) ik.Enabled = false;
    }

    protected override void OnPhysicsStep()
    {
        SpinFrontWheel();
        if (Simulates) OwnerPhysicsStep();
        else RemotePhysicsStep();
        if (Simulates && computerRider) ShowPlateName();
    }

    protected override void OnFrame()
    {
        if (!Simulates) return;
        if (motoGeometry.rVisualWheel is { } rv && motoGeometry.rPhysicsWheel is { } rp) rv.Transform.Rotation = rp.Transform.Rotation;
        RiderLeanTargets(World.Time.DeltaTime);
        WheelieGroundTest();
    }

    /// <summary>Change handler of <see cref="message"/>: a text of 2 bytes or more becomes "name: text" in the console.</summary>
    public void AddToConsole(FixedText512 previous, FixedText512 current)
    {
        if (current.Length < 2 || console is not { IsAlive: true } c) return;
        c.MessageAppend(playerName.Value.ToString() + ": " + current.ToString());
    }

    protected override void OnDestroy()
    {
        message.OnValueChanged -= AddToConsole;
        if (NamePlate is not null) SceneObject.Destroy(NamePlate);
    }

    /// <summary>Drive pause of a gear change: no gear drives the rear wheel for <paramref name="time"/> seconds.</summary>
    public System.Collections.IEnumerator GearChange(float time)
    {
        changeGear = false;
        engineSettings.currentGear = 0;
        yield return Wait.Seconds(time);
        changeGear = true;
    }

    private void SpinFrontWheel()
    {
        if (motoGeometry.fVisualWheel is not { } fv || fv.Transform.ChildCount == 0) return;
        fv.Transform.GetChild(0).Rotate(new Vector3(deltaAngularVelocity.Value * Mathf.Rad2Deg * World.Time.DeltaTime, 0f, 0f));
    }
}
