// Timed routines: iterators owned by a component, advanced once per frame after the frame moments.
// A routine yields null (next frame), a Wait (game or real seconds, a condition), a Task, or another
// iterator (which runs to its end first). It stops with its component or when its object is deactivated.
using System.Collections;

namespace Tessel.Engine.Core;

public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingOn;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal long LastStepFrame = -1;

    public void Stop() => IsDone = true;

    internal bool Ready(World world)
    {
        switch (waitingOn)
        {
            case null:
                return true;
            case Wait w:
                return !w.KeepWaiting(world);
            case Task t:
                return t.IsCompleted;
            default:
                return true;
        }
    }

    /// <summary>Runs until the next wait or the end.</summary>
    internal void Step(World world)
    {
        LastStepFrame = world.Time.FrameCount;
        waitingOn = null;
        while (!IsDone)
        {
            if (stack.Count == 0)
            {
                IsDone = true;
                return;
            }

            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                world.Log.Error($"Routine of {Owner} failed: {e}");
                IsDone = true;
                return;
            }

            if (!more)
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Wait w:
                    w.Begin(world);
                    waitingOn = w;
                    return;
                case Task t:
                    waitingOn = t;
                    return;
                default:
                    return; // null or anything else: one frame
            }
        }
    }
}

/// <summary>Something a routine can wait for.</summary>
public abstract class Wait
{
    internal virtual void Begin(World world)
    {
    }

    internal abstract bool KeepWaiting(World world);

    /// <summary>Waits this many seconds of game time (scaled by the time scale).</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, real: false);

    /// <summary>Waits this many seconds of real time (unaffected by the time scale).</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, real: true);

    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, until: true);

    public static Wait While(Func<bool> condition) => new WaitCondition(condition, until: false);

    public static Task ForTask(Task task) => task;

    private sealed class WaitSeconds(float seconds, bool real) : Wait
    {
        private double deadline;

        internal override void Begin(World world) =>
            deadline = (real ? world.Time.RealTime : world.Time.TimeSinceStart) + seconds;

        internal override bool KeepWaiting(World world) =>
            (real ? world.Time.RealTime : world.Time.TimeSinceStart) < deadline - 1e-6;
    }

    private sealed class WaitCondition(Func<bool> condition, bool until) : Wait
    {
        internal override bool KeepWaiting(World world) => condition() != until;
    }
}

internal sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = [];

    public RoutineRunner(World world)
    {
        this.world = world;
    }

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.Alive || !owner.SceneObject.ActiveInHierarchy)
        {
            world.Log.Warning($"Routine not started: {owner} is inactive or destroyed.");
            r.Stop();
            return r;
        }

        routines.Add(r);
        r.Step(world);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    public void StopTree(SceneObject root)
    {
        foreach (var r in routines)
        {
            if (r.Owner.SceneObject.Transform.IsChildOf(root.Transform)) r.Stop();
        }
    }

    public void Advance()
    {
        long frame = world.Time.FrameCount;
        // Routines started during this pass already took their first step.
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            if (!r.Owner.Alive || !r.Owner.SceneObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }

            if (r.LastStepFrame == frame || !r.Ready(world)) continue;
            r.Step(world);
        }

        routines.RemoveAll(static r => r.IsDone);
    }
}
