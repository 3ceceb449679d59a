// The animator: float, bool and trigger parameters driving a state machine of pose clips on the bones
// below its object. Evaluated by the AnimationSystem after the frame routines, before after-frame code.
// Needs: Core (components, transforms). Does not: blend trees, layers, root motion.
using Tessel.Engine.Core;

namespace Tessel.Engine.Animation;

public sealed partial class Animator : Component
{
    private readonly Dictionary<string, Slot> values = [];
    private readonly HashSet<string> warned = [];
    private AnimatorController? controller;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            ResetParameters();
            current = null;
            next = null;
            bound = false;
        }
    }

    /// <summary>Multiplies the time every state advances by.</summary>
    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;

    /// <summary>Sets the trigger until a transition that tests it consumes it.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    public bool HasParameter(string name) => values.ContainsKey(name);

    protected override void OnEnable() => World.GetSystem<AnimationSystem>().Add(this);

    protected override void OnDisable() => World.FindSystem<AnimationSystem>()?.Remove(this);

    private void ResetParameters()
    {
        values.Clear();
        if (controller is null) return;
        foreach (var p in controller.Parameters) values[p.Name] = new Slot(p.Type, p.DefaultValue);
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (values.TryGetValue(name, out var slot) && slot.Type == type) values[name] = slot with { Value = value };
        else Warn($"Animator on '{Name}' has no {type} parameter '{name}'.");
    }

    private float Get(string name, AnimatorParameterType type)
    {
        if (values.TryGetValue(name, out var slot) && slot.Type == type) return slot.Value;
        Warn($"Animator on '{Name}' has no {type} parameter '{name}'.");
        return 0f;
    }

    private void Warn(string message)
    {
        if (warned.Add(message)) World.Log.Warning(message);
    }

    private readonly record struct Slot(AnimatorParameterType Type, float Value);
}
