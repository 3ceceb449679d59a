// The session: starts this world as host (server plus client 0), server or client, owns the
// transport, the spawned objects and the network tick, and raises the session notifications.
// Everything runs on the world's main thread; receiving happens in frame step 1, the tick in step 5.
using Tessel.Engine.Core;
using Tessel.Net.Serialization;
using Tessel.Net.Snapshots;
using Tessel.Net.Transport;

namespace Tessel.Engine.Networking;

public sealed partial class NetworkManager : Component
{
    /// <summary>The server's own client id (the host's local client).</summary>
    public const ulong ServerClientId = 0;

    /// <summary>Bumped whenever the wire format changes; peers must agree on it.</summary>
    public const ushort ProtocolVersion = 3;

    internal const uint Magic = 0x314C5354; // "TSL1"
    internal const int MaxPacketBytes = 256 * 1024;
    internal const int MaxMessageBytes = 64 * 1024;

    private readonly Dictionary<ulong, NetworkObject> spawned = [];
    private readonly List<NetworkObject> spawnOrder = [];
    private readonly Dictionary<ulong, NetworkObject> playerObjects = [];
    private readonly List<ReplicatedVariable> dirty = [];
    private readonly List<NetworkTransform> transforms = [];
    private readonly List<TickPose> tickPoses = [];
    private readonly List<OutgoingValue> outgoing = [];
    private readonly NetWriter values = new(16 * MaxMessageBytes);
    private readonly List<(SnapshotKey Key, PoseState State)> receivedPoses = [];
    private SnapshotChannel serverChannel = new();
    private bool transformsSorted;
    private readonly NetReader packetReader = new();
    private readonly NetReader messageReader = new();
    private readonly NetWriter scratch = new(MaxMessageBytes);
    private ITransport? transport;
    private ulong nextObjectId = 1;
    private double tickAccumulator;
    private bool surviveSceneLoads;

    public NetworkManager()
    {
        serverOutbox = new PeerOutbox(ReportSendProblem, Traffic);
    }

    /// <summary>What this manager has sent, by kind of message.</summary>
    public NetworkTraffic Traffic { get; } = new();

    /// <summary>The current world's network manager, if any.</summary>
    public static NetworkManager? Singleton => World.Current is { } w ? ForWorld(w) : null;

    /// <summary>Network tick rate in ticks per second.</summary>
    public int TickRate { get; set; } = 30;

    /// <summary>Networked template spawned automatically as every connected client's player object (none when null).</summary>
    public string? PlayerTemplate { get; set; }

    /// <summary>Version text peers must share; defaults to the application's version.</summary>
    public string? ApplicationVersion { get; set; }

    /// <summary>Malformed messages a client may send before it is disconnected.</summary>
    public int MaxMalformedMessages { get; set; } = 5;

    /// <summary>Seconds a newly connected peer has to say hello.</summary>
    public float HandshakeTimeoutSeconds { get; set; } = 10f;

    /// <summary>When true the manager's object survives scene loads (otherwise a load ends the session).</summary>
    public bool SurviveSceneLoads
    {
        get => surviveSceneLoads;
        set
        {
            surviveSceneLoads = value;
            if (value && IsAlive)
            {
                SceneObject.SurviveLoads();
            }
        }
    }

    public bool IsServer { get; private set; }

    public bool IsClient { get; private set; }

    public bool IsHost => IsServer && IsClient;

    /// <summary>True between a successful start and shutdown.</summary>
    public bool IsListening { get; private set; }

    /// <summary>A client whose connection the server confirmed (the host always is).</summary>
    public bool IsConnectedClient { get; private set; }

    public ulong LocalClientId { get; private set; }

    /// <summary>Why the last session ended from the other side (null when it ended locally).</summary>
    public string? DisconnectReason { get; private set; }

    public long CurrentTick { get; private set; }

    public IReadOnlyDictionary<ulong, NetworkObject> SpawnedObjects => spawned;

    /// <summary>Clients with a confirmed connection (the host's own client 0 included). Server only.</summary>
    public IReadOnlyCollection<ulong> ConnectedClientIds => connectedClients;

    public NetworkObject? LocalPlayerObject => GetPlayerObject(LocalClientId);

    public IEnumerable<string> NetworkTemplateNames => NetworkTemplates.All;

    internal bool IsClientOrServer => IsListening;

    public event Action? ServerStarted;

    public event Action? ServerStopped;

    public event Action? ClientStarted;

    public event Action? ClientStopped;

    public event Action<ulong>? ClientConnected;

    public event Action<ulong>? ClientDisconnected;

    /// <summary>Raised at every network tick, before changed values and transforms are sent.</summary>
    public event Action? Tick;

    public NetworkObject? GetPlayerObject(ulong clientId) =>
        playerObjects.TryGetValue(clientId, out var o) && o.IsSpawned ? o : null;

    public bool TryGetSpawnedObject(ulong networkObjectId, out NetworkObject networkObject) =>
        spawned.TryGetValue(networkObjectId, out networkObject!);

    /// <summary>Registers a networked template (same as <see cref="NetworkTemplates.Register"/>).</summary>
    public static void RegisterTemplate(string name, Func<SceneObject> build) => NetworkTemplates.Register(name, build);

    public PeerStatistics GetStatistics(ulong clientId)
    {
        if (transport is null)
        {
            return default;
        }

        if (!IsServer)
        {
            return transport.GetStatistics(0);
        }

        foreach (var p in peers.Values)
        {
            if (p.ClientId == clientId)
            {
                return transport.GetStatistics(p.TransportPeer);
            }
        }

        return default;
    }

    public bool StartHost() => Start(server: true, client: true);

    public bool StartServer() => Start(server: true, client: false);

    /// <summary>Starts connecting; returns whether the attempt could start. The connection is
    /// confirmed later by <see cref="ClientConnected"/>, or refused by <see cref="ClientDisconnected"/>.</summary>
    public bool StartClient() => Start(server: false, client: true);

    /// <summary>Ends the session: clients are told, every spawned object is destroyed, the stop notifications fire.</summary>
    public void Shutdown() => Stop(remoteReason: null);

    internal static NetworkManager? ForWorld(World world)
    {
        var m = world.FindSystem<NetworkSystem>()?.Manager;
        return m is not null && m.IsAlive ? m : null;
    }

    protected override void OnCreate()
    {
        var system = World.GetSystem<NetworkSystem>();
        if (system.Manager is { IsAlive: true } other && other != this)
        {
            World.Log.Warning("a second network manager was created; the first one stays in charge");
            return;
        }

        system.Manager = this;
        if (surviveSceneLoads)
        {
            SceneObject.SurviveLoads();
        }
    }

    protected override void OnDestroy()
    {
        Shutdown();
        if (World.FindSystem<NetworkSystem>() is { } system && system.Manager == this)
        {
            system.Manager = null;
        }
    }

    private bool Start(bool server, bool client)
    {
        if (IsListening)
        {
            World.Log.Warning("the network manager is already running");
            return false;
        }

        var system = World.GetSystem<NetworkSystem>();
        if (system.Manager is { IsAlive: true, IsListening: true } running && running != this)
        {
            World.Log.Error("another network manager is already running in this world");
            return false;
        }

        system.Manager = this;

        var settings = GetComponent<NetworkTransport>() ?? SceneObject.AddComponent<NetworkTransport>();
        ITransport created;
        try
        {
            created = settings.Create(server);
        }
        catch (Exception e)
        {
            World.Log.Error($"could not create the transport: {e.Message}");
            return false;
        }

        var ok = server ? created.Listen() : created.Connect();
        if (!ok)
        {
            created.Dispose();
            World.Log.Error(server ? "could not listen for connections" : "could not start connecting");
            return false;
        }

        using var scope = World.Enter();
        transport = created;
        IsServer = server;
        IsClient = client;
        IsListening = true;
        IsConnectedClient = false;
        DisconnectReason = null;
        LocalClientId = ServerClientId;
        CurrentTick = 0;
        tickAccumulator = 0;
        nextObjectId = 1;
        nextClientId = 1;
        serverChannel = new SnapshotChannel();

        if (server)
        {
            Raise(ServerStarted);
        }

        if (client)
        {
            Raise(ClientStarted);
        }

        if (server && client)
        {
            IsConnectedClient = true;
            connectedClients.Add(ServerClientId);
            SpawnPlayerObjectFor(ServerClientId);
            Raise(ClientConnected, ServerClientId);
        }

        return true;
    }

    private void Stop(string? remoteReason)
    {
        if (!IsListening)
        {
            return;
        }

        using var scope = World.Enter();
        var wasServer = IsServer;
        var wasClient = IsClient;
        if (wasServer)
        {
            foreach (var p in peers.Values)
            {
                p.Outbox.Flush(transport!, p.TransportPeer);
                transport!.Flush();
                transport.Disconnect(p.TransportPeer, "host shut down");
            }
        }
        else
        {
            FlushAll();
        }

        IsListening = false;
        DisconnectReason = remoteReason;
        DestroyAllSpawned();
        peers.Clear();
        connectedClients.Clear();
        playerObjects.Clear();
        dirty.Clear();
        transforms.Clear();
        var t = transport;
        transport = null;
        t?.Shutdown();
        t?.Dispose();
        IsServer = false;
        IsClient = false;
        IsConnectedClient = false;

        if (wasClient)
        {
            Raise(ClientStopped);
        }

        if (wasServer)
        {
            Raise(ServerStopped);
        }
    }

    private void DestroyAllSpawned()
    {
        foreach (var o in spawnOrder.ToArray())
        {
            ForgetSpawned(o);
            if (o.IsAlive)
            {
                SceneObject.Destroy(o.SceneObject);
            }
        }

        spawned.Clear();
        spawnOrder.Clear();
    }

    private void ReportSendProblem(string problem) => World.Log.Warning($"network send: {problem}");

    private void Raise(Action? handler)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            World.Log.Error($"network notification handler failed: {e}");
        }
    }

    private void Raise(Action<ulong>? handler, ulong clientId)
    {
        try
        {
            handler?.Invoke(clientId);
        }
        catch (Exception e)
        {
            World.Log.Error($"network notification handler failed: {e}");
        }
    }
}
