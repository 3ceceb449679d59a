// Front fork on a sprung slide and rear swing arm on a sprung hinge. The owner's physics moves them and publishes
// fork travel and swing angle at the network tick; other copies pose them from those two numbers.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;
using Tessel.Engine.Physics;

namespace KestrelScripts;

/// <summary>
/// Start-up sets the joints once, springy or locked, and records the rest pose from which travel
/// and angle are measured. From then on two paths run: the network tick calls PublishSuspension,
/// which writes two replicated numbers while the controller simulates, and OnFrame turns those
/// numbers back into local poses where it does not. Both ends measure from their own recorded rest
/// pose, so the parts must start in the same local pose on each copy. OnFrame also dresses the fork
/// mesh and the drawn spring, whichever side simulates.
/// </summary>
public sealed class MotoSuspensionManager : NetworkComponent
{
    public Action? t;
    public bool enable = true;
    public SceneObject? fSuspension;
    public SceneObject? rSuspension;
    public float frontSpring;
    public float frontDamper;
    public float rearSpring;
    public float rearDamper;
    public SceneObject? frontSuspensionMesh;
    public SceneObject? spring;
    public MotoController? motoController;
    public JointDrive fDrive;
    public JointDrive rDrive;
    public SoftJointLimit fLimit;
    public SoftJointLimitSpring fSpring;
    /// <summary>
    /// In the fork parent's space and of unit length: it is multiplied by the travel as it stands,
    /// so a length of 2 would show a travel of 0.03 as 0.06.
    /// </summary>
    public Vector3 fSuspensionDirection = Vector3.UnitY;
    public Quaternion rSuspensionAngleInitialRot = Quaternion.Identity;
    public readonly Replicated<float> fSuspensionElevation = new Replicated<float>().Accept(NetLimits.Factor).Quantize(NetLimits.TravelStep);
    public readonly Replicated<float> rSuspensionAngle = new Replicated<float>().Accept(NetLimits.Angle).Quantize(NetLimits.AngleStep);
    public Vector3 fSuspensionInitialPos;
    public Vector3 initialSpringScale;

    /// <summary>
    /// Kept from OnStart so that OnDestroy unsubscribes from the very manager that was subscribed
    /// to.
    /// </summary>
    private NetworkManager? tickSource;

    /// <summary>The drawn spring's y scale for a swing arm pitch of <paramref name="pitch"/> degrees, or null to leave it.</summary>
    public static float? SpringScaleY(float initialY, float pitch) => pitch > 0f && pitch < 20f ? initialY - Math.Min(1f, pitch / 20f) : null;

    /// <summary>Publishes the fork travel and the swing arm angle (owner only; both always ≥ 0).</summary>
    public void PublishSuspension()
    {
        // A missing controller does not match this pattern, so publishing goes on without one.
        if (motoController is { Simulates: false }) return;
        // A distance has no sign: a fork moved from y 0.50 to 0.53 sends 0.03, and the receiving
        // copy takes the direction from fSuspensionDirection.
        if (fSuspension is not null) fSuspensionElevation.Value = Vector3.Distance(fSuspension.Transform.LocalPosition, fSuspensionInitialPos);
        if (rSuspension is not null) rSuspensionAngle.Value = Angles.Between(rSuspensionAngleInitialRot, rSuspension.Transform.LocalRotation);
    }

    protected override void OnStart()
    {
        t = PublishSuspension;
        tickSource = NetworkManager;
        if (tickSource is not null) tickSource.Tick += t;
        motoController = GetComponent<MotoController>();

        var fJoint = fSuspension?.GetComponent<ConfigurableJoint>();
        var rJoint = rSuspension?.GetComponent<ConfigurableJoint>();
        if (enable)
        {
            if (fJoint is not null)
            {
                fJoint.YMotion = ConfigurableJointMotion.Limited;
                fLimit.Limit = 0.01f;
                fJoint.LinearLimit = fLimit;
                fSpring.Spring = 10000f;
                fSpring.Damper = 500f;
                fJoint.LinearLimitSpring = fSpring;
                // Spring and damper rates are read here at start, so a later change to frontSpring
                // or frontDamper does not reach the joint by itself.
                fDrive.PositionSpring = frontSpring;
                fDrive.PositionDamper = frontDamper;
                fDrive.MaximumForce = float.MaxValue;
                fJoint.YDrive = fDrive;
            }

            if (rJoint is not null)
            {
                rJoint.AngularXMotion = ConfigurableJointMotion.Free;
                rDrive.PositionSpring = rearSpring;
                rDrive.PositionDamper = rearDamper;
                rDrive.MaximumForce = float.MaxValue;
                rJoint.AngularXDrive = rDrive;
            }
        }
        else
        {
            if (fJoint is not null) fJoint.YMotion = ConfigurableJointMotion.Locked;
            if (rJoint is not null) rJoint.AngularXMotion = ConfigurableJointMotion.Locked;
        }

        if (spring is not null) initialSpringScale = spring.Transform.LocalScale;
        if (fSuspension is not null) fSuspensionInitialPos = fSuspension.Transform.LocalPosition;
        if (rSuspension is not null) rSuspensionAngleInitialRot = rSuspension.Transform.LocalRotation;
    }

    protected override void OnFrame()
    {
        if (enable)
        {
            if (frontSuspensionMesh is not null && motoController?.motoGeometry.handles is { } handles)
                frontSuspensionMesh.Transform.Rotation = handles.Transform.Rotation;
            // Scaled from the recorded start size, not the current one, so the change does not
            // build up: a start y of 1.2 at pitch 5 gives 1.2 - 0.25 = 0.95. Outside 0 to 20
            // degrees the last scale stays.
            if (spring is not null && rSuspension is not null
                && SpringScaleY(initialSpringScale.Y, rSuspension.Transform.EulerAngles.X) is { } y)
                spring.Transform.LocalScale = new Vector3(initialSpringScale.X, y, initialSpringScale.Z);
        }

        // Stands outside the enable block, so copies that do not simulate are posed even with
        // locked joints; a simulating copy must stop here or it would overwrite its own physics.
        if (motoController is null || motoController.Simulates) return;
        // Built from the rest rotation each frame, with the turn on the right so it goes about the
        // arm's own X axis.
        if (rSuspension is not null)
            rSuspension.Transform.LocalRotation = rSuspensionAngleInitialRot * Rotations.AngleAxis(rSuspensionAngle.Value, Vector3.UnitX);
        if (fSuspension is not null)
            fSuspension.Transform.LocalPosition = fSuspensionInitialPos + (fSuspensionDirection * fSuspensionElevation.Value);
    }

    protected override void OnDestroy()
    {
        if (tickSource is not null && t is not null) tickSource.Tick -= t;
    }
}
