// Base of every behaviour attached to a scene object. The world calls the moments; a component never calls
// another component's moments. Only overridden step moments (physics step, frame, after frame) are called.
using System.Collections;

namespace Tessel.Engine.Core;

public abstract class Component
{
    private bool enabled = true;

    internal int[] Slots = [-1, -1, -1];
    internal bool Created;
    internal bool Started;
    internal bool Running;   // OnEnable ran and OnDisable has not
    internal bool PendingStart;
    internal bool Alive = true;
    internal MomentMask Moments;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>A disabled component gets no enable, start or step moments; its routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Alive) World.Activation.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => Alive && enabled && Running;

    /// <summary>False once destroyed (at once, not only at the end of the frame).</summary>
    public bool IsAlive => Alive;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public List<T> GetComponentsInParent<T>() where T : class => SceneObject.GetComponentsInParent<T>();

    /// <summary>Starts a routine owned by this component: it runs to its first wait now and then once per frame.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnPhysicsStep()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnAfterFrame()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void InvokeCreate() => OnCreate();

    internal void InvokeEnable() => OnEnable();

    internal void InvokeDisable() => OnDisable();

    internal void InvokeStart() => OnStart();

    internal void InvokeDestroy() => OnDestroy();

    internal void InvokeStep(MomentKind kind)
    {
        switch (kind)
        {
            case MomentKind.PhysicsStep: OnPhysicsStep(); break;
            case MomentKind.Frame: OnFrame(); break;
            case MomentKind.AfterFrame: OnAfterFrame(); break;
        }
    }

    public override string ToString() => $"{GetType().Name} on '{(SceneObject is null ? "?" : SceneObject.Name)}'";
}
