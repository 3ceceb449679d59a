// A transition to a named state: all conditions must hold, and with an exit time the source state must
// also reach that normalised time. It cross-fades over Duration seconds; triggers it tests are consumed.
namespace Tessel.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>Bool true or trigger set.</summary>
    If,
    IfNot,
    Greater,
    Less,
}

public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);

public sealed class AnimatorTransition
{
    internal AnimatorTransition(string destination)
    {
        Destination = destination;
    }

    public string Destination { get; }

    public List<AnimatorCondition> Conditions { get; } = [];

    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source state (1 = end of its first pass).</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration { get; set; } = 0.25f;

    /// <summary>Any-state transitions only: may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition If(string parameter) => With(new(AnimatorConditionMode.If, parameter));

    public AnimatorTransition IfNot(string parameter) => With(new(AnimatorConditionMode.IfNot, parameter));

    public AnimatorTransition Greater(string parameter, float threshold) => With(new(AnimatorConditionMode.Greater, parameter, threshold));

    public AnimatorTransition Less(string parameter, float threshold) => With(new(AnimatorConditionMode.Less, parameter, threshold));

    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }

    private AnimatorTransition With(AnimatorCondition c)
    {
        Conditions.Add(c);
        return this;
    }
}
