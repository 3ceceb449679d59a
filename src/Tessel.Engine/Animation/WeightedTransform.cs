using Tessel.Engine.Core;

namespace Tessel.Engine.Animation;

/// <summary>A constraint source and its weight.</summary>
public sealed class WeightedTransform(Transform? transform, float weight = 1f)
{
    public Transform? Transform { get; set; } = transform;

    public float Weight { get; set; } = weight;
}
