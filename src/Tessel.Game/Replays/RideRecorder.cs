// Records the local ride for replays: at a fixed rate, after physics and animation (the poses the renderer
// draws), it keeps the player's bike, the rider's bones (the ragdoll's once thrown off), the other bikes as
// this player sees them, the traffic near the bike and the bike's lamps, siren, wheelie and crash states, in a
// ring of the last few minutes. Needs the local bike (MotoController.Owner) and the bike registry; draws and simulates nothing.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Traffic;

namespace Tessel.Game.Replays;

public sealed class RideRecorder : Component
{
    public const int DefaultSampleRate = 30;
    public const float DefaultSeconds = 180f;

    /// <summary>Traffic farther than this from the bike is left out: a replay's cameras stay near the bike.</summary>
    public const float TrafficRange = 150f;

    private readonly Transform?[] boneTransforms = new Transform?[RideFrames.BoneCount];
    private RideFrames? frames;
    private double nextSample = double.NegativeInfinity;
    private MotoController? bike;
    private MotoStatus? status;
    private SirenSystem? siren;
    private SireneController? sirene;
    private PiscaAlertaSetasSystem? lights;
    private Transform? boneRoot;
    private bool bonesFound;

    /// <summary>Frames a second; set before the first frame.</summary>
    public int SampleRate { get; set; } = DefaultSampleRate;

    /// <summary>How many seconds the ring keeps; set before the first frame.</summary>
    public float Seconds { get; set; } = DefaultSeconds;

    /// <summary>The ring of recorded frames (the last <see cref="Seconds"/>).</summary>
    public RideFrames Frames => frames ??= new RideFrames(Math.Max(1, (int)MathF.Ceiling(Seconds * SampleRate)), SampleRate) { OpenGround = OpenGround };

    /// <summary>True in a ride on the open practice ground (a replay opened later builds that ground, not the city).</summary>
    public bool OpenGround { get; set; }

    /// <summary>A copy of what is recorded now, for a replay to play or a file to keep.</summary>
    public RideFrames TakeRecording() => Frames.Copy();

    public static RideRecorder Build(World world, bool openGround = false)
    {
        var recorder = new SceneObject(world, "Ride Recorder").AddComponent<RideRecorder>();
        recorder.OpenGround = openGround;
        return recorder;
    }

    protected override void OnAfterFrame()
    {
        double now = World.Time.TimeSinceStart;
        if (now < nextSample) return;
        double period = 1.0 / SampleRate;
        // A long frame starts the rate again from now rather than recording a burst of frames to catch up.
        nextSample = now - nextSample > period ? now + period : nextSample + period;
        Record((float)now);
    }

    /// <summary>Records the poses as they are now as the frame at <paramref name="now"/> (later than the last
    /// frame), whatever the rate; nothing when there is no local bike.</summary>
    public void Record(float now)
    {
        var owner = MotoController.Owner;
        if (owner is null || !owner.SceneObject.IsAlive) return;
        if (!ReferenceEquals(owner, bike)) Attach(owner);

        var flags = Flags(owner);
        var ragdoll = status?.instantiatedRagdoll is { IsAlive: true } r && status.dislodged.Value ? r.Transform : null;
        var root = ragdoll ?? owner.GetComponentInChildren<MotoAnimController>(includeInactive: true)?.anim?.Transform ?? owner.Transform;
        if (!ReferenceEquals(root, boneRoot) || (bonesFound && !boneTransforms[0]!.SceneObject.IsAlive)) FindBones(root);
        if (bonesFound) flags |= RideFlags.RiderPosed;

        int slot = Frames.Append(now, flags, PackedPose.Pack(owner.Transform.Position, owner.Transform.Rotation));
        if (slot < 0) return;
        if (bonesFound)
        {
            var into = Frames.BoneSlots(slot);
            for (int k = 0; k < boneTransforms.Length; k++)
            {
                var t = boneTransforms[k]!;
                into[k] = PackedPose.Pack(t.Position, t.Rotation);
            }
        }

        var bikes = World.GetSystem<BikeRegistry>().Bikes;
        for (int i = 0; i < bikes.Count; i++)
        {
            var other = bikes[i];
            if (ReferenceEquals(other, owner) || !other.SceneObject.ActiveInHierarchy) continue;
            if (!Frames.AddOther(slot, (uint)other.NetworkObjectId, PackedPose.Pack(other.Transform.Position, other.Transform.Rotation))) break;
        }

        if (TrafficManager.Of(World) is { } traffic) RecordTraffic(slot, traffic, owner.Transform.Position);
    }

    private void RecordTraffic(int slot, TrafficManager traffic, Vector3 around)
    {
        var cars = traffic.Vehicles;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car.SceneObject.ActiveInHierarchy || car.State is null) continue;
            var pose = car.Transform;
            if (Vector3.DistanceSquared(pose.Position, around) > TrafficRange * TrafficRange) continue;
            var tag = TrafficTag.Of(car.State.Traits.Kind, car.BrakeLampsLit);
            if (!Frames.AddTraffic(slot, (uint)car.State.Id, tag, PackedPose.Pack(pose.Position, pose.Rotation))) break;
        }
    }

    private RideFlags Flags(MotoController owner)
    {
        var flags = RideFlags.None;
        if (owner.isOnWheelie || owner.isOnWheelieNet.Value) flags |= RideFlags.Wheelie;
        if (siren?.sirenActive.Value == true || sirene?.isSireneActive.Value == true) flags |= RideFlags.Siren;
        if (lights is { } l)
        {
            if (l.left.Value) flags |= RideFlags.LeftSignal;
            if (l.right.Value) flags |= RideFlags.RightSignal;
            if (l.piscaAlerta.Value) flags |= RideFlags.Hazard;
            if (l.luzDeFreio.Value) flags |= RideFlags.BrakeLight;
        }

        if (status?.dislodged.Value == true) flags |= RideFlags.Dislodged;
        return flags;
    }

    private void Attach(MotoController owner)
    {
        bike = owner;
        status = owner.GetComponent<MotoStatus>();
        siren = owner.GetComponent<SirenSystem>();
        sirene = owner.GetComponent<SireneController>();
        lights = owner.GetComponent<PiscaAlertaSetasSystem>();
        boneRoot = null;
        Frames.BikeModel = Math.Clamp(World.Settings.GetInt(SettingKeys.IdBike, 0), 0, Math.Max(0, BikeCatalog.Bikes.Count - 1));
    }

    // Bones are looked up by name once per rider (or ragdoll), not every frame.
    private void FindBones(Transform root)
    {
        boneRoot = root;
        bonesFound = true;
        for (int k = 0; k < boneTransforms.Length; k++)
        {
            boneTransforms[k] = MotoRagdollJointImitation.FindDeep(root, RiderPoseBones.Names[k]);
            bonesFound &= boneTransforms[k] is not null;
        }
    }
}
