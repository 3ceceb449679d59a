// On the ragdoll's root: finds the rider it stands for, starts the ragdoll in that rider's place and pose with
// the bike's velocity, and gives every joint a sprung drive toward the rider's pose at the crash.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;

namespace KestrelScripts;

public sealed class MotoRagdollJointImitation : NetworkComponent
{
    public const string HipsBone = "mixamorig:Hips";

    /// <summary>Tag of the animation-copy bones that have ragdoll partners.</summary>
    public string limbTag = "RagdollLimb";

    public SceneObject? CharacterCopyPosition;
    public SceneObject? CharacterCopyAnimations;
    public MotoController? motoController;
    public Transform? animRoot;
    public int bodyPartMass = 5;
    public float jointAngularDamping = 5f;
    public float Stiffness = 300f;
    public float launchVelocityMultiplier = 1f;
    public Transform[] allAnimTrans = [];
    public ConfigurableJoint[] confJoints = [];

    /// <summary>Client id of the rider this ragdoll shows. Server-written before the spawn, so every copy
    /// (and a late joiner) receives it with the object and finds the same bike.</summary>
    public new readonly Replicated<ulong> OwnerClientId = new(0, ReplicatedWrite.Server);

    /// <summary>Network id of the rider's bike, server-written before the spawn (0: unknown); several bikes can
    /// share an owner (the host's own and the computer riders'), so the bike is found by it first.</summary>
    public readonly Replicated<ulong> bikeObjectId = new(0, ReplicatedWrite.Server);

    /// <summary>The bike's velocity at the crash as the owner measured it; the server sets it before the spawn.</summary>
    public readonly Replicated<Vector3> launchVelocity = new(default, ReplicatedWrite.Server);

    protected override void OnStart()
    {
        // 1. the rider's bike: the one the server named (or handed over where it built this ragdoll), else the
        // last bike controller whose owner is this ragdoll's rider
        if (motoController is not { IsAlive: true })
        {
            motoController = null;
            foreach (var bike in World.FindObjectsOfType<MotoController>())
            {
                if (bikeObjectId.Value != 0 ? bike.NetworkObjectId == bikeObjectId.Value : bike.OwnerClientId == OwnerClientId.Value) motoController = bike;
            }
        }

        CharacterCopyPosition = motoController?.GetComponentInChildren<MotoAnimController>(includeInactive: true)?.SceneObject;

        // 2. stand where the rider sat
        if (CharacterCopyPosition is not null && motoController is not null)
        {
            var rider = CharacterCopyPosition.Transform;
            Transform.SetPositionAndRotation(new Vector3(rider.Position.X, motoController.Transform.Position.Y, rider.Position.Z), rider.Rotation);

            // Seat heights differ between bikes: line the ragdoll's hips up with the rider's.
            if (FindDeep(rider, HipsBone) is { } liveHips && FindDeep(Transform, HipsBone) is { } ownHips) ownHips.Position = liveHips.Position;
        }

        // 3. bones of the posed copy, joints and bodies of the ragdoll
        animRoot = CharacterCopyAnimations is null ? null : FindDeep(CharacterCopyAnimations.Transform, HipsBone);
        var bones = new List<Transform>();
        if (animRoot is not null) Collect(animRoot, t => t.SceneObject.Tag == limbTag, bones);
        allAnimTrans = [.. bones];

        Vector3 velocity = LaunchVelocity() * launchVelocityMultiplier;
        var joints = new List<ConfigurableJoint>();
        var withJoints = new List<Transform>();
        Collect(Transform, t => t.SceneObject.GetComponent<ConfigurableJoint>() is not null, withJoints);
        foreach (var t in withJoints)
        {
            var joint = t.SceneObject.GetComponent<ConfigurableJoint>()!;
            joints.Add(joint);
            joint.ProjectionMode = JointProjectionMode.PositionAndRotation;
            joint.ProjectionDistance = 5f;
            joint.ProjectionAngle = 5f;
            joint.EnablePreprocessing = false;
            if (t.SceneObject.GetComponent<RigidBody>() is { } body)
            {
                body.SolverIterations = 4;
                body.Mass = bodyPartMass;
                body.Velocity = velocity;
                body.MaxAngularVelocity = float.PositiveInfinity;
            }
        }

        confJoints = [.. joints];

        // 4. a drive per joint toward its copy bone
        foreach (var joint in confJoints)
        {
            var config = joint.SceneObject.AddComponent<MotoRagdollJointConfig>();
            if (joint.ConnectedBody is { } connected) connected.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            foreach (var bone in allAnimTrans)
            {
                if (bone.Name != joint.Name) continue;
                config.torqueForce = Stiffness;
                config.angularDamping = jointAngularDamping;
                config.target = bone;
            }
        }

        // The bike's chassis box encloses the seat the ragdoll starts in: pushing out of it would fling the
        // body, so the ragdoll and its own bike pass through each other (other bikes and the world still hit).
        if (motoController is not null)
        {
            var bikeColliders = motoController.GetComponentsInChildren<Collider>(includeInactive: true);
            foreach (var part in GetComponentsInChildren<Collider>(includeInactive: true))
            {
                foreach (var other in bikeColliders) Physics.IgnoreCollision(part, other);
            }
        }

        // Also the root body, which has no joint, flies off with the bike.
        if (FindDeep(Transform, HipsBone)?.SceneObject.GetComponent<RigidBody>() is { } hips) hips.Velocity = velocity;
    }

    // Spawned ragdolls carry the owner's measured velocity; an offline one reads the bike's body directly.
    private Vector3 LaunchVelocity()
    {
        if (IsSpawned) return launchVelocity.Value;
        return motoController?.rb?.Velocity ?? Vector3.Zero;
    }

    /// <summary>Copies the live rider's pose onto the ragdoll, then the ragdoll's onto the posed copy.</summary>
    public void CopyInitialPositions()
    {
        if (CharacterCopyPosition is null) return;
        var rider = CharacterCopyPosition.Transform;
        var ragdollBones = new List<Transform>();
        Collect(Transform, t => t.SceneObject.GetComponent<ConfigurableJoint>() is not null || t.Name == HipsBone, ragdollBones);
        foreach (var bone in ragdollBones)
        {
            if (CharacterCopyAnimations is not null && bone.IsChildOf(CharacterCopyAnimations.Transform)) continue;
            if (FindDeep(rider, bone.Name) is { } live) bone.LocalRotation = live.LocalRotation;
        }

        if (CharacterCopyAnimations is null) return;
        var copies = new List<Transform>();
        Collect(CharacterCopyAnimations.Transform, _ => true, copies);
        foreach (var copy in copies)
        {
            foreach (var bone in ragdollBones)
            {
                if (bone.Name == copy.Name && bone.SceneObject.GetComponent<ConfigurableJoint>() is not null)
                {
                    copy.LocalRotation = bone.LocalRotation;
                    break;
                }
            }
        }
    }

    /// <summary>The first transform named <paramref name="name"/> in the tree (root included), depth first.</summary>
    public static Transform? FindDeep(Transform root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Children)
        {
            if (FindDeep(child, name) is { } found) return found;
        }

        return null;
    }

    private static void Collect(Transform root, Func<Transform, bool> keep, List<Transform> into)
    {
        if (keep(root)) into.Add(root);
        foreach (var child in root.Children) Collect(child, keep, into);
    }
}
