using LiteNetLib;
using Tessel.Net.Relay;

namespace Tessel.Services.Server.Relay;

/// <summary>One peer's slot on the relay: its id, secret key and, once bound, its socket peer.</summary>
public abstract class RelayAllocation : IDisposable
{
    protected RelayAllocation(string ownerPlayerId, string? ownerAddress, DateTimeOffset now)
    {
        OwnerAddress = ownerAddress;
        Id = Guid.NewGuid();
        Key = RelayKeys.NewAllocationKey();
        BindKey = RelayKeys.BindKey(Key);
        OwnerPlayerId = ownerPlayerId;
        LastActivity = now;
        Channel = RelaySecureChannel.ForRelay(Id, Key);
    }

    public Guid Id { get; }

    public byte[] Key { get; }

    /// <summary>The key binds are signed with, derived once.</summary>
    public byte[] BindKey { get; }

    public string OwnerPlayerId { get; }

    /// <summary>The owner's address key, for the per-address quota (null when not counted).</summary>
    public string? OwnerAddress { get; }

    public RelaySecureChannel Channel { get; }

    /// <summary>The bound socket peer (relay thread and sweeps only, under the table's lock).</summary>
    public NetPeer? Peer { get; set; }

    public ulong LastBindNonce
    {
        get => Volatile.Read(ref LastBindNonceField);
        set => Volatile.Write(ref LastBindNonceField, value);
    }

    /// <summary>Read without the lock as a cheap first check; written under it.</summary>
    internal ulong LastBindNonceField;

    public DateTimeOffset LastActivity { get; set; }

    public bool Released { get; set; }

    public void Dispose()
    {
        Channel.Dispose();
        GC.SuppressFinalize(this);
    }
}

public sealed class HostAllocation : RelayAllocation
{
    public HostAllocation(string ownerPlayerId, string? ownerAddress, int maxConnections, DateTimeOffset now)
        : base(ownerPlayerId, ownerAddress, now)
    {
        MaxConnections = maxConnections;
    }

    public int MaxConnections { get; }

    public string? JoinCode { get; set; }

    /// <summary>Join allocations not yet released, bound or not.</summary>
    public List<ClientAllocation> Clients { get; } = [];

    /// <summary>Bound clients by connection number.</summary>
    public Dictionary<ushort, ClientAllocation> Connected { get; } = [];

    public ushort NextConnection { get; set; } = 1;

    /// <summary>The lobby that carries this allocation's join code: only its members may join.</summary>
    public string? LobbyId { get; set; }

    /// <summary>Players the host removed; they may not join this allocation again.</summary>
    public HashSet<string> Removed { get; } = new(StringComparer.Ordinal);
}

public sealed class ClientAllocation : RelayAllocation
{
    public ClientAllocation(string ownerPlayerId, string? ownerAddress, HostAllocation host, DateTimeOffset now)
        : base(ownerPlayerId, ownerAddress, now)
    {
        Host = host;
    }

    public HostAllocation Host { get; }

    /// <summary>Connection number while bound, 0 otherwise.</summary>
    public ushort Connection { get; set; }

    /// <summary>Was bound and went away: its slot is free for a newcomer while it waits for release.</summary>
    public bool HasLeft { get; set; }
}
