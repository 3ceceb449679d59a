// The networked rider ragdoll the server spawns at a crash: the rider's skeleton and clothes with a rigid
// body, collider and configurable joint per limb, plus an invisible posed copy of the skeleton whose bones
// the joints follow. Its clothing loaders start as the rider's defaults; the server copies the rider's choices in.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;

/// <summary>
/// Builds a jointed rider as one object tree and registers the builder under Name. Build makes and
/// dresses the visible skeleton, then gives the hips a bare body and passes the other limbs to
/// Limb, which adds a shape through Body or Capsule and ties it to a limb built earlier. A second
/// skeleton goes under the same root and is handed to the imitation component. The order matters,
/// because each joint looks up its parent's rigid body as it is made.
/// </summary>
public static class RagdollTemplate
{
    public const string Name = "RiderRagdoll";
    public const string LimbTag = "RagdollLimb";

    /// <summary>Hips above the ragdoll's root, which is placed at the bike's height.</summary>
    public const float HipsHeight = 0.95f;

    public static void Register() => NetworkTemplates.Register(Name, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.AddComponent<NetworkObject>();
        var imitation = root.AddComponent<MotoRagdollJointImitation>();
        imitation.limbTag = LimbTag;
        imitation.bodyPartMass = 6;
        imitation.Stiffness = 250f;
        imitation.jointAngularDamping = 8f;
        imitation.launchVelocityMultiplier = 1f;

        var bones = RiderBody.Skeleton(root.Transform);
        // Skeleton puts the hips at the parent's origin, so they are raised here; the copy below
        // gets the same height, which makes both skeletons start in the same place.
        bones[RiderBones.Hips].LocalPosition = new Vector3(0, HipsHeight, 0);
        ClothingSetup.ForRagdoll(root, RiderBody.Dress(bones, new RiderSeat()));

        // The hips end the joint chain, so they get a body and no joint. They come first because
        // the chest and both thighs connect to them.
        Body(bones[RiderBones.Hips], sphereShape: false, new Vector3(0.32f, 0.2f, 0.2f), Vector3.Zero);
        Limb(bones, RiderBones.Chest, RiderBones.Hips, box: new Vector3(0.38f, 0.3f, 0.22f), limits: (-30, 30, 20, 20));
        Limb(bones, RiderBones.Head, RiderBones.Chest, sphere: 0.14f, limits: (-40, 40, 40, 30));
        foreach (var s in new[] { Side.Left, Side.Right })
        {
            Limb(bones, RiderBones.Arm(s), RiderBones.Chest, capsuleTo: RiderBones.ForeArm(s), radius: 0.055f, limits: null);
            Limb(bones, RiderBones.ForeArm(s), RiderBones.Arm(s), capsuleTo: RiderBones.Hand(s), radius: 0.045f, limits: (-5, 140, 5, 5));
            Limb(bones, RiderBones.UpLeg(s), RiderBones.Hips, capsuleTo: RiderBones.Leg(s), radius: 0.075f, limits: (-110, 30, 30, 30));
            Limb(bones, RiderBones.Leg(s), RiderBones.UpLeg(s), capsuleTo: RiderBones.Foot(s), radius: 0.06f, limits: (0, 140, 5, 5));
        }

        // The posed copy: same names, tagged, nothing drawn.
        var copy = new SceneObject("CharacterCopyAnimations", root.Transform);
        var copyBones = RiderBody.Skeleton(copy.Transform, LimbTag);
        copyBones[RiderBones.Hips].LocalPosition = new Vector3(0, HipsHeight, 0);
        imitation.CharacterCopyAnimations = copy;
        return root;
    }

    /// <summary>
    /// The parent is the limb to joint to, not always the parent bone: the chest connects to the
    /// hips although two spine bones without bodies lie between. The first shape given wins, in the
    /// order box, sphere, capsule.
    /// </summary>
    private static void Limb(Dictionary<string, Transform> bones, string bone, string parent, (float Low, float High, float Y, float Z)? limits,
        Vector3? box = null, float? sphere = null, string? capsuleTo = null, float radius = 0.05f)
    {
        var t = bones[bone];
        // Raised by half its height, so the box starts at the bone: the chest, 0.3 tall, is
        // centred at 0.15 and spans 0 to 0.3.
        if (box is { } size) Body(t, sphereShape: false, size, new Vector3(0, size.Y * 0.5f, 0));
        else if (sphere is { } r) Body(t, sphereShape: true, new Vector3(r), new Vector3(0, 0.1f, 0));
        else if (capsuleTo is not null) Capsule(t, bones[capsuleTo].LocalPosition, radius);

        var joint = t.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = bones[parent].SceneObject.GetComponent<RigidBody>();
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        if (limits is { } l)
        {
            joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Limited;
            joint.LowAngularXLimit = new SoftJointLimit { Limit = l.Low };
            joint.HighAngularXLimit = new SoftJointLimit { Limit = l.High };
            joint.AngularYLimit = new SoftJointLimit { Limit = l.Y };
            joint.AngularZLimit = new SoftJointLimit { Limit = l.Z };
        }
        else
        {
            // Null limits, as for the upper arms, leave rotation free while the position stays
            // locked.
            joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        }
    }

    private static void Body(Transform t, bool sphereShape, Vector3 size, Vector3 center)
    {
        var rb = t.SceneObject.AddComponent<RigidBody>();
        rb.Mass = 6f;
        rb.AngularDrag = 0.5f;
        if (sphereShape)
        {
            var s = t.SceneObject.AddComponent<SphereCollider>();
            // Only X is read as the radius; Limb fills all three components with the same number.
            s.Radius = size.X;
            s.Center = center;
        }
        else
        {
            var b = t.SceneObject.AddComponent<BoxCollider>();
            b.Size = size;
            b.Center = center;
        }
    }

    private static void Capsule(Transform t, Vector3 to, float radius)
    {
        var rb = t.SceneObject.AddComponent<RigidBody>();
        rb.Mass = 6f;
        rb.AngularDrag = 0.5f;
        var c = t.SceneObject.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        // Reaches one radius past both ends: a forearm with the hand 0.28 below and radius 0.045
        // gets height 0.37, centred 0.14 down.
        c.Height = to.Length() + (radius * 2f);
        c.Center = to * 0.5f;
        c.Direction = 1;
    }
}
