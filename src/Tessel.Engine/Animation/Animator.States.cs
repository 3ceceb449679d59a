// The animator's state machine: time advance, transition checks with exit times and trigger consumption,
// cross-fades and the state queries.
using Tessel.Engine.Mathematics;

namespace Tessel.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Null until the first Evaluate or Play, and again after the controller is replaced.
    /// </summary>
    private Playing? current;
    /// <summary>
    /// Set only while a cross-fade runs; current is then its source.
    /// </summary>
    private Playing? next;
    private float fadeElapsed;
    private float fadeDuration;

    public bool IsInTransition => next is not null;

    /// <summary>The state playing now (the source while a cross-fade runs); empty before the first evaluation.</summary>
    public string CurrentStateName => current?.State.Name ?? string.Empty;

    public AnimatorStateInfo GetCurrentStateInfo() => Info(current);

    public AnimatorStateInfo GetNextStateInfo() => Info(next);

    /// <summary>
    /// During a cross-fade this tests the source, not the destination.
    /// </summary>
    public bool IsInState(string name) => current?.State.Name == name;

    /// <summary>Weight of the destination while a cross-fade runs, else 0.</summary>
    public float TransitionProgress => next is null ? 0f : fadeDuration <= 0f ? 1f : Mathf.Clamp01(fadeElapsed / fadeDuration);

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var s = controller?.FindState(state);
        if (s is null)
        {
            Warn($"Animator on '{Name}' has no state '{state}'.");
            return;
        }

        // The start is a fraction of the clip: 0.5 of a 2 second clip starts at 1 second. A state
        // without a clip starts at 0. Clearing next drops any running fade.
        current = new Playing(s, normalizedTime * ClipLength(s));
        next = null;
    }

    /// <summary>Cross-fades from what plays now to a state over the given seconds.</summary>
    public void CrossFade(string state, float seconds)
    {
        var s = controller?.FindState(state);
        if (s is null)
        {
            Warn($"Animator on '{Name}' has no state '{state}'.");
            return;
        }

        // With nothing to fade from, or no time to fade in, this is a plain jump. Otherwise a fade
        // already running loses its destination, and the new one starts from the same source at
        // weight 0.
        if (current is null || seconds <= 0f) Play(state);
        else Begin(s, seconds);
    }

    /// <summary>Advances the state machine and writes the pose. The system calls this each frame.</summary>
    public void Evaluate(float deltaTime)
    {
        if (controller is null || controller.States.Count == 0) return;
        // Binding waits until here because replacing the controller only clears the flag.
        if (!bound) Bind();
        if (current is null)
        {
            // A default name that matches no state falls back to the first state added.
            var first = controller.DefaultState is { } d ? controller.FindState(d) : null;
            current = new Playing(first ?? controller.States[0], 0f);
        }

        Advance(current, deltaTime);
        if (next is not null)
        {
            // Both clocks run during a fade, so the destination enters with the time it has
            // already played and does not restart when it becomes current.
            Advance(next, deltaTime);
            fadeElapsed += deltaTime;
            if (fadeElapsed >= fadeDuration)
            {
                current = next;
                next = null;
            }
        }

        // Transitions wait while a fade runs, so a trigger set meanwhile stays set. The frame that
        // ends a fade already checks the new state's transitions.
        if (next is null) CheckTransitions();
        // Written last, so a state entered by this frame's transition is posed in this frame.
        WritePose();
    }

    private void Advance(Playing p, float dt)
    {
        float speed = Speed * p.State.Speed;
        // A missing float parameter reads as 0, which holds the state still.
        if (p.State.SpeedParameter is { } sp) speed *= GetFloat(sp);
        p.PreviousTime = p.Time;
        p.Time += dt * speed;
    }

    private void CheckTransitions()
    {
        // List order is priority: the first transition that fires ends the check, so at most one
        // fires per frame.
        foreach (var t in controller!.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.Destination == current!.State.Name) continue;
            if (TryFire(t)) return;
        }

        foreach (var t in current!.State.Transitions)
        {
            if (TryFire(t)) return;
        }
    }

    private bool TryFire(AnimatorTransition t)
    {
        // A transition with neither exit time nor conditions would fire every frame; it is ignored.
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        if (t.HasExitTime && !ReachedExitTime(current!, t.ExitTime)) return false;
        foreach (var c in t.Conditions)
        {
            if (!Holds(c)) return false;
        }

        // Looked up before triggers are consumed, so an unknown destination leaves them set.
        var dest = controller!.FindState(t.Destination);
        if (dest is null)
        {
            Warn($"Animator on '{Name}' has no state '{t.Destination}'.");
            return false;
        }

        // Only triggers this transition tests are reset, and only after all its conditions held;
        // bools and floats keep their values.
        foreach (var c in t.Conditions)
        {
            if (values.TryGetValue(c.Parameter, out var slot) && slot.Type == AnimatorParameterType.Trigger) values[c.Parameter] = slot with { Value = 0f };
        }

        if (t.Duration <= 0f) current = new Playing(dest, 0f);
        else Begin(dest, t.Duration);
        return true;
    }

    private void Begin(AnimatorState dest, float seconds)
    {
        next = new Playing(dest, 0f);
        fadeElapsed = 0f;
        fadeDuration = seconds;
    }

    private bool ReachedExitTime(Playing p, float exitTime)
    {
        float length = ClipLength(p.State);
        // Without a clip length the state counts as played once, so an exit time up to 1 is
        // reached at once.
        float now = length > 0f ? p.Time / length : 1f;
        float before = length > 0f ? p.PreviousTime / length : 0f;
        bool loops = p.State.Clip?.Loop ?? false;
        // Here time counts total plays: 2.5 on a looping clip means two and a half loops, and
        // stays reached afterwards.
        if (exitTime >= 1f || !loops) return now >= exitTime;

        // A looping state passes an exit time below 1 once per loop: fire when this frame crossed k + exitTime.
        float k = MathF.Max(0f, MathF.Floor(before - exitTime) + 1f);
        // With exit time 0.8, going from 1.7 to 1.85 gives k = 1 and 1.8 is passed, so it fires.
        // From 1.85 the next mark is 2.8.
        return k + exitTime <= now;
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!values.TryGetValue(c.Parameter, out var slot))
        {
            Warn($"Animator on '{Name}' has no parameter '{c.Parameter}'.");
            return false;
        }

        // Bools and triggers are stored as 0 or 1, so If and IfNot only compare with zero.
        return c.Mode switch
        {
            AnimatorConditionMode.If => slot.Value != 0f,
            AnimatorConditionMode.IfNot => slot.Value == 0f,
            AnimatorConditionMode.Greater => slot.Value > c.Threshold,
            AnimatorConditionMode.Less => slot.Value < c.Threshold,
            _ => false,
        };
    }

    private static float ClipLength(AnimatorState s) => s.Clip?.Length ?? 0f;

    private static AnimatorStateInfo Info(Playing? p)
    {
        if (p is null) return new AnimatorStateInfo(string.Empty, 0f, 0f, false);
        float length = ClipLength(p.State);
        // The time is not wrapped: 3 seconds into a looping 2 second clip gives 1.5.
        return new AnimatorStateInfo(p.State.Name, length > 0f ? p.Time / length : 0f, length, p.State.Clip?.Loop ?? false);
    }

    private sealed class Playing(AnimatorState state, float time)
    {
        public AnimatorState State { get; } = state;

        public float Time { get; set; } = time;

        /// <summary>
        /// Starts equal to Time, so a newly entered state has crossed nothing; Advance then keeps
        /// the value from before each step for the exit time test.
        /// </summary>
        public float PreviousTime { get; set; } = time;
    }
}
