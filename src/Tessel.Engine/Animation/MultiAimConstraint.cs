// Turns the constrained object so its aim axis points at the weighted sources (a head looking at a
// target), optionally rolled so its up axis follows a world-up, within angle limits.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;

namespace Tessel.Engine.Animation;

public enum WorldUpType
{
    None,
    SceneUp,
    ObjectUp,
    ObjectRotationUp,
    Vector,
}

public sealed class MultiAimConstraint : RigConstraint
{
    private Quaternion[] offsets = [];

    public Transform? ConstrainedObject { get; set; }

    public List<WeightedTransform> Sources { get; } = [];

    /// <summary>Local axis that points at the sources.</summary>
    public Vector3 AimAxis { get; set; } = Vector3.UnitZ;

    /// <summary>Local axis kept toward the world-up when <see cref="WorldUp"/> is not None.</summary>
    public Vector3 UpAxis { get; set; } = Vector3.UnitY;

    public WorldUpType WorldUp { get; set; } = WorldUpType.None;

    public Transform? WorldUpObject { get; set; }

    public Vector3 WorldUpVector { get; set; } = Vector3.UnitY;

    public bool MaintainOffset { get; set; }

    /// <summary>Extra local rotation in Euler degrees, applied after aiming.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>The aim turn is held within these degrees.</summary>
    public float MinLimit { get; set; } = -180f;

    public float MaxLimit { get; set; } = 180f;

    public AxisMask ConstrainedAxes { get; set; } = AxisMask.All;

    protected override IEnumerable<(Transform Bone, bool WithPosition)> Driven() => [(ConstrainedObject!, false)];

    protected override bool IsValid() => Usable(ConstrainedObject) && Sources.Count > 0;

    protected override void OnBind()
    {
        offsets = new Quaternion[Sources.Count];
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i].Transform;
            offsets[i] = MaintainOffset && Usable(s) ? Quaternion.Inverse(AimTurn(s!.Position)) : Quaternion.Identity;
        }
    }

    protected override void Solve(float weight)
    {
        if (offsets.Length != Sources.Count) OnBind();
        var driven = ConstrainedObject!;
        float sum = 0f;
        foreach (var s in Sources) sum += Usable(s.Transform) ? MathF.Max(0f, s.Weight) : 0f;
        if (sum < 1e-5f) return;
        float scale = sum > 1f ? 1f / sum : 1f;

        var blend = new QuaternionBlend();
        float used = 0f;
        for (int i = 0; i < Sources.Count; i++)
        {
            var src = Sources[i].Transform;
            float w = MathF.Max(0f, Sources[i].Weight) * scale;
            if (!Usable(src) || w < 1e-5f) continue;
            blend.Add(offsets[i] * AimTurn(src!.Position), w);
            used += w;
        }

        Quaternion delta = blend.Result(Quaternion.Identity);
        if (used < 1f) delta = Quaternion.Slerp(Quaternion.Identity, delta, used);

        Quaternion local = driven.LocalRotation;
        Quaternion goal = delta * local * Euler.ToQuaternion(Offset);
        if (!ConstrainedAxes.IsAll) goal = MultiParentConstraint.MaskRotation(local, goal, ConstrainedAxes);
        driven.LocalRotation = Quaternion.Slerp(local, goal, weight);
    }

    // The turn (in the parent's space) that points the aim axis at a world point, rolled toward the world-up.
    private Quaternion AimTurn(Vector3 point)
    {
        var driven = ConstrainedObject!;
        Quaternion parentInv = driven.Parent is null ? Quaternion.Identity : Quaternion.Inverse(driven.Parent.Rotation);
        Quaternion local = driven.LocalRotation;
        Vector3 from = Vector3.Transform(AimAxis, local);
        Vector3 to = Vector3.Transform(point - driven.Position, parentInv);
        if (to.LengthSquared() < 1e-10f || from.LengthSquared() < 1e-10f) return Quaternion.Identity;

        Vector3 cross = Vector3.Cross(from, to);
        float angle = Math.Clamp(Angles.Between(from, to), MinLimit, MaxLimit);
        if (cross.LengthSquared() < 1e-12f)
        {
            // Straight ahead or straight behind: any perpendicular axis will do.
            cross = Vector3.Cross(from, MathF.Abs(from.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        }

        Quaternion turn = Rotations.AngleAxis(angle, cross);

        if (WorldUp != WorldUpType.None)
        {
            Vector3 up = Vector3.Transform(WorldUpDirection(), parentInv);
            Vector3 aim = Vector3.Normalize(to);
            Vector3 currentUp = VectorMath.ProjectOnPlane(Vector3.Transform(UpAxis, turn * local), aim);
            Vector3 wantedUp = VectorMath.ProjectOnPlane(up, aim);
            if (currentUp.LengthSquared() > 1e-8f && wantedUp.LengthSquared() > 1e-8f)
            {
                turn = Rotations.AngleAxis(Angles.Signed(currentUp, wantedUp, aim), aim) * turn;
            }
        }

        return turn;
    }

    private Vector3 WorldUpDirection() => WorldUp switch
    {
        WorldUpType.ObjectUp when Usable(WorldUpObject) => WorldUpObject!.Position - ConstrainedObject!.Position,
        WorldUpType.ObjectRotationUp when Usable(WorldUpObject) => Vector3.Transform(WorldUpVector, WorldUpObject!.Rotation),
        WorldUpType.Vector => WorldUpVector,
        _ => Vector3.UnitY,
    };
}
