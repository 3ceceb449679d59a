// One rig layer: a weight over the constraints found below its object.
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;

namespace Tessel.Engine.Animation;

/// <summary>
/// Passes bind, restore and evaluate calls on to a cached constraint list. Bind must run first, and
/// again after constraints are added below, since only it refills the list.
/// </summary>
public sealed class Rig : Component
{
    private readonly List<RigConstraint> constraints = [];
    private float weight = 1f;

    public float Weight
    {
        get => weight;
        set => weight = Mathf.Clamp01(value);
    }

    public IReadOnlyList<RigConstraint> Constraints => constraints;

    internal void Bind()
    {
        constraints.Clear();
        // Inactive constraints are listed too, so enabling one later needs no new Bind.
        constraints.AddRange(GetComponentsInChildren<RigConstraint>(includeInactive: true));
        foreach (var c in constraints) c.Bind();
    }

    internal void Restore()
    {
        // Runs whatever the weight, so a rig faded to 0 still drops its last solved pose.
        foreach (var c in constraints)
        {
            if (c.IsAlive) c.Restore();
        }
    }

    internal void Evaluate()
    {
        if (weight <= 0f) return;
        foreach (var c in constraints)
        {
            if (c.IsActiveAndEnabled) c.Evaluate(weight);
        }
    }
}
