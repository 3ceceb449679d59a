// The constrained object follows the weighted sources as if it were their child. With maintain offset it
// keeps the bind-pose offset to each source. Source weights summing below 1 leave the rest to the pose.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;

namespace Tessel.Engine.Animation;

/// <summary>
/// Blends the poses in which the live sources would carry the object, then writes the result as a
/// local pose. OnBind stores the object's place in each source's frame, and Solve replays those
/// offsets from the sources' present poses. The offsets array runs parallel to Sources by index.
/// The base class calls Solve only when IsValid holds, so ConstrainedObject is set there.
/// </summary>
public sealed class MultiParentConstraint : RigConstraint
{
    private (Vector3 Position, Quaternion Rotation)[] offsets = [];

    public Transform? ConstrainedObject { get; set; }

    public List<WeightedTransform> Sources { get; } = [];

    public bool MaintainOffset { get; set; } = true;

    public AxisMask ConstrainedPositionAxes { get; set; } = AxisMask.All;

    public AxisMask ConstrainedRotationAxes { get; set; } = AxisMask.All;

    protected override IEnumerable<(Transform Bone, bool WithPosition)> Driven() => [(ConstrainedObject!, true)];

    protected override bool IsValid() => Usable(ConstrainedObject) && Sources.Count > 0;

    protected override void OnBind()
    {
        offsets = new (Vector3, Quaternion)[Sources.Count];
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i].Transform;
            if (!MaintainOffset || !Usable(s))
            {
                offsets[i] = (Vector3.Zero, Quaternion.Identity);
                continue;
            }

            Quaternion inv = Quaternion.Inverse(s!.Rotation);
            // Undoing the source's rotation puts the offset in its own axes; scale plays no part.
            // An unrotated source at x = 1 with the object at x = 3 stores (2, 0, 0), and turning
            // the source later swings the object round it.
            offsets[i] = (Vector3.Transform(ConstrainedObject!.Position - s.Position, inv), inv * ConstrainedObject.Rotation);
        }
    }

    protected override void Solve(float weight)
    {
        // Adding or removing a source retakes the offsets from the current pose; swapping one at
        // the same count does not, so call Rebind then.
        if (offsets.Length != Sources.Count) OnBind();
        var driven = ConstrainedObject!;
        float sum = 0f;
        foreach (var s in Sources) sum += Usable(s.Transform) ? MathF.Max(0f, s.Weight) : 0f;
        if (sum < 1e-5f) return;
        // Weights 1 and 3 become 0.25 and 0.75, while a lone 0.3 stays as it is and leaves 0.7 to
        // the current pose.
        float scale = sum > 1f ? 1f / sum : 1f;

        Vector3 position = Vector3.Zero;
        var rotation = new QuaternionBlend();
        float used = 0f;
        for (int i = 0; i < Sources.Count; i++)
        {
            var src = Sources[i].Transform;
            float w = MathF.Max(0f, Sources[i].Weight) * scale;
            if (!Usable(src) || w < 1e-5f) continue;
            Quaternion r = src!.Rotation;
            position += (src.Position + Vector3.Transform(offsets[i].Position, r)) * w;
            rotation.Add(r * offsets[i].Rotation, w);
            used += w;
        }

        Vector3 currentPosition = driven.Position;
        Quaternion currentRotation = driven.Rotation;
        if (used < 1f)
        {
            position += currentPosition * (1f - used);
            rotation.Add(currentRotation, 1f - used);
        }

        Quaternion target = rotation.Result(currentRotation);
        var parent = driven.Parent;
        Vector3 localGoal = parent is null ? position : parent.InverseTransformPoint(position);
        Quaternion localRotGoal = parent is null ? target : Quaternion.Inverse(parent.Rotation) * target;

        Vector3 lp = driven.LocalPosition;
        Quaternion lr = driven.LocalRotation;
        // The masks act on the parent's axes, so the goal had to be made local first.
        Vector3 p = Mask(lp, localGoal, ConstrainedPositionAxes);
        Quaternion q = ConstrainedRotationAxes.IsAll ? localRotGoal : MaskRotation(lr, localRotGoal, ConstrainedRotationAxes);
        driven.SetLocalPositionAndRotation(Vector3.Lerp(lp, p, weight), Quaternion.Slerp(lr, q, weight));
    }

    private static Vector3 Mask(Vector3 from, Vector3 to, AxisMask m) => new(m.X ? to.X : from.X, m.Y ? to.Y : from.Y, m.Z ? to.Z : from.Z);

    /// <summary>
    /// Mixes Euler angles axis by axis, so an axis that is off keeps its angle from the first
    /// rotation; MultiAimConstraint uses it too.
    /// </summary>
    internal static Quaternion MaskRotation(Quaternion from, Quaternion to, AxisMask m)
    {
        Vector3 a = Euler.FromQuaternion(from), b = Euler.FromQuaternion(to);
        return Euler.ToQuaternion(Mask(a, b, m));
    }
}
