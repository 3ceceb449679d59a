// Brings components in line with their object's activity and their own enabled flag: create (once, when
// the object is first active), enable, disable; queues start and registers step moments. Inside a build
// scope (templates, scene loads) this waits until the whole tree exists, so builders can set fields first.
namespace Tessel.Engine.Core;

internal sealed class Activation
{
    private readonly World world;
    private readonly List<SceneObject> deferred = [];
    private int buildDepth;

    public Activation(World world)
    {
        this.world = world;
    }

    public List<Component> PendingStart { get; } = [];

    public bool Building => buildDepth > 0;

    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Walk each built tree once, from its topmost changed object, in the order the trees were begun.
        var changed = new HashSet<SceneObject>(deferred);
        var tops = new List<SceneObject>();
        var seen = new HashSet<SceneObject>();
        foreach (var o in deferred)
        {
            var top = o;
            for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            {
                if (changed.Contains(t.SceneObject)) top = t.SceneObject;
            }

            if (seen.Add(top)) tops.Add(top);
        }

        deferred.Clear();
        foreach (var top in tops)
        {
            if (top.IsAlive) Walk(top);
        }
    }

    public void Refresh(Component c)
    {
        if (Building)
        {
            deferred.Add(c.SceneObject);
            return;
        }

        Apply(c);
    }

    public void RefreshTree(SceneObject root)
    {
        if (Building)
        {
            deferred.Add(root);
            return;
        }

        Walk(root);
    }

    private void Walk(SceneObject o)
    {
        if (!o.IsAlive) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) Apply(comps[i]);
        var children = o.Transform.Children;
        if (children.Count == 0) return;
        // A moment may reshape the tree; walk a snapshot.
        var snapshot = children.ToArray();
        foreach (var child in snapshot)
        {
            if (child.Parent == o.Transform) Walk(child.SceneObject);
        }
    }

    private void Apply(Component c)
    {
        if (!c.Alive) return;
        var o = c.SceneObject;
        bool active = o.ActiveInHierarchy;
        if (active && !c.Created)
        {
            c.Created = true;
            Guard(c, "OnCreate", c.InvokeCreate);
            if (!c.Alive) return;
        }

        bool shouldRun = active && c.Enabled && o.IsAlive;
        if (shouldRun && !c.Running)
        {
            c.Running = true;
            Guard(c, "OnEnable", c.InvokeEnable);
            if (!c.Running || !c.Alive) return;
            if (!c.Started)
            {
                if (!c.PendingStart)
                {
                    c.PendingStart = true;
                    PendingStart.Add(c);
                }
            }
            else
            {
                world.RegisterSteps(c);
            }
        }
        else if (!shouldRun && c.Running)
        {
            c.Running = false;
            world.UnregisterSteps(c);
            Guard(c, "OnDisable", c.InvokeDisable);
        }
    }

    /// <summary>Runs OnStart for every enabled component that has not started; repeats for components those starts create.</summary>
    public void RunStarts()
    {
        while (PendingStart.Count > 0)
        {
            var batch = PendingStart.ToArray();
            PendingStart.Clear();
            foreach (var c in batch)
            {
                c.PendingStart = false;
                if (!c.Alive || !c.Running || c.Started) continue;
                c.Started = true;
                Guard(c, "OnStart", c.InvokeStart);
                if (c.Alive && c.Running) world.RegisterSteps(c);
            }
        }
    }

    public void Guard(Component c, string moment, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            world.Log.Error($"{moment} of {c} failed: {e}");
        }
    }
}
