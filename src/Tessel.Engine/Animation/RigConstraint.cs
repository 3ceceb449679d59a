// Base of the rig's constraints: a weight in [0, 1], the bones it writes (restored to their rest pose
// before the animator runs, so constraints never pile up on unanimated bones) and its solve step.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;

namespace Tessel.Engine.Animation;

public abstract class RigConstraint : Component
{
    private readonly List<(Transform Bone, Vector3 Position, Quaternion Rotation, bool WithPosition)> rest = [];
    private float weight = 1f;

    public float Weight
    {
        get => weight;
        set => weight = Mathf.Clamp01(value);
    }

    /// <summary>True once the bones and offsets were taken; <see cref="Rebind"/> takes them again.</summary>
    public bool IsBound { get; private set; }

    public void Rebind()
    {
        IsBound = false;
        Bind();
    }

    internal void Bind()
    {
        rest.Clear();
        IsBound = IsValid();
        if (!IsBound) return;
        foreach (var (bone, withPosition) in Driven()) rest.Add((bone, bone.LocalPosition, bone.LocalRotation, withPosition));
        OnBind();
    }

    internal void Restore()
    {
        foreach (var r in rest)
        {
            if (!r.Bone.SceneObject.IsAlive) continue;
            if (r.WithPosition) r.Bone.SetLocalPositionAndRotation(r.Position, r.Rotation);
            else r.Bone.LocalRotation = r.Rotation;
        }
    }

    internal void Evaluate(float rigWeight)
    {
        if (!IsBound) Bind();
        float w = weight * rigWeight;
        if (IsBound && w > 0f && IsValid()) Solve(w);
    }

    /// <summary>The constrained bones and whether their position is written too.</summary>
    protected abstract IEnumerable<(Transform Bone, bool WithPosition)> Driven();

    /// <summary>All references needed to solve are set and alive.</summary>
    protected abstract bool IsValid();

    /// <summary>Records offsets from the bind pose.</summary>
    protected virtual void OnBind()
    {
    }

    protected abstract void Solve(float weight);

    protected static bool Usable(Transform? t) => t is not null && t.SceneObject.IsAlive;
}
