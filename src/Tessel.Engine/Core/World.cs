// One running game instance: scene graph, clock, settings, log, systems and the frame loop, standing on a
// platform (window or headless). Several worlds can live in one process; World.Current is the one whose code
// is running.
using Tessel.Engine.Platform;

namespace Tessel.Engine.Core;

public sealed class WorldOptions
{
    /// <summary>What the world runs on (open a window first for a windowed world); headless when not given.
    /// The world disposes it last.</summary>
    public GamePlatform? Platform { get; set; }

    /// <summary>Where settings live; an in-memory store when not given.</summary>
    public IStoredSettingsStore? Settings { get; set; }

    public int? Seed { get; set; }

    /// <summary>Log to stderr as well (tests usually turn it off).</summary>
    public bool LogToStandardError { get; set; } = true;

    public string Name { get; set; } = "world";

    /// <summary>Receives every log line from the start, including those written while the world is built.</summary>
    public Action<LogEntry>? LogSink { get; set; }
}

public sealed partial class World : IDisposable
{
    [ThreadStatic]
    private static World? current;

    private readonly List<SceneObject> roots = [];
    private readonly Dictionary<Type, WorldSystem> systemsByType = [];
    private readonly List<WorldSystem> systems = [];
    private readonly Dictionary<object, object?> statics = new(ReferenceEqualityComparer.Instance);
    private readonly MomentList physicsMoments = new(MomentKind.PhysicsStep);
    private readonly MomentList frameMoments = new(MomentKind.Frame);
    private readonly MomentList afterFrameMoments = new(MomentKind.AfterFrame);
    private readonly WorldSynchronizationContext syncContext;
    private bool disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        Platform = options.Platform ?? new HeadlessPlatform();
        Log = new Log { ToStandardError = options.LogToStandardError };
        if (options.LogSink is { } sink) Log.Written += sink;
        Settings = new StoredSettings(options.Settings ?? new MemorySettingsStore(), Log);
        Random = new GameRandom(options.Seed);
        Activation = new Activation(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        App = new AppInfo(this);
        syncContext = new WorldSynchronizationContext(this);
        // The newest world is current on its thread until another is entered; tests with one world need nothing more.
        current = this;
    }

    public static World? Current => current;

    public string Name { get; }

    /// <summary>What the world runs on: where its systems take their backends, the clipboard and focus.</summary>
    public GamePlatform Platform { get; }

    /// <summary>No window: the platform's backends are the null ones.</summary>
    public bool Headless => !Platform.HasWindow;

    public GameTime Time { get; } = new();

    public Log Log { get; }

    public StoredSettings Settings { get; }

    public GameRandom Random { get; }

    public SceneManager Scenes { get; }

    public AppInfo App { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public bool IsDisposed => disposed;

    public SynchronizationContext SynchronizationContext => syncContext;

    internal Activation Activation { get; }

    internal RoutineRunner Routines { get; }

    /// <summary>Makes this world current (and its synchronisation context) until the returned scope ends.</summary>
    public IDisposable Enter() => new Scope(this);

    public T GetSystem<T>() where T : WorldSystem, new() =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : CreateSystem<T>();

    // Apart from the lookup so the lambda's closure is only allocated when a system is really created.
    private T CreateSystem<T>() where T : WorldSystem, new()
    {
        var created = new T { World = this };
        systemsByType[typeof(T)] = created;
        int at = systems.FindLastIndex(x => x.Order <= created.Order) + 1;
        systems.Insert(at, created);
        using (Enter()) created.OnAttach();
        return created;
    }

    public T? FindSystem<T>() where T : WorldSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public IReadOnlyList<WorldSystem> Systems => systems;

    /// <summary>Opens a build scope: objects created inside get their create/enable moments only when the
    /// outermost scope ends, so a builder can set fields first.</summary>
    public IDisposable Build() => new BuildScope(this);

    internal bool TryGetStatic(object key, out object? value) => statics.TryGetValue(key, out value);

    internal void SetStatic(object key, object? value) => statics[key] = value;

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!roots.Remove(o)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    internal void RegisterSteps(Component c)
    {
        if ((c.Moments & MomentMask.PhysicsStep) != 0) physicsMoments.Add(c);
        if ((c.Moments & MomentMask.Frame) != 0) frameMoments.Add(c);
        if ((c.Moments & MomentMask.AfterFrame) != 0) afterFrameMoments.Add(c);
    }

    internal void UnregisterSteps(Component c)
    {
        physicsMoments.Remove(c);
        frameMoments.Remove(c);
        afterFrameMoments.Remove(c);
    }

    public void Dispose()
    {
        if (disposed) return;
        using (Enter())
        {
            foreach (var root in roots.ToArray()) SceneObject.Destroy(root);
            ProcessDestroyQueue();
            for (int i = systems.Count - 1; i >= 0; i--)
            {
                try
                {
                    systems[i].OnDispose();
                }
                catch (Exception e)
                {
                    Log.Error($"Disposing {systems[i].GetType().Name} failed: {e}");
                }
            }

            if (Settings.IsDirty) Settings.Save();
        }

        disposed = true;
        Platform.Dispose();
        Log.Dispose();
        if (current == this) current = null;
    }

    private sealed class Scope : IDisposable
    {
        private readonly World? previousWorld;
        private readonly SynchronizationContext? previousContext;
        private bool done;

        public Scope(World world)
        {
            previousWorld = current;
            previousContext = SynchronizationContext.Current;
            current = world;
            SynchronizationContext.SetSynchronizationContext(world.syncContext);
        }

        public void Dispose()
        {
            if (done) return;
            done = true;
            current = previousWorld;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private sealed class BuildScope : IDisposable
    {
        private readonly World world;
        private bool done;

        public BuildScope(World world)
        {
            this.world = world;
            world.Activation.BeginBuild();
        }

        public void Dispose()
        {
            if (done) return;
            done = true;
            world.Activation.EndBuild();
        }
    }
}
