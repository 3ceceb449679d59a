// Seats a humanoid rider on a bike: the rider object (animation, procedural pose, body collider), its bones
// and primitives under "Body", and "Rig 1" with the hip, chest, head, feet and hand constraints and their
// targets. Bike templates call Build inside their build scope.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Animation;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

public static class RiderTemplate
{
    public const string RiderName = "Rider";
    public const string RigName = "Rig 1";

    public static RiderParts Build(Transform bike, RiderSeat seat)
    {
        var hips = seat.Hips + new Vector3(0f, 0f, seat.SitForward);
        var rider = new SceneObject(RiderName, bike);
        rider.Transform.LocalPosition = hips;
        var body = new SceneObject("Body", rider.Transform);
        var bones = RiderBody.Skeleton(body.Transform);
        ClothingSetup.ForRider(rider, RiderBody.Dress(bones, seat));

        var animator = rider.AddComponent<Animator>();
        animator.Controller = RiderClips.Controller;
        rider.AddComponent<RigBuilder>();
        // A trigger, so the body never changes how the bike handles; it only marks where the rider is.
        var capsule = rider.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.22f;
        capsule.Height = 1f;
        capsule.Center = new Vector3(0, 0.3f, 0);

        var rig = new SceneObject(RigName, rider.Transform);
        rig.AddComponent<Rig>();
        var parts = new RiderParts(rider, body, bones);

        // Hips follow their target (the procedural pose moves it with the rider).
        var hip = Holder(rig, "HipIK", Vector3.Zero, out var hipTarget);
        var mp = hip.AddComponent<MultiParentConstraint>();
        mp.ConstrainedObject = bones[RiderBones.Hips];
        mp.Sources.Add(new WeightedTransform(hipTarget.Transform, 1f));
        mp.MaintainOffset = true;

        // The chest reaches its target, which stands above the hips and swings with lean.
        var chestTop = rider.Transform.InverseTransformPoint(bones[RiderBones.Chest].Position);
        var chest = Holder(rig, "ChestIK", Vector3.Zero, out var chestTarget);
        chestTarget.Transform.LocalPosition = new Vector3(0, chestTop.Y, 0);
        var chestIk = chest.AddComponent<TwoBoneIKConstraint>();
        (chestIk.Root, chestIk.Mid, chestIk.Tip, chestIk.Target) = (bones[RiderBones.Spine], bones[RiderBones.Spine1], bones[RiderBones.Chest], chestTarget.Transform);
        chestIk.TargetRotationWeight = 0.6f;

        // The head looks down the road.
        var head = Holder(rig, "HeadIK", new Vector3(0, 0.6f, 4f), out var headTarget);
        var aim = head.AddComponent<MultiAimConstraint>();
        aim.ConstrainedObject = bones[RiderBones.Head];
        aim.Sources.Add(new WeightedTransform(headTarget.Transform, 1f));
        aim.MaintainOffset = false;
        aim.MaxLimit = 60f;

        var leftPeg = Limb(rig, "LeftFootIK", bones, Side.Left, seat.LeftPeg - hips, isFoot: true);
        var leftGround = Limb(rig, "LeftFootIdleIK", bones, Side.Left, new Vector3(seat.LeftPeg.X - 0.22f, seat.Ground + 0.06f, seat.LeftPeg.Z + 0.15f) - hips, isFoot: true);
        leftGround.Weight = 0f;
        var rightPeg = Limb(rig, "RightFootIK", bones, Side.Right, seat.RightPeg - hips, isFoot: true);
        var rightHand = Limb(rig, "RightHandIK", bones, Side.Right, seat.RightGrip - hips, isFoot: false);
        var leftHand = Limb(rig, "LeftHandIK", bones, Side.Left, seat.LeftGrip - hips, isFoot: false);

        // Pegs, ground spot and grips belong to the bike, not to the leaning rider: they stay put while the
        // procedural pose tilts and shifts the body, and the grips turn with the handlebar.
        foreach (var ik in new[] { leftPeg, leftGround, rightPeg }) ik.Target!.SetParent(bike);
        var grips = seat.Handlebar?.Transform ?? bike;
        rightHand.Target!.SetParent(grips);
        leftHand.Target!.SetParent(grips);

        var leftHandController = bones[RiderBones.Hand(Side.Left)].SceneObject.AddComponent<HandController>();
        var rightHandController = bones[RiderBones.Hand(Side.Right)].SceneObject.AddComponent<HandController>();

        var anim = rider.AddComponent<MotoAnimController>();
        anim.hipIK = hip;
        anim.chestIK = chest;
        anim.headIK = head;
        anim.leftFootIK = leftPeg.SceneObject;
        anim.leftFootIdleIK = leftGround.SceneObject;
        anim.characterGeometry = body;

        var pose = rider.AddComponent<MotoProceduralIKHandler>();
        pose.chestIKRange = new Vector2(0.4f, 1f);
        pose.hipIKRange = new Vector2(1f, 1f);
        pose.headIKRange = new Vector2(0.3f, 0.9f);
        pose.rotationOffset = new Vector3(seat.ForwardTilt, 0, 0);
        pose.MaxMin = new Vector2(-hips.Z + seat.WheelieShift, -hips.Z);
        pose.wheelieFactor = 0f;

        parts.Animator = animator;
        parts.Anim = anim;
        parts.Pose = pose;
        parts.LeftHand = leftHandController;
        parts.RightHand = rightHandController;
        return parts;
    }

    private static SceneObject Holder(SceneObject rig, string name, Vector3 targetPosition, out SceneObject target)
    {
        var holder = new SceneObject(name, rig.Transform);
        target = new SceneObject(name + "_target", holder.Transform);
        target.Transform.LocalPosition = targetPosition;
        return holder;
    }

    // A two-bone chain (leg or arm) reaching a target at a rider-space place, its hint in front of the knee or
    // behind and outside the elbow.
    private static TwoBoneIKConstraint Limb(SceneObject rig, string name, Dictionary<string, Transform> bones, Side side, Vector3 goal, bool isFoot)
    {
        var holder = Holder(rig, name, goal, out var target);
        var hint = new SceneObject(name + "_hint", holder.Transform);
        float x = side == Side.Left ? -1f : 1f;
        hint.Transform.LocalPosition = isFoot ? new Vector3(0.25f * x, 0.1f, 0.8f) : new Vector3(0.45f * x, 0.2f, -0.3f);
        var ik = holder.AddComponent<TwoBoneIKConstraint>();
        ik.Root = bones[isFoot ? RiderBones.UpLeg(side) : RiderBones.Arm(side)];
        ik.Mid = bones[isFoot ? RiderBones.Leg(side) : RiderBones.ForeArm(side)];
        ik.Tip = bones[isFoot ? RiderBones.Foot(side) : RiderBones.Hand(side)];
        ik.Target = target.Transform;
        ik.Hint = hint.Transform;
        ik.TargetRotationWeight = 0f;
        return ik;
    }
}

/// <summary>What RiderTemplate built, for the bike template to wire tricks and crash parts to.</summary>
public sealed class RiderParts(SceneObject rider, SceneObject body, Dictionary<string, Transform> bones)
{
    public SceneObject Rider { get; } = rider;

    public SceneObject Body { get; } = body;

    public IReadOnlyDictionary<string, Transform> Bones { get; } = bones;

    public Animator Animator { get; set; } = null!;

    public MotoAnimController Anim { get; set; } = null!;

    public MotoProceduralIKHandler Pose { get; set; } = null!;

    public HandController LeftHand { get; set; } = null!;

    public HandController RightHand { get; set; } = null!;

    public SceneObject Rig => Rider.Transform.Find(RiderTemplate.RigName)!.SceneObject;

    public TwoBoneIKConstraint Constraint(string name) => Rig.Transform.Find(name)!.SceneObject.GetComponent<TwoBoneIKConstraint>()!;
}
