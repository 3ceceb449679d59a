// Poses every enabled animator and rig once per frame, after the frame routines and before the after-frame
// moments: constrained bones go back to their rest pose, animators write their clips, rigs apply constraints.
using Tessel.Engine.Core;

namespace Tessel.Engine.Animation;

public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animator> animators = [];
    private readonly List<RigBuilder> rigs = [];

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    internal void Add(RigBuilder r)
    {
        if (!rigs.Contains(r)) rigs.Add(r);
    }

    internal void Remove(RigBuilder r) => rigs.Remove(r);

    protected internal override void Animate()
    {
        float dt = World.Time.DeltaTime;
        // Copies: a moment below may enable or disable animators.
        var rigPass = rigs.ToArray();
        var animatorPass = animators.ToArray();
        foreach (var r in rigPass) Guard(r, r.RestoreInputPose);
        foreach (var a in animatorPass)
        {
            if (a.IsActiveAndEnabled) Guard(a, () => a.Evaluate(dt));
        }

        foreach (var r in rigPass)
        {
            if (r.IsActiveAndEnabled) Guard(r, r.Evaluate);
        }
    }

    private void Guard(Component c, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            World.Log.Error($"Animating {c} failed: {e}");
        }
    }
}
