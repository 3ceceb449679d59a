// One ragdoll joint's sprung drive: it pulls the joint toward its copy bone's pose (the rider's pose at the
// crash), free in rotation unless the joint limits every angle, locked in translation.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

namespace KestrelScripts;

/// <summary>
/// MotoRagdollJointImitation adds one of these per joint and fills in torqueForce, angularDamping
/// and target, which must be set before OnStart builds the drive from them. OnStart also records
/// the copy bone's starting rotation, and OnAfterFrame then steers the joint by how far that bone
/// has turned since. The first such pass also asks the imitation to copy the rider's pose across.
/// </summary>
public sealed class MotoRagdollJointConfig : Component
{
    public bool invert;
    public float torqueForce;
    public float angularDamping;
    public float maxForce;
    public float springForce;
    public float springDamping;
    public Vector3 targetVel;
    public Transform? target;
    public object? limb;
    public JointDrive drive;
    public SoftJointLimitSpring spring;
    public ConfigurableJoint? joint;
    public Quaternion startingRotation = Quaternion.Identity;
    public MotoRagdollJointImitation? ragdollJointImitation;
    public bool onAnimatorIK;

    protected override void OnStart()
    {
        // Its own ragdoll's imitation: with two ragdolls at once the scene's first could be the other one.
        ragdollJointImitation = GetComponentInParent<MotoRagdollJointImitation>();
        // Overwrites any value set earlier. Stiffness and damping are left alone: with no copy
        // bone of the joint's name they stay 0 and the drive has no pull.
        maxForce = 2000f;
        springForce = 0f;
        springDamping = 0f;
        targetVel = Vector3.Zero;
        joint = GetComponent<ConfigurableJoint>();
        if (joint is null) return;

        drive = new JointDrive { PositionSpring = torqueForce, PositionDamper = angularDamping, MaximumForce = maxForce };
        spring = new SoftJointLimitSpring { Spring = springForce, Damper = springDamping };
        joint.SlerpDrive = drive;
        joint.LinearLimitSpring = spring;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.TargetAngularVelocity = targetVel;
        joint.ConfiguredInWorldSpace = false;
        joint.SwapBodies = true;
        // One axis that is not Limited is enough to free all three: Limited, Limited, Locked
        // becomes Free throughout.
        bool allLimited = joint.AngularXMotion == ConfigurableJointMotion.Limited
            && joint.AngularYMotion == ConfigurableJointMotion.Limited
            && joint.AngularZMotion == ConfigurableJointMotion.Limited;
        if (!allLimited)
        {
            joint.AngularXMotion = ConfigurableJointMotion.Free;
            joint.AngularYMotion = ConfigurableJointMotion.Free;
            joint.AngularZMotion = ConfigurableJointMotion.Free;
        }

        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        if (target is not null) startingRotation = Quaternion.Inverse(target.LocalRotation);
    }

    protected override void OnAfterFrame()
    {
        if (joint is null || target is null) return;
        // Identity while the bone holds its starting pose; a bone that started at 30° about X and
        // is now at 50° gives 20°.
        joint.TargetRotation = target.LocalRotation * startingRotation;
        if (onAnimatorIK) return;
        // Runs once per joint, yet each call poses the whole ragdoll, not just this limb.
        ragdollJointImitation?.CopyInitialPositions();
        onAnimatorIK = true;
    }
}
