// A node of the scene graph: name, tag, layer, activity, a transform and components.
namespace Tessel.Engine.Core;

public sealed partial class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    /// <summary>
    /// Cached combination of activeSelf and the ancestors' activity, kept current by
    /// UpdateActivity. It ignores liveness, which the public property adds.
    /// </summary>
    private bool activeInHierarchy;
    private string tag = "Untagged";
    private int layer;

    /// <summary>
    /// The parent's world wins over World.Current, so a child is created in the same world as its
    /// parent.
    /// </summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null)
        : this(parent?.SceneObject.World ?? World.Current ?? throw new InvalidOperationException("No current world: create objects inside a world (World.Enter())."), name, parent)
    {
    }

    public SceneObject(World world, string name, Transform? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        if (parent is null)
        {
            world.AddRoot(this);
            activeInHierarchy = true;
        }
        else
        {
            Transform.SetParent(parent, worldPositionStays: false);
            // A new object has activeSelf true, so the parent alone decides: under an inactive or
            // destroyed parent it starts inactive.
            activeInHierarchy = parent.SceneObject.ActiveInHierarchy;
        }
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>
    /// Null or empty turns into "Untagged", so the tag is never null.
    /// </summary>
    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string other) => tag == other;

    /// <summary>Layer number 0..31, used by physics masks and cameras.</summary>
    public int Layer
    {
        get => layer;
        // Out-of-range values are clamped, not rejected: 40 becomes 31 and -1 becomes 0.
        set => layer = Math.Clamp(value, 0, 31);
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy && IsAlive;

    /// <summary>False from the moment it is destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Kept when another scene is loaded (root objects only; a child goes with its root).</summary>
    public bool SurvivesLoads { get; private set; }

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    /// <summary>
    /// The flag goes on the root because a scene load tests only the world's roots; calling this on
    /// a child therefore keeps the whole tree.
    /// </summary>
    public void SurviveLoads() => Transform.Root.SceneObject.SurvivesLoads = true;

    /// <summary>
    /// Under an inactive parent only activeSelf changes: activity in the hierarchy stays false, so
    /// no enable or disable work follows until the parent is activated.
    /// </summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active || !IsAlive) return;
        bool was = activeInHierarchy;
        activeSelf = active;
        OnHierarchyActivityMaybeChanged(was);
    }

    /// <summary>
    /// The component's constructor runs before Attach sets its SceneObject, so constructor code
    /// cannot rely on the owner.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        // Activator also needs a public parameterless constructor and throws without one.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type} is not a concrete component type.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// T may be an interface, since it is only constrained to a class type. With several matches
    /// the earliest attached wins; destroyed components are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c.Alive && c is T t) return t;
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark hides that the out value is null when this returns false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return list;
    }

    /// <summary>First component of the type on this object or a descendant, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object cuts off its whole subtree, so starting on one yields null unless
        // includeInactive is set.
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // By index: a foreach through the read-only interface would box an enumerator per node walked.
        var childList = Transform.Children;
        for (int childIndex = 0; childIndex < childList.Count; childIndex++)
        {
            var child = childList[childIndex];
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }

        return null;
    }

    /// <summary>
    /// Same order and pruning as GetComponentInChildren, but collects every match into a new list,
    /// empty when nothing fits.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectTree(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Starts at this object and climbs to the root. Unlike the child searches, it does not look at
    /// activity.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }

        return null;
    }

    public List<T> GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent) t.SceneObject.CollectOwn(list);
        return list;
    }

    /// <summary>
    /// Only queues the object with its world; null or already destroyed objects are ignored, so
    /// repeated calls after destruction do nothing.
    /// </summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        obj.World.QueueDestroy(obj);
    }

    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null || !obj.IsAlive) return;
        // A delay of zero or less takes the same path as the overload without a delay.
        if (delaySeconds <= 0f) Destroy(obj);
        else obj.World.QueueDestroyLater(obj, delaySeconds);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || !component.Alive) return;
        component.World.QueueDestroy(component);
    }

    public override string ToString() => Name;

    internal void CollectTree<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy)) return;
        CollectOwn(list);
        var childList = Transform.Children;
        for (int childIndex = 0; childIndex < childList.Count; childIndex++)
        {
            var child = childList[childIndex];
            child.SceneObject.CollectTree(list, includeInactive);
        }
    }

    /// <summary>
    /// Flips flags only, for the object, its components and all descendants; it detaches nothing
    /// and runs no moments. Searches skip the dead from here on.
    /// </summary>
    internal void MarkDead()
    {
        IsAlive = false;
        foreach (var c in components) c.Alive = false;
        var childList = Transform.Children;
        for (int childIndex = 0; childIndex < childList.Count; childIndex++)
        {
            var child = childList[childIndex];
            child.SceneObject.MarkDead();
        }
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Recomputes activity down the tree and runs the enable/disable moments that follow from it.</summary>
    internal void OnHierarchyActivityMaybeChanged(bool wasActiveInHierarchy)
    {
        UpdateActivity();
        if (activeInHierarchy == wasActiveInHierarchy) return;
        if (!activeInHierarchy) World.Routines.StopTree(this);
        World.Activation.RefreshTree(this);
    }

    /// <summary>
    /// Works top down because each child reads its parent's fresh field. With the parent off, a
    /// child whose activeSelf is true becomes inactive; turning the parent on restores it, since
    /// activeSelf was never touched.
    /// </summary>
    private void UpdateActivity()
    {
        var parent = Transform.Parent;
        activeInHierarchy = activeSelf && (parent is null || parent.SceneObject.activeInHierarchy);
        var childList = Transform.Children;
        for (int childIndex = 0; childIndex < childList.Count; childIndex++)
        {
            var child = childList[childIndex];
            child.SceneObject.UpdateActivity();
        }
    }

    /// <summary>
    /// Shared end of both AddComponent forms. Owner and moment mask are set and the component is
    /// listed before Refresh, so activation finds it complete. Several components of one type are
    /// allowed.
    /// </summary>
    private Component Attach(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.SceneObject = this;
        c.Moments = MomentTypes.For(c.GetType());
        components.Add(c);
        World.Activation.Refresh(c);
        return c;
    }

    /// <summary>
    /// Appends without clearing, which lets the tree and parent walks gather into one shared list.
    /// </summary>
    private void CollectOwn<T>(List<T> list) where T : class
    {
        foreach (var c in components)
        {
            if (c.Alive && c is T t) list.Add(t);
        }
    }
}
