// A virtual camera that orbits a follow target on three stacked rings (top, middle, bottom). The horizontal
// axis is a heading in degrees relative to the target's own heading (0 is behind it); the vertical axis
// blends from the bottom ring (0) through the middle (0.5) to the top (1). It places no real camera itself:
// an OrbitCameraBrain on a camera takes the pose and lens of the live orbit camera with the highest priority.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Physics;

namespace Tessel.Engine.Cameras;

public sealed class OrbitFollowCamera : Component
{
    public const int Top = 0, Middle = 1, Bottom = 2;

    private static long activations;

    private float followHeading;
    private float headingVelocity;
    private float recenterVelocity;
    private float lastHorizontal;
    private float sinceHeadingInput = float.PositiveInfinity;
    private bool started;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>Top (0), middle (1) and bottom (2) rings.</summary>
    public OrbitRing[] Rings { get; } = [new(4.5f, 1.75f), new(2.5f, 3f), new(0.4f, 1.3f)];

    public CameraLens Lens { get; } = new();

    /// <summary>Heading around the target in degrees, kept in (-180, 180]; 0 is behind the target.</summary>
    public float HorizontalValue { get; set; }

    /// <summary>0 on the bottom ring, 0.5 on the middle, 1 on the top; clamped.</summary>
    public float VerticalValue
    {
        get => vertical;
        set => vertical = float.IsFinite(value) ? Mathf.Clamp01(value) : vertical;
    }

    private float vertical = 0.5f;

    /// <summary>Smoothing time of the heading's return to 0 once the heading rests; 0 turns the return off.</summary>
    public float HeadingRecenterTime { get; set; } = 2f;

    /// <summary>Seconds the heading must rest before it starts returning.</summary>
    public float HeadingRecenterWait { get; set; } = 1f;

    /// <summary>Smoothing time with which the orbit turns after the target's heading; 0 follows at once.</summary>
    public float HeadingDamping { get; set; } = 0.25f;

    /// <summary>Among live orbit cameras the highest priority drives; a tie goes to the one enabled last.</summary>
    public int Priority { get; set; } = 10;

    /// <summary>
    /// Room the camera keeps from colliders between it and its look point, metres; 0 lets it pass through walls.
    /// With room set, the camera pulls in at once when something blocks the way and eases back out when it clears.
    /// </summary>
    public float CollisionRadius { get; set; }

    /// <summary>Layers that block the camera (triggers never do).</summary>
    public int CollisionMask { get; set; } = Layers.DefaultRaycastMask;

    /// <summary>Seconds the camera takes to ease from fully pulled in back out to its ring.</summary>
    public float CollisionRecoverTime { get; set; } = 0.5f;

    /// <summary>The camera never comes closer to its look point than this while pulled in, metres.</summary>
    public float CollisionMinDistance { get; set; } = 0.6f;

    private float allowedDistance = float.PositiveInfinity;

    /// <summary>Where the camera sits and how it looks, as of its last update.</summary>
    public Vector3 StatePosition { get; private set; }

    public Quaternion StateRotation { get; private set; } = Quaternion.Identity;

    internal long ActivationOrder { get; private set; }

    /// <summary>The ring the vertical value gives: height and radius blended between neighbouring rings.</summary>
    public (float Height, float Radius) CurrentRing()
    {
        float v = VerticalValue;
        var (from, to, t) = v <= 0.5f ? (Rings[Bottom], Rings[Middle], v * 2f) : (Rings[Middle], Rings[Top], (v - 0.5f) * 2f);
        return (Mathf.LerpUnclamped(from.Height, to.Height, t), Mathf.LerpUnclamped(from.Radius, to.Radius, t));
    }

    /// <summary>Moves the camera for this frame: heading recentring, following the target, the look direction.</summary>
    public void UpdateState(float deltaTime)
    {
        if (Follow is not { } follow || !follow.SceneObject.IsAlive)
        {
            StatePosition = Transform.Position;
            StateRotation = Transform.Rotation;
            return;
        }

        Recenter(deltaTime);
        float targetHeading = HeadingOf(follow, followHeading);
        if (!started || HeadingDamping <= 0f) followHeading = targetHeading;
        else followHeading = Mathf.SmoothDampAngle(followHeading, targetHeading, ref headingVelocity, HeadingDamping, float.PositiveInfinity, deltaTime);
        started = true;

        var (height, radius) = CurrentRing();
        var around = Euler.ToQuaternion(0f, followHeading + HorizontalValue, 0f);
        StatePosition = follow.Position + Vector3.Transform(new Vector3(0f, height, -radius), around);
        var lookPoint = LookAt is { } look && look.SceneObject.IsAlive ? look.Position : follow.Position;
        StatePosition = KeepClear(lookPoint, StatePosition, deltaTime);
        var along = lookPoint - StatePosition;
        StateRotation = along.LengthSquared() > 1e-10f ? Rotations.LookRotation(Vector3.Normalize(along), Vector3.UnitY) : around;
        Transform.SetPositionAndRotation(StatePosition, StateRotation);
    }

    protected override void OnEnable()
    {
        ActivationOrder = Interlocked.Increment(ref activations);
        started = false;
        World.GetSystem<OrbitCameraSystem>().Add(this);
    }

    protected override void OnDisable() => World.GetSystem<OrbitCameraSystem>().Remove(this);

    private void Recenter(float deltaTime)
    {
        HorizontalValue = Wrap180(HorizontalValue);
        // A change since the last update came from input: hold the return off until the heading rests.
        if (MathF.Abs(Mathf.DeltaAngle(lastHorizontal, HorizontalValue)) > 1e-4f) sinceHeadingInput = 0f;
        else sinceHeadingInput += deltaTime;
        if (HeadingRecenterTime > 0f && sinceHeadingInput >= HeadingRecenterWait && HorizontalValue != 0f)
        {
            float v = Mathf.SmoothDamp(HorizontalValue, 0f, ref recenterVelocity, HeadingRecenterTime, float.PositiveInfinity, deltaTime);
            HorizontalValue = MathF.Abs(v) < 1e-3f ? 0f : v;
        }
        else
        {
            recenterVelocity = 0f;
        }

        lastHorizontal = HorizontalValue;
    }

    // Casts a bundle of rays from the look point to the camera and the four points a radius around it (a cheap
    // sphere sweep), and keeps the camera a radius short of the nearest hit.
    private Vector3 KeepClear(Vector3 from, Vector3 wanted, float deltaTime)
    {
        if (CollisionRadius <= 0f || World.FindSystem<PhysicsSystem>() is not { } physics) return wanted;
        var toCamera = wanted - from;
        float full = toCamera.Length();
        if (!(full > 1e-3f)) return wanted;
        var dir = toCamera / full;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        float clear = full;
        for (int i = 0; i < 5; i++)
        {
            var offset = i switch { 1 => side, 2 => -side, 3 => up, 4 => -up, _ => Vector3.Zero } * CollisionRadius;
            var ray = wanted + offset - from;
            float length = ray.Length();
            if (!physics.Raycast(from, ray, out var hit, length + CollisionRadius, CollisionMask, hitTriggers: false)) continue;
            // How far along the camera's own line the hit stands, less the room the camera keeps.
            float along = (hit.Distance * Vector3.Dot(ray / length, dir)) - CollisionRadius;
            clear = MathF.Min(clear, along);
        }

        clear = Math.Clamp(clear, MathF.Min(CollisionMinDistance, full), full);
        if (!started || clear < allowedDistance) allowedDistance = clear;
        else allowedDistance = MathF.Min(clear, allowedDistance + (full * deltaTime / MathF.Max(1e-3f, CollisionRecoverTime)));
        return from + (dir * MathF.Min(allowedDistance, full));
    }

    /// <summary>Heading of the target's forward on the ground plane; a forward pointing straight up or down keeps the last one.</summary>
    private static float HeadingOf(Transform t, float fallback)
    {
        var f = t.Forward;
        return (f.X * f.X) + (f.Z * f.Z) < 1e-8f ? fallback : MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    private static float Wrap180(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        float d = Mathf.Repeat(degrees + 180f, 360f) - 180f;
        return d == -180f ? 180f : d;
    }
}
