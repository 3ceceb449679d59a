// A named state: the clip it plays, its speed and its outgoing transitions in priority order.
namespace Tessel.Engine.Animation;

public sealed class AnimatorState
{
    internal AnimatorState(string name, PoseClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public PoseClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, if set.</summary>
    public string? SpeedParameter { get; set; }

    public List<AnimatorTransition> Transitions { get; } = [];

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}
