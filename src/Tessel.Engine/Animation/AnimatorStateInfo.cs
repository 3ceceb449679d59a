namespace Tessel.Engine.Animation;

/// <summary>What a layer is playing: the state's name, its normalised time (passes of the clip) and clip facts.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
