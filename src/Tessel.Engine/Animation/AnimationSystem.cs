// Poses every enabled animator and rig once per frame, after the frame routines and before the after-frame
// moments: constrained bones go back to their rest pose, animators write their clips, rigs apply constraints.
// Needs: Core (transforms, time). Does not: blend physics into poses (ragdolls are rigid bodies) or draw.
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

    private Animator[] animatorPass = [];
    private RigBuilder[] rigPass = [];

    protected internal override void Animate()
    {
        float dt = World.Time.DeltaTime;
        // Snapshots (reused buffers, so a frame allocates nothing): a moment below may enable or disable animators.
        int rigCount = Snapshot(rigs, ref rigPass);
        int animatorCount = Snapshot(animators, ref animatorPass);
        for (int i = 0; i < rigCount; i++)
        {
            try
            {
                rigPass[i].RestoreInputPose();
            }
            catch (Exception e)
            {
                Failed(rigPass[i], e);
            }
        }

        for (int i = 0; i < animatorCount; i++)
        {
            var a = animatorPass[i];
            if (!a.IsActiveAndEnabled) continue;
            try
            {
                a.Evaluate(dt);
            }
            catch (Exception e)
            {
                Failed(a, e);
            }
        }

        for (int i = 0; i < rigCount; i++)
        {
            var r = rigPass[i];
            if (!r.IsActiveAndEnabled) continue;
            try
            {
                r.Evaluate();
            }
            catch (Exception e)
            {
                Failed(r, e);
            }
        }

        Array.Clear(rigPass, 0, rigCount);
        Array.Clear(animatorPass, 0, animatorCount);
    }

    private static int Snapshot<T>(List<T> from, ref T[] into)
    {
        if (into.Length < from.Count) into = new T[Math.Max(from.Count, into.Length * 2)];
        from.CopyTo(into);
        return from.Count;
    }

    private void Failed(Component c, Exception e) => World.Log.Error($"Animating {c} failed: {e}");
}
