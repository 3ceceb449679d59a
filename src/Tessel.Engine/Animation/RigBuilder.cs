// Runs the rigs of a character after its animator each frame. Its layers are the Rig components below it
// (in hierarchy order) unless set by hand; a rig layer's constraints run in hierarchy order.
using Tessel.Engine.Core;

namespace Tessel.Engine.Animation;

public sealed class RigBuilder : Component
{
    private bool bound;

    public List<Rig> Layers { get; } = [];

    /// <summary>Finds the rigs and constraints again and records the constrained bones' rest pose.</summary>
    public void Build()
    {
        bound = true;
        if (Layers.Count == 0 || Layers.Exists(l => !l.IsAlive))
        {
            Layers.Clear();
            Layers.AddRange(GetComponentsInChildren<Rig>(includeInactive: true));
        }

        foreach (var layer in Layers) layer.Bind();
    }

    protected override void OnEnable() => World.GetSystem<AnimationSystem>().Add(this);

    protected override void OnDisable() => World.FindSystem<AnimationSystem>()?.Remove(this);

    internal void RestoreInputPose()
    {
        if (!bound) Build();
        foreach (var layer in Layers)
        {
            if (layer.IsAlive) layer.Restore();
        }
    }

    internal void Evaluate()
    {
        foreach (var layer in Layers)
        {
            if (layer.IsActiveAndEnabled) layer.Evaluate();
        }
    }
}
