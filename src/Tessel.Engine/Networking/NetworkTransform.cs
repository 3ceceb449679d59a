// Keeps a networked object's world pose in step on every peer. The authority (the server, or the
// owner when OnIsServerAuthoritative answers false) sends its pose at the tick, quantised and only
// when it changed (plus a full pose now and then, as the channel is unreliable); every other copy
// interpolates between the poses it receives.
using System.Numerics;
using Tessel.Engine.Physics;
using Tessel.Net.Quantization;
using Tessel.Net.Serialization;

namespace Tessel.Engine.Networking;

public class NetworkTransform : NetworkComponent
{
    private const byte HasPosition = 1;
    private const byte HasRotation = 2;
    private const int KeyframeTicks = 30;
    private const int SettleTicks = 2;

    private readonly TransformInterpolator interpolator = new();
    private RigidBody? body;
    private int sentX;
    private int sentY;
    private int sentZ;
    private uint sentRotation;
    private bool hasSent;
    private int settle;
    private long lastKeyframe;

    private long stagedTick;
    private byte stagedMask;
    private Vector3 stagedPosition;
    private Quaternion stagedRotation;
    private long lastReceivedTick = long.MinValue;
    private Vector3 lastPosition;
    private Quaternion lastRotation = Quaternion.Identity;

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

    internal void ResetSync()
    {
        hasSent = false;
        settle = 0;
        lastKeyframe = 0;
        interpolator.Clear();
        lastReceivedTick = long.MinValue;
        lastPosition = Transform.Position;
        lastRotation = Transform.Rotation;
    }

    /// <summary>Appends this tick's snapshot; false when nothing needs sending.</summary>
    internal bool WriteSnapshot(NetWriter w, long tick)
    {
        var (p, rotation) = PoseToSend();
        var x = PositionQuantizer.QuantizeAxis(p.X);
        var y = PositionQuantizer.QuantizeAxis(p.Y);
        var z = PositionQuantizer.QuantizeAxis(p.Z);
        var r = SmallestThree.Pack(rotation);
        byte mask = 0;
        if (!hasSent || x != sentX || y != sentY || z != sentZ)
        {
            mask |= HasPosition;
        }

        if (!hasSent || r != sentRotation)
        {
            mask |= HasRotation;
        }

        if (mask != 0)
        {
            settle = SettleTicks;
        }
        else if (settle > 0)
        {
            settle--;
            mask = HasPosition | HasRotation;
        }

        if (tick - lastKeyframe >= KeyframeTicks)
        {
            mask = HasPosition | HasRotation;
        }

        if (mask == 0)
        {
            return false;
        }

        if (mask == (HasPosition | HasRotation))
        {
            lastKeyframe = tick;
        }

        w.WriteUInt16((ushort)tick);
        w.WriteByte(mask);
        if ((mask & HasPosition) != 0)
        {
            PositionQuantizer.Write(w, p);
        }

        if ((mask & HasRotation) != 0)
        {
            w.WriteUInt32(r);
        }

        sentX = x;
        sentY = y;
        sentZ = z;
        sentRotation = r;
        hasSent = true;
        return true;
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

    internal void DecodeSnapshot(NetReader r)
    {
        var tick16 = r.ReadUInt16();
        var mask = r.ReadByte();
        if (mask == 0 || mask > (HasPosition | HasRotation))
        {
            throw new NetFormatException($"transform mask {mask} is not valid");
        }

        stagedMask = mask;
        stagedPosition = (mask & HasPosition) != 0 ? PositionQuantizer.Read(r) : default;
        stagedRotation = (mask & HasRotation) != 0 ? SmallestThree.Read(r) : default;
        stagedTick = Unwrap(tick16);
    }

    internal bool AcceptsDecoded() =>
        (stagedMask & HasPosition) == 0 || AcceptPosition is null || AcceptPosition(stagedPosition);

    internal void ApplyDecodedSnapshot()
    {
        if ((stagedMask & HasPosition) != 0)
        {
            lastPosition = stagedPosition;
        }

        if ((stagedMask & HasRotation) != 0)
        {
            lastRotation = stagedRotation;
        }

        if (stagedTick > lastReceivedTick || lastReceivedTick == long.MinValue)
        {
            lastReceivedTick = stagedTick;
        }

        if (Interpolate)
        {
            interpolator.Add(stagedTick, lastPosition, lastRotation);
        }
        else
        {
            Transform.SetPositionAndRotation(lastPosition, lastRotation);
        }
    }

    internal void InterpolateStep(double ticks)
    {
        if (Interpolate && interpolator.Sample(ticks, out var p, out var r))
        {
            Transform.SetPositionAndRotation(p, r);
        }
    }

    private long Unwrap(ushort tick16)
    {
        if (lastReceivedTick == long.MinValue)
        {
            return tick16;
        }

        var delta = (short)(tick16 - (ushort)lastReceivedTick);
        return lastReceivedTick + delta;
    }
}
