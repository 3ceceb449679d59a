// The build list of scenes and loading. A load replaces the current scene at the end of the frame; objects
// marked to survive loads stay. Loaded fires after the new scene's components were enabled and before
// their first frames.
namespace Tessel.Engine.Core;

public readonly record struct Scene(int BuildIndex, string Name)
{
    public bool IsValid => BuildIndex >= 0 || Name.Length > 0;
}

public sealed class SceneLoad
{
    private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneLoad(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0.9f;

    public Task Task => done.Task;

    internal void Complete()
    {
        IsDone = true;
        done.TrySetResult();
    }
}

public sealed class SceneManager
{
    private readonly World world;
    private readonly List<(string Name, Action<World> Build)> buildList = [];
    private (Scene Scene, SceneLoad? Operation)? pending;

    internal SceneManager(World world)
    {
        this.world = world;
    }

    /// <summary>The scene now loaded; before any load, an unnamed scene with index -1.</summary>
    public Scene Current { get; private set; } = new(-1, string.Empty);

    public int Count => buildList.Count;

    /// <summary>True while a load tears the old scene down (its objects' destroy moments run inside).</summary>
    public bool IsUnloading { get; private set; }

    /// <summary>True when a load is queued for the end of this frame.</summary>
    public bool IsLoadPending => pending is not null;

    public event Action<Scene>? Loaded;

    /// <summary>Adds a scene to the build list; its index is its position in the list.</summary>
    public int Register(string name, Action<World> build)
    {
        int existing = buildList.FindIndex(s => s.Name == name);
        if (existing >= 0)
        {
            buildList[existing] = (name, build);
            return existing;
        }

        buildList.Add((name, build));
        return buildList.Count - 1;
    }

    public bool Exists(string name) => buildList.Exists(s => s.Name == name);

    public IReadOnlyList<string> Names => buildList.ConvertAll(s => s.Name);

    public Scene GetScene(int index) =>
        index >= 0 && index < buildList.Count ? new Scene(index, buildList[index].Name) : throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} in the build list.");

    public Scene GetScene(string name)
    {
        int i = buildList.FindIndex(s => s.Name == name);
        return i >= 0 ? new Scene(i, name) : throw new ArgumentException($"No scene named '{name}' in the build list.", nameof(name));
    }

    public void Load(int index) => Queue(GetScene(index), null);

    public void Load(string name) => Queue(GetScene(name), null);

    public SceneLoad LoadAsync(int index) => QueueAsync(GetScene(index));

    public SceneLoad LoadAsync(string name) => QueueAsync(GetScene(name));

    private SceneLoad QueueAsync(Scene scene)
    {
        var op = new SceneLoad(scene);
        Queue(scene, op);
        return op;
    }

    private void Queue(Scene scene, SceneLoad? op)
    {
        pending?.Operation?.Complete(); // a newer request replaces an older one that never ran
        pending = (scene, op);
        if (!world.InFrame) RunPendingLoad();
    }

    internal void RunPendingLoad()
    {
        if (pending is not { } load) return;
        pending = null;
        IsUnloading = true;
        try
        {
            foreach (var root in world.Roots.ToArray())
            {
                if (!root.SurvivesLoads) SceneObject.Destroy(root);
            }

            world.ProcessDestroyQueue();
        }
        finally
        {
            IsUnloading = false;
        }

        Current = load.Scene;
        using (world.Enter())
        {
            using (world.Build())
            {
                try
                {
                    buildList[load.Scene.BuildIndex].Build(world);
                }
                catch (Exception e)
                {
                    world.Log.Error($"Building scene '{load.Scene.Name}' failed: {e}");
                }
            }

            world.Log.Info($"Scene loaded: {load.Scene.BuildIndex} '{load.Scene.Name}'");
            try
            {
                Loaded?.Invoke(load.Scene);
            }
            catch (Exception e)
            {
                world.Log.Error($"Scene-loaded handler failed: {e}");
            }

            load.Operation?.Complete();
        }
    }
}
