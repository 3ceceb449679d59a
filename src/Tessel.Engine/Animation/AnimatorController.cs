// The authored state machine an animator plays: parameters with defaults, named states with clips and
// transitions. One controller can serve many animators; the live state is in each Animator.
namespace Tessel.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Bool,
    Trigger,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = [];
    private readonly List<AnimatorState> states = [];

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions checked from every state, before the current state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = [];

    /// <summary>The state entered first; the first added state when not set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => Add(new(name, AnimatorParameterType.Float, defaultValue));

    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(new(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f));

    public AnimatorController AddTrigger(string name) => Add(new(name, AnimatorParameterType.Trigger, 0f));

    public AnimatorState AddState(string name, PoseClip? clip = null)
    {
        var state = new AnimatorState(name, clip);
        states.Add(state);
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => states.Find(s => s.Name == name);

    public AnimatorParameter? FindParameter(string name) => parameters.Find(p => p.Name == name);

    private AnimatorController Add(AnimatorParameter p)
    {
        parameters.RemoveAll(x => x.Name == p.Name);
        parameters.Add(p);
        return this;
    }
}
