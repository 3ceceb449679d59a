// One trick pose, played while the bike's nose is up. Progress comes from the bike's pitch on every copy, so
// nothing but the choice of trick travels. While it plays its limbs' targets sit under the trick's parents at
// the trick's places, a hand may open, a limb may keep to the ground and the handlebar may turn.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;

/// <summary>
/// OnFrame turns the bike's wheelie angle into progress from 0 to 1 and calls StartAnimation or
/// StopAnimation only when progress leaves or returns to zero. OnAfterFrame then applies the
/// handlebar turn. Setup must have recorded each limb's own place before a start moves it, since a
/// stop restores from that record.
/// </summary>
public sealed class Trick : NetworkComponent
{
    public MotoAnimController? mAnim;
    public MotoProceduralIKHandler? mIK;
    public MotoController? mt;
    public MotoStatus? ms;
    public Mode mode;
    public Limb[] limbs = [];
    public float progress;
    public float start = 30f;
    public float end = 60f;
    public bool willDisableHandles;
    public float handleRotationWhenDisabled;
    public bool onTrick;
    /// <summary>
    /// Whether progress was above zero on the previous frame; the comparison with it detects a
    /// start or stop.
    /// </summary>
    public bool last;

    protected override void OnStart()
    {
        // A non-null mAnim marks set-up as done. Repeating it after StartAnimation would record
        // the trick's places as the limbs' own.
        if (mAnim is null) Setup();
    }

    private void Setup()
    {
        var bike = Transform.Parent?.SceneObject;
        mt = bike?.GetComponent<MotoController>();
        ms = bike?.GetComponent<MotoStatus>();
        mAnim = bike?.GetComponentInChildren<MotoAnimController>(includeInactive: true);
        mIK = bike?.GetComponentInChildren<MotoProceduralIKHandler>(includeInactive: true);
        for (int i = 0; i < limbs.Length; i++)
        {
            // Limb is a struct, so the recorded values are written through the array index; a
            // foreach copy would lose them.
            if (limbs[i].limbToMove is not { } target) continue;
            limbs[i].firstParent = target.Transform.Parent;
            limbs[i].firstPosition = target.Transform.LocalPosition;
            limbs[i].firstRotation = target.Transform.LocalEulerAngles;
        }
    }

    protected override void OnFrame()
    {
        if (ms is null) return;
        float a = ms.wheelieAngle;
        float dt = World.Time.DeltaTime;
        // With start 30 and end 60, an angle of 45 gives 0.5, 20 gives 0 and 75 gives 1. The other
        // mode moves by 3 per second, so a full ramp takes a third of a second.
        progress = mode == Mode.WheelieAngle
            ? MathF.Min(1f, MathF.Max(0f, (a - start) / (end - start)))
            : a >= start ? MathF.Min(1f, progress + (3f * dt)) : MathF.Max(0f, progress - (3f * dt));

        bool positive = progress > 0f;
        if (positive != last)
        {
            if (positive) StartAnimation();
            else StopAnimation();
        }

        last = positive;
        foreach (var limb in limbs)
        {
            // At rest the constraints keep full weight, so the rig still holds its normal targets.
            // During a trick the weight follows progress: 0.25 gives 0.25.
            float w = progress > 0f ? progress : 1f;
            if (limb.tIk is not null) limb.tIk.Weight = w;
            if (limb.mIk is not null) limb.mIk.Weight = w;
            if (limb.willTouchGround && onTrick && limb.moveTo is { } to && limb.limbToMove is { } target)
            {
                // The ray starts 0.5 above the trick's place and reaches 0.06 below it. For a
                // place at height 1.0, ground at 0.97 puts the target at 1.02; ground at 0.9 is
                // missed and the target stays at 1.0.
                Vector3 from = to.Transform.Position + (Vector3.UnitY * 0.5f);
                target.Transform.Position = Physics.Raycast(from, -Vector3.UnitY, out var hit, 0.56f)
                    ? hit.Point + (Vector3.UnitY * 0.05f)
                    : to.Transform.Position;
            }
        }
    }

    protected override void OnAfterFrame()
    {
        if (mt is null) return;
        if (willDisableHandles && onTrick)
        {
            mt.disableHandles = true;
            // The turn grows with progress: 0.5 with a setting of 40 turns the bar by 20.
            if (mt.motoGeometry.handles is { } bar) bar.Transform.LocalRotation = Rotations.AngleAxis(progress * handleRotationWhenDisabled, mt.RotationAxis);
        }
        else
        {
            mt.disableHandles = false;
        }
    }

    protected override void OnDisable()
    {
        // Without set-up there are no recorded places, and a stop would move the targets to
        // default values.
        if (mAnim is not null) StopAnimation();
    }

    public void StartAnimation()
    {
        // May run before OnStart, so the limbs' own places are recorded here before being changed
        // below.
        if (mAnim is null) Setup();
        onTrick = true;
        if (mAnim is not null) mAnim.disable = true;
        if (mIK is not null) mIK.Enabled = false;
        foreach (var limb in limbs)
        {
            if (limb.limbToMove is not { } target) continue;
            target.Transform.SetParent(limb.parent);
            if (limb.moveTo is { } to) target.Transform.SetPositionAndRotation(to.Transform.Position, to.Transform.Rotation);
            if (limb.hand is not null) limb.hand.isHandOpen = true;
        }
    }

    public void StopAnimation()
    {
        onTrick = false;
        if (mAnim is not null) mAnim.disable = false;
        if (mIK is not null) mIK.Enabled = true;
        foreach (var limb in limbs)
        {
            if (limb.limbToMove is { } target)
            {
                // The parent goes back first because the recorded position and angles are local to
                // it.
                target.Transform.SetParent(limb.firstParent);
                target.Transform.LocalPosition = limb.firstPosition;
                target.Transform.LocalEulerAngles = limb.firstRotation;
            }

            if (limb.tIk is not null) limb.tIk.Weight = 1f;
            if (limb.mIk is not null) limb.mIk.Weight = 1f;
            if (limb.hand is not null) limb.hand.isHandOpen = false;
        }

        if (mt is not null) mt.disableHandles = false;
    }
}
