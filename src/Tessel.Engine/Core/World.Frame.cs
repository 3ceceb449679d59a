// The frame loop and end-of-frame destruction.
namespace Tessel.Engine.Core;

public sealed partial class World
{
    private readonly List<SceneObject> destroyObjects = [];
    private readonly List<Component> destroyComponents = [];
    /// <summary>
    /// Due times are on the Time.TimeSinceStart clock and are checked only at the end of a frame.
    /// </summary>
    private readonly List<(SceneObject Target, double At)> delayedDestroys = [];

    /// <summary>True while a frame is running (between step 1 and end-of-frame work).</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one whole frame of the given length in seconds (unscaled).</summary>
    public void Frame(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // The caller's world and context are kept and put back at the end, so a frame of one world
        // can run inside code of another.
        var previousWorld = current;
        var previousContext = SynchronizationContext.Current;
        current = this;
        SynchronizationContext.SetSynchronizationContext(syncContext);
        InFrame = true;
        try
        {
            Time.BeginFrame(deltaSeconds);

            // 1. input and network receive; continuations of awaited calls
            for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], SystemPhase.Early, 0f);
            // Draining after the early systems lets continuations they post run in this same
            // frame. Those posted while draining wait for the next one.
            syncContext.Drain();

            // 2. first frames
            Activation.RunStarts();

            // 3. physics steps due
            int steps = Time.TakeDueSteps();
            // With no step due the loop is skipped and the frame goes on without physics.
            for (int s = 0; s < steps; s++)
            {
                Time.InPhysicsStep = true;
                // Component moments run before the systems' physics, so what components set takes
                // part in the same step.
                physicsMoments.Invoke(Log);
                for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], SystemPhase.Physics, Time.FixedDeltaTime);
                Time.InPhysicsStep = false;
                // The fixed clock moves only after the step's work, so components and systems see
                // the same fixed time within a step.
                Time.AdvanceFixed();
            }

            // 4. frame moments, routines, animation, after-frame moments
            frameMoments.Invoke(Log);
            Routines.Advance();
            // Animation sits between the two kinds of moments, so after-frame moments can read or
            // adjust the pose it produced.
            for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], SystemPhase.Animate, 0f);
            afterFrameMoments.Invoke(Log);

            // 5. network tick
            for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], SystemPhase.Late, 0f);

            // 6. draw, then end-of-frame destruction and scene loads
            for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], SystemPhase.Draw, 0f);
            // Comes after drawing, so objects destroyed during the frame stay in the hierarchy
            // until they have been drawn past. The End phase then sees the scene with them
            // removed.
            EndOfFrame();
            for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], SystemPhase.End, 0f);

            // 7. changed settings reach the disk soon after the change
            Settings.Step(Time.RealTime);
        }
        finally
        {
            // Reset here as well as in the loop, because an exception escaping a physics step
            // would otherwise leave the flag set for later frames.
            Time.InPhysicsStep = false;
            InFrame = false;
            current = previousWorld;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Runs frames of a fixed length; handy in tests.</summary>
    public void Frames(int count, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Frame(deltaSeconds);
    }

    /// <summary>
    /// The member names appear in the error text that RunSystem logs, so renaming one changes the
    /// log.
    /// </summary>
    private enum SystemPhase
    {
        Early,
        Physics,
        Animate,
        Late,
        Draw,
        End,
    }

    private void RunSystem(WorldSystem s, SystemPhase phase, float dt)
    {
        // Catching per call lets the remaining systems run when one fails. Only the Physics phase
        // uses dt; the other phases pass 0.
        try
        {
            switch (phase)
            {
                case SystemPhase.Early: s.EarlyFrame(); break;
                case SystemPhase.Physics: s.PhysicsStep(dt); break;
                case SystemPhase.Animate: s.Animate(); break;
                case SystemPhase.Late: s.LateFrame(); break;
                case SystemPhase.Draw: s.Draw(); break;
                case SystemPhase.End: s.EndFrame(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{phase} of {s.GetType().Name} failed: {e}");
        }
    }

    /// <summary>
    /// The object is marked dead and its routines stop at once, while its moments and removal wait
    /// for the end of the frame. Outside a frame the queue is processed immediately, since no frame
    /// end would follow to do it.
    /// </summary>
    internal void QueueDestroy(SceneObject o)
    {
        o.MarkDead();
        Routines.StopTree(o);
        destroyObjects.Add(o);
        if (!InFrame) ProcessDestroyQueue();
    }

    internal void QueueDestroy(Component c)
    {
        c.Alive = false;
        Routines.StopAll(c);
        destroyComponents.Add(c);
        if (!InFrame) ProcessDestroyQueue();
    }

    /// <summary>
    /// A delay of 2 requested at time 10 takes effect at the end of the first frame whose time has
    /// reached 12.
    /// </summary>
    internal void QueueDestroyLater(SceneObject o, float delay) => delayedDestroys.Add((o, Time.TimeSinceStart + delay));

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            // Going backwards keeps RemoveAt from shifting entries not yet visited. Objects due in
            // the same frame are therefore destroyed in reverse order of their requests.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].At <= Time.TimeSinceStart)
                {
                    var target = delayedDestroys[i].Target;
                    delayedDestroys.RemoveAt(i);
                    SceneObject.Destroy(target);
                }
            }
        }

        // Runs after the expired delays so that those objects leave in this frame too, and before
        // a pending scene load.
        ProcessDestroyQueue();
        Scenes.RunPendingLoad();
    }

    internal void ProcessDestroyQueue()
    {
        // Moments run here may destroy more; keep going until nothing is left.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            if (destroyComponents.Count > 0)
            {
                // The queue is copied and emptied first because a moment may queue more, and
                // outside a frame that calls this method again while the loop is running.
                var comps = destroyComponents.ToArray();
                destroyComponents.Clear();
                // Components destroyed on their own must be taken off an owner that lives on,
                // hence detach.
                foreach (var c in comps) Retire(c, detach: true);
            }

            if (destroyObjects.Count > 0)
            {
                var objs = destroyObjects.ToArray();
                destroyObjects.Clear();
                foreach (var o in objs) RetireTree(o, isRoot: true);
            }
        }
    }

    private void RetireTree(SceneObject o, bool isRoot)
    {
        // Works on copies, since OnDisable and OnDestroy may change the lists. An object's own
        // components are retired before those of its children.
        foreach (var c in o.ComponentList.ToArray()) Retire(c, detach: false);
        foreach (var child in o.Transform.Children.ToArray()) RetireTree(child.SceneObject, isRoot: false);
        // Only the top of the tree is unlinked; descendants keep their links to each other and
        // drop out of the scene with it.
        if (!isRoot) return;
        var parent = o.Transform.Parent;
        if (parent is null) roots.Remove(o);
        else parent.RemoveChildOnDestroy(o.Transform);
        o.Transform.DetachFromParentOnDestroy();
    }

    /// <summary>
    /// OnDisable comes before OnDestroy, and each runs only if the matching state was reached: a
    /// component that is not running gets no OnDisable, and one never created gets no OnDestroy.
    /// </summary>
    private void Retire(Component c, bool detach)
    {
        c.Alive = false;
        if (c.Running)
        {
            // Cleared before the call, so a nested retirement of the same component cannot run
            // OnDisable twice.
            c.Running = false;
            UnregisterSteps(c);
            Activation.Guard(c, "OnDisable", c.InvokeDisable);
        }

        UnregisterSteps(c);
        if (c.Created)
        {
            c.Created = false; // OnDestroy once
            Activation.Guard(c, "OnDestroy", c.InvokeDestroy);
        }

        if (detach) c.SceneObject.RemoveComponent(c);
    }
}
