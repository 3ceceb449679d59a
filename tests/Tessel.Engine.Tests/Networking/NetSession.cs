using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Net.Serialization;
using Tessel.Net.Transport;
using Xunit;

namespace Tessel.Engine.Tests.Networking;

/// <summary>One peer: a test world with a network manager, recording its notifications.</summary>
internal sealed class Peer : SessionPeer
{
    public Peer()
    {
    }

    public Peer(string name, Func<bool, ITransport> transport, string? playerTemplate, string? version = null) =>
        Open(name, transport, playerTemplate, version);

    public List<string> Events { get; } = [];

    /// <summary>This peer's own player object as seen when its connection was confirmed.</summary>
    public Tessel.Engine.Networking.NetworkObject? PlayerObjectAtConnect { get; private set; }

    public TestState? StateOf(ulong clientId) => Manager.GetPlayerObject(clientId)?.GetComponent<TestState>();

    protected override void OnOpened()
    {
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
}

/// <summary>A host and clients whose players carry the test state, plus raw clients that talk the wire by hand.</summary>
internal sealed class NetSession : PeerSession<Peer>
{
    public NetSession(int clients, LinkConditions? conditions = null, string? playerTemplate = TestTemplates.Player)
        : base(playerTemplate, conditions, seed: 42)
    {
        TestTemplates.Ensure();
        StartHost();
        for (var i = 0; i < clients; i++)
        {
            AddClient();
        }
    }

    public Peer AddClient(string? version = null, bool waitForConnection = true) =>
        base.AddClient(version: version, waitForConnection: waitForConnection);

    /// <summary>A raw transport that talks the wire protocol by hand (a misbehaving client).</summary>
    public ITransport AddRawClient(string version = "1.0") => AddRawClient(out _, version);

    public ITransport AddRawClient(out List<(TransportEventKind Kind, string? Reason)> events, string version = "1.0")
    {
        var raw = Network.CreateTransport();
        Assert.True(raw.Connect());
        var seen = new List<(TransportEventKind Kind, string? Reason)>();
        events = seen;
        AddPoll(() => raw.Poll(e => seen.Add((e.Kind, e.Reason))));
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

    protected override bool HasJoined(Peer peer) => PlayerTemplate is null || Host.StateOf(peer.Manager.LocalClientId) is not null;
}
