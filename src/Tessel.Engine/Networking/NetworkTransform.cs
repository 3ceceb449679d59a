// Keeps a networked object's world pose in step on every peer. The authority (the server, or the
// owner when OnIsServerAuthoritative answers false) takes its pose at every tick; the network manager
// sends it in that tick's snapshot, delta-coded against what each peer confirmed; every other copy
// interpolates between the poses it receives.
using System.Numerics;
using Tessel.Engine.Physics;
using Tessel.Net.Snapshots;

namespace Tessel.Engine.Networking;

public class NetworkTransform : NetworkComponent
{
    private readonly TransformInterpolator interpolator = new();
    private RigidBody? body;
    private PoseState staged;
    private long lastReceivedTick = long.MinValue;

    /// <summary>When false, remote copies jump to each received pose instead of blending.</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>Ticks of delay remote copies play behind the newest pose.</summary>
    public double InterpolationDelayTicks
    {
        get => interpolator.DelayTicks;
        set => interpolator.DelayTicks = value;
    }

    public bool IsServerAuthoritative => OnIsServerAuthoritative();

    /// <summary>A check the server runs on every position an owner sends (for instance the world's bounds);
    /// a pose that fails it is refused.</summary>
    public Func<Vector3, bool>? AcceptPosition { get; set; }

    /// <summary>True on the copy whose pose is the truth (and is sent to the others).</summary>
    public bool CanCommitToTransform => IsSpawned && (IsServerAuthoritative ? IsServer : IsOwner);

    /// <summary>Whether the server (true) or the owner (false) moves this object.</summary>
    protected virtual bool OnIsServerAuthoritative() => true;

    /// <summary>Where this transform's entries go in a snapshot.</summary>
    internal SnapshotKey Key => new(NetworkObjectId, IndexInObject);

    /// <summary>On the server, the newest pose the owner sent, which it passes on to everyone else.</summary>
    internal PoseState? Relayed { get; private set; }

    internal void ResetSync()
    {
        interpolator.Clear();
        lastReceivedTick = long.MinValue;
        Relayed = null;
    }

    /// <summary>This copy's pose at <paramref name="tick"/>, as it goes on the wire.</summary>
    internal PoseState Capture(long tick)
    {
        var (p, r) = PoseToSend();
        return PoseState.From(tick, p, r);
    }

    /// <summary>The pose as drawn this frame: a body that physics moves is drawn between its last two steps, so
    /// its poses are sent from there too, evenly spaced in time whatever the frame and step rates.</summary>
    private (Vector3 Position, Quaternion Rotation) PoseToSend()
    {
        body ??= GetComponent<RigidBody>();
        if (body is { IsAlive: true } && World.FindSystem<PhysicsSystem>() is { } physics && physics.TryGetDrawnPose(body, out var p, out var r))
        {
            return (p, r);
        }

        return (Transform.Position, Transform.Rotation);
    }

    /// <summary>Holds a received pose until the receive checks pass.</summary>
    internal void Stage(in PoseState state) => staged = state;

    internal bool AcceptsDecoded() => AcceptPosition is null || AcceptPosition(staged.Position);

    /// <summary>Takes the staged pose: newer poses are played back (or shown at once without interpolation);
    /// on the server it is also what goes on to the other peers.</summary>
    internal void ApplyDecodedSnapshot()
    {
        if (staged.Tick <= lastReceivedTick && lastReceivedTick != long.MinValue)
        {
            return;
        }

        lastReceivedTick = staged.Tick;
        Relayed = staged;
        if (Interpolate)
        {
            interpolator.Add(staged.Tick, staged.Position, staged.Orientation);
        }
        else
        {
            Transform.SetPositionAndRotation(staged.Position, staged.Orientation);
        }
    }

    internal void InterpolateStep(double ticks)
    {
        if (Interpolate && interpolator.Sample(ticks, out var p, out var r))
        {
            Transform.SetPositionAndRotation(p, r);
        }
    }
}
