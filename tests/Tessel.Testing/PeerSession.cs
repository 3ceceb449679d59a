// A host and clients in one process over the in-memory network, each a test world with its network manager,
// stepped frame by frame. Fixtures derive from it, give each peer its content in SetUpPeer and start the host.
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Net.Transport;

namespace Tessel.Testing;

/// <summary>One peer of a <see cref="PeerSession{TPeer}"/> (or on its own, over any transport): a test world,
/// its network manager and its log.</summary>
public class SessionPeer : IDisposable
{
    public World World { get; private set; } = null!;

    public NetworkManager Manager { get; private set; } = null!;

    public string Name => World.Name;

    /// <summary>Every line the world logged, from its creation.</summary>
    public List<LogEntry> Logs { get; } = [];

    public IEnumerable<LogEntry> Errors => Logs.Where(l => l.Level == LogLevel.Error);

    public T Run<T>(Func<T> action)
    {
        using (World.Enter()) return action();
    }

    public void Run(Action action)
    {
        using (World.Enter()) action();
    }

    /// <summary>Builds the peer's world: <paramref name="setUp"/>'s content first (in the entered world), then
    /// the multiplayer object with the transport and the network manager.</summary>
    public void Open(string name, Func<bool, ITransport> transport, string? playerTemplate, string? version = null, Action? setUp = null)
    {
        World = TestWorld.Create(log: Logs.Add, name: name);
        using (World.Enter())
        {
            setUp?.Invoke();
            using (World.Build())
            {
                var root = new SceneObject("MultiplayerObj") { Tag = "MultiplayerObj" };
                root.AddComponent<NetworkTransport>().SetTransportFactory(transport);
                Manager = root.AddComponent<NetworkManager>();
                Manager.PlayerTemplate = playerTemplate;
                Manager.ApplicationVersion = version ?? "1.0";
            }

            OnOpened();
        }
    }

    public void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs once the network manager exists, before the session starts (subscribe to its events here).</summary>
    protected virtual void OnOpened()
    {
    }
}

/// <summary>A step limit ran out before the awaited condition held.</summary>
public sealed class ConditionNotMetException(string message) : Exception(message);

public class PeerSession<TPeer> : IDisposable
    where TPeer : SessionPeer, new()
{
    public const float FrameTime = 1f / 60f;

    private readonly List<Action> polls = [];
    private TPeer? host;

    public PeerSession(string? playerTemplate, LinkConditions? conditions = null, int seed = 7)
    {
        PlayerTemplate = playerTemplate;
        Network = new InMemoryNetwork(conditions, seed);
    }

    public InMemoryNetwork Network { get; }

    /// <summary>What the host spawns for every player (null: no player objects).</summary>
    public string? PlayerTemplate { get; }

    public TPeer Host => host ?? throw new InvalidOperationException("the host has not been started");

    public List<TPeer> Clients { get; } = [];

    public IEnumerable<TPeer> All => host is null ? Clients : Clients.Prepend(host);

    /// <summary>Starts the host and runs <paramref name="settleFrames"/> frames.</summary>
    public TPeer StartHost(int settleFrames = 0, Action<TPeer>? setUp = null)
    {
        host = NewPeer("host", setUp);
        if (!host.Manager.StartHost()) throw new InvalidOperationException("the host did not start");
        Step(settleFrames);
        return host;
    }

    /// <summary>Connects one more client (at the start or late into the session). Unless told not to wait, steps
    /// until it is connected, every listening peer holds the host's objects and <see cref="HasJoined"/> holds,
    /// then runs <paramref name="settleFrames"/> frames.</summary>
    public TPeer AddClient(Action<TPeer>? setUp = null, string? version = null, bool waitForConnection = true, int settleFrames = 0)
    {
        var peer = NewPeer($"client{Clients.Count + 1}", setUp, version);
        Clients.Add(peer);
        if (!peer.Manager.StartClient()) throw new InvalidOperationException($"{peer.Name} did not start");
        if (!waitForConnection) return peer;
        StepUntil(() => peer.Manager.IsConnectedClient
            && All.All(p => !p.Manager.IsListening || p.Manager.SpawnedObjects.Count == Host.Manager.SpawnedObjects.Count)
            && HasJoined(peer));
        Step(settleFrames);
        return peer;
    }

    /// <summary>Runs after every peer's frames, each frame (a raw transport that must be polled).</summary>
    public void AddPoll(Action poll) => polls.Add(poll);

    /// <summary>Runs frames of every peer whose world is still alive, host first.</summary>
    public void Step(int frames = 1)
    {
        for (int f = 0; f < frames; f++)
        {
            foreach (var p in All.ToArray())
            {
                if (!p.World.IsDisposed) p.World.Frame(FrameTime);
            }

            foreach (var poll in polls) poll();
        }
    }

    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Step();
        if (!condition()) throw new ConditionNotMetException($"condition not met within {maxFrames} frames");
    }

    public void Dispose()
    {
        Exception? first = null;
        foreach (var p in All)
        {
            try
            {
                p.Dispose();
            }
            catch (Exception e)
            {
                first ??= e;
            }
        }

        GC.SuppressFinalize(this);
        if (first is not null) throw first;
    }

    /// <summary>The peer's content, built in its world before its network manager exists.</summary>
    protected virtual void SetUpPeer(TPeer peer)
    {
    }

    /// <summary>What a fixture waits for beyond the connection, before a new client counts as joined.</summary>
    protected virtual bool HasJoined(TPeer peer) => true;

    private TPeer NewPeer(string name, Action<TPeer>? setUp, string? version = null)
    {
        var peer = new TPeer();
        peer.Open(name, _ => Network.CreateTransport(), PlayerTemplate, version, () =>
        {
            setUp?.Invoke(peer);
            SetUpPeer(peer);
        });
        return peer;
    }
}
