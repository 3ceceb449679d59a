using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Net.Serialization;
using Tessel.Net.Transport;
using Xunit;

namespace Tessel.Engine.Tests.Networking;

/// <summary>One peer: a headless world with a network manager, recording its notifications and log.</summary>
internal sealed class Peer : IDisposable
{
    public Peer(string name, Func<bool, ITransport> transport, string? playerTemplate, string? version = null)
    {
        World = TestWorld.Create(new WorldOptions { Seed = 1, Name = name }, Logs.Add);
        using var scope = World.Enter();
        var root = new SceneObject("MultiplayerObj") { Tag = "MultiplayerObj" };
        root.AddComponent<NetworkTransport>().SetTransportFactory(transport);
        Manager = root.AddComponent<NetworkManager>();
        Manager.PlayerTemplate = playerTemplate;
        Manager.ApplicationVersion = version ?? "1.0";
        Manager.ServerStopped += () => Events.Add("server stopped");
        Manager.ClientStarted += () => Events.Add("client started");
        Manager.ClientStopped += () => Events.Add("client stopped");
        Manager.ClientConnected += id =>
        {
            Events.Add($"connected {id}");
            PlayerObjectAtConnect ??= Manager.LocalPlayerObject;
        };
        Manager.ClientDisconnected += id => Events.Add($"disconnected {id}");
    }

    public World World { get; }

    public NetworkManager Manager { get; }

    public List<string> Events { get; } = [];

    /// <summary>This peer's own player object as seen when its connection was confirmed.</summary>
    public Tessel.Engine.Networking.NetworkObject? PlayerObjectAtConnect { get; private set; }

    public List<LogEntry> Logs { get; } = [];

    public IEnumerable<LogEntry> Errors => Logs.Where(l => l.Level == LogLevel.Error);

    public TestState? StateOf(ulong clientId) => Manager.GetPlayerObject(clientId)?.GetComponent<TestState>();

    public void Dispose() => World.Dispose();
}

/// <summary>A host and clients in one process, stepped frame by frame over the in-memory transport.</summary>
internal sealed class NetSession : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly List<Action> extraPolls = [];

    public NetSession(int clients, LinkConditions? conditions = null, string? playerTemplate = TestTemplates.Player)
    {
        TestTemplates.Ensure();
        Network = new InMemoryNetwork(conditions, seed: 42);
        PlayerTemplate = playerTemplate;
        Host = new Peer("host", _ => Network.CreateTransport(), playerTemplate);
        Assert.True(Host.Manager.StartHost());
        for (var i = 0; i < clients; i++)
        {
            AddClient();
        }
    }

    public InMemoryNetwork Network { get; }

    public string? PlayerTemplate { get; }

    public Peer Host { get; }

    public List<Peer> Clients { get; } = [];

    public IEnumerable<Peer> All => Clients.Prepend(Host);

    public Peer AddClient(string? version = null, bool waitForConnection = true)
    {
        var peer = new Peer($"client{Clients.Count + 1}", _ => Network.CreateTransport(), PlayerTemplate, version);
        Clients.Add(peer);
        Assert.True(peer.Manager.StartClient());
        if (waitForConnection)
        {
            StepUntil(() => peer.Manager.IsConnectedClient && (PlayerTemplate is null || Host.StateOf(peer.Manager.LocalClientId) is not null)
                && All.All(p => !p.Manager.IsListening || p.Manager.SpawnedObjects.Count == Host.Manager.SpawnedObjects.Count));
        }

        return peer;
    }

    /// <summary>A raw transport that talks the wire protocol by hand (a misbehaving client).</summary>
    public ITransport AddRawClient(string version = "1.0") => AddRawClient(out _, version);

    public ITransport AddRawClient(out List<(TransportEventKind Kind, string? Reason)> events, string version = "1.0")
    {
        var raw = Network.CreateTransport();
        Assert.True(raw.Connect());
        var seen = new List<(TransportEventKind Kind, string? Reason)>();
        events = seen;
        extraPolls.Add(() => raw.Poll(e => seen.Add((e.Kind, e.Reason))));
        var w = new NetWriter();
        w.WriteByte(1);
        w.WriteUInt32(0x314C5354);
        w.WriteUInt16(NetworkManager.ProtocolVersion);
        w.WriteString(version);
        SendMessages(raw, w.WrittenSpan.ToArray());
        var before = Host.Manager.ConnectedClientIds.Count;
        StepUntil(() => Host.Manager.ConnectedClientIds.Count > before);
        return raw;
    }

    /// <summary>Sends messages in one datagram, each with its length in front.</summary>
    public static void SendMessages(ITransport raw, params byte[][] messages)
    {
        var w = new NetWriter();
        foreach (var m in messages)
        {
            w.WriteVarUInt((uint)m.Length);
            w.WriteBytes(m);
        }

        raw.Send(0, w.WrittenSpan, Delivery.ReliableOrdered);
    }

    public void Step(int frames = 1)
    {
        for (var f = 0; f < frames; f++)
        {
            foreach (var p in All.ToArray())
            {
                if (!p.World.IsDisposed)
                {
                    p.World.Frame(FrameTime);
                }
            }

            foreach (var poll in extraPolls)
            {
                poll();
            }
        }
    }

    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        Assert.True(condition(), $"condition not met within {maxFrames} frames");
    }

    public void Dispose()
    {
        foreach (var p in All)
        {
            p.Dispose();
        }
    }
}
