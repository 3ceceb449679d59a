// Two-bone inverse kinematics (hip-knee-foot, shoulder-elbow-hand): bends the middle joint so the tip
// reaches the target and turns the chain toward the hint. The weight moves the goal from the tip's
// animated place to the target, so 0.5 lands halfway.
using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Animation;

public sealed class TwoBoneIKConstraint : RigConstraint
{
    private Vector3 targetPositionOffset;
    private Quaternion targetRotationOffset = Quaternion.Identity;

    public Transform? Root { get; set; }

    public Transform? Mid { get; set; }

    public Transform? Tip { get; set; }

    public Transform? Target { get; set; }

    /// <summary>Optional: the side the middle joint bends toward.</summary>
    public Transform? Hint { get; set; }

    public float TargetPositionWeight { get; set; } = 1f;

    public float TargetRotationWeight { get; set; } = 1f;

    public float HintWeight { get; set; } = 1f;

    /// <summary>Keep the tip's bind-pose offset from the target instead of snapping onto it.</summary>
    public bool MaintainTargetPositionOffset { get; set; }

    public bool MaintainTargetRotationOffset { get; set; }

    protected override IEnumerable<(Transform Bone, bool WithPosition)> Driven() => [(Root!, false), (Mid!, false), (Tip!, false)];

    protected override bool IsValid() => Usable(Root) && Usable(Mid) && Usable(Tip) && Usable(Target);

    protected override void OnBind()
    {
        targetPositionOffset = MaintainTargetPositionOffset ? Tip!.Position - Target!.Position : Vector3.Zero;
        targetRotationOffset = MaintainTargetRotationOffset ? Quaternion.Inverse(Target!.Rotation) * Tip!.Rotation : Quaternion.Identity;
    }

    protected override void Solve(float weight)
    {
        Vector3 goal = Vector3.Lerp(Tip!.Position, Target!.Position + targetPositionOffset, Math.Clamp(TargetPositionWeight * weight, 0f, 1f));
        Quaternion goalRotation = Target.Rotation * targetRotationOffset;
        Vector3? hint = Usable(Hint) ? Hint!.Position : null;
        TwoBoneIK.Solve(Root!, Mid!, Tip, goal, goalRotation, Math.Clamp(TargetRotationWeight * weight, 0f, 1f), hint, Math.Clamp(HintWeight * weight, 0f, 1f));
    }
}
