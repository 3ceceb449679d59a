// The server's record of one connected transport peer: its client id once it said hello,
// its outgoing batches, its misbehaviour counters and its request quotas.
using Tessel.Net.Snapshots;

namespace Tessel.Engine.Networking;

internal sealed class RemotePeer(int transportPeer, double connectedAt, Action<string> report, NetworkTraffic traffic)
{
    public int TransportPeer { get; } = transportPeer;

    public double ConnectedAt { get; } = connectedAt;

    public ulong ClientId { get; set; } = ulong.MaxValue;

    /// <summary>Said hello with a matching version and got the current state.</summary>
    public bool Synced { get; set; }

    public int Strikes { get; set; }

    public HashSet<string> Logged { get; } = [];

    public PeerOutbox Outbox { get; } = new(report, traffic);

    /// <summary>Pose snapshots to and from this client.</summary>
    public SnapshotChannel Snapshots { get; } = new();

    public Dictionary<RequestKey, TokenBucket> Buckets { get; } = [];

    /// <summary>Its allowance of refused requests, shared by all kinds.</summary>
    public TokenBucket? Refusals { get; set; }
}
