using Tessel.Net.Relay;

namespace Tessel.Services.Server.Relay;

/// <summary>
/// The relay's control state: host allocations, their join codes and join allocations. Shared by
/// the HTTP routes and the UDP data plane; every member takes the one lock.
/// </summary>
public sealed class RelayAllocations : IRelayChannelDirectory, IDisposable
{
    public const int MaxConnectionsLimit = 100;
    public const int MaxAllocations = 20_000;
    public static readonly TimeSpan IdleRelease = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan IdleReleaseHostAlone = TimeSpan.FromSeconds(60);

    private readonly Dictionary<Guid, RelayAllocation> byId = [];
    private readonly Dictionary<string, HostAllocation> byJoinCode = new(StringComparer.Ordinal);
    private readonly TimeProvider time;

    public RelayAllocations(TimeProvider time)
    {
        this.time = time;
    }

    /// <summary>Raised after an allocation was released, outside the lock (the data plane drops its peer).</summary>
    public event Action<RelayAllocation>? Released;

    public Lock Gate { get; } = new();

    public DateTimeOffset Now => time.GetUtcNow();

    public int Count
    {
        get
        {
            lock (Gate)
            {
                return byId.Count;
            }
        }
    }

    public HostAllocation Create(string playerId, int maxConnections)
    {
        if (maxConnections < 1 || maxConnections > MaxConnectionsLimit)
        {
            throw ServiceError.Invalid($"maximum connections must be between 1 and {MaxConnectionsLimit}");
        }

        var allocation = new HostAllocation(playerId, maxConnections, time.GetUtcNow());
        lock (Gate)
        {
            if (byId.Count >= MaxAllocations)
            {
                throw new ServiceError(503, ServiceErrorCode.ServiceUnavailable, "the relay is full, try again later");
            }

            byId[allocation.Id] = allocation;
        }

        return allocation;
    }

    /// <summary>The join code of a live host allocation owned by the player (made on first request).</summary>
    public string GetJoinCode(string playerId, Guid allocationId)
    {
        lock (Gate)
        {
            if (!byId.TryGetValue(allocationId, out var found) || found is not HostAllocation host || host.Released)
            {
                throw ServiceError.NotFound(ServiceErrorCode.AllocationNotFound, "allocation not found");
            }

            if (host.OwnerPlayerId != playerId)
            {
                throw ServiceError.Forbidden("only the allocation's owner may get its join code");
            }

            if (host.JoinCode is null)
            {
                string code;
                do
                {
                    code = JoinCodes.NewCode();
                }
                while (byJoinCode.ContainsKey(code));

                host.JoinCode = code;
                byJoinCode[code] = host;
            }

            return host.JoinCode;
        }
    }

    public ClientAllocation Join(string playerId, string? joinCode)
    {
        string code = JoinCodes.Normalize(joinCode)
            ?? throw ServiceError.Invalid("failed to join relay: invalid join code");
        lock (Gate)
        {
            if (!byJoinCode.TryGetValue(code, out var host) || host.Released)
            {
                throw ServiceError.NotFound(ServiceErrorCode.JoinCodeNotFound, "failed to join relay: join code not found");
            }

            if (host.Clients.Count(c => !c.HasLeft) >= host.MaxConnections)
            {
                throw ServiceError.Conflict(ServiceErrorCode.AllocationFull, "failed to join relay: allocation is full");
            }

            if (byId.Count >= MaxAllocations)
            {
                throw new ServiceError(503, ServiceErrorCode.ServiceUnavailable, "the relay is full, try again later");
            }

            var client = new ClientAllocation(playerId, host, time.GetUtcNow());
            host.Clients.Add(client);
            byId[client.Id] = client;
            return client;
        }
    }

    public RelayAllocation? Find(Guid allocationId)
    {
        lock (Gate)
        {
            return byId.TryGetValue(allocationId, out var allocation) && !allocation.Released ? allocation : null;
        }
    }

    /// <summary>The live allocations now (for diagnostics and tests).</summary>
    public IReadOnlyList<RelayAllocation> Snapshot()
    {
        lock (Gate)
        {
            return [.. byId.Values];
        }
    }

    public RelaySecureChannel? FindChannel(Guid allocationId) => Find(allocationId)?.Channel;

    /// <summary>Releases allocations that have been without a bound peer for too long.</summary>
    public void Sweep()
    {
        var now = time.GetUtcNow();
        var released = new List<RelayAllocation>();
        lock (Gate)
        {
            foreach (var allocation in byId.Values.ToArray())
            {
                if (allocation.Released)
                {
                    continue;
                }

                if (allocation.Peer is not null)
                {
                    allocation.LastActivity = now;
                    continue;
                }

                var limit = allocation is HostAllocation { Clients.Count: 0 } ? IdleReleaseHostAlone : IdleRelease;
                if (now - allocation.LastActivity > limit)
                {
                    ReleaseLocked(allocation, released);
                }
            }
        }

        Announce(released);
    }

    public void Release(RelayAllocation allocation)
    {
        var released = new List<RelayAllocation>();
        lock (Gate)
        {
            ReleaseLocked(allocation, released);
        }

        Announce(released);
    }

    // Listeners act on sockets, so they hear of releases only once the lock is free.
    private void Announce(List<RelayAllocation> released)
    {
        foreach (var allocation in released)
        {
            Released?.Invoke(allocation);
        }
    }

    private void ReleaseLocked(RelayAllocation allocation, List<RelayAllocation> released)
    {
        if (allocation.Released)
        {
            return;
        }

        allocation.Released = true;
        byId.Remove(allocation.Id);
        switch (allocation)
        {
            case HostAllocation host:
                if (host.JoinCode is not null)
                {
                    byJoinCode.Remove(host.JoinCode);
                }

                foreach (var client in host.Clients.ToArray())
                {
                    ReleaseLocked(client, released);
                }

                break;
            case ClientAllocation client:
                client.Host.Clients.Remove(client);
                break;
        }

        released.Add(allocation);
    }

    public void Dispose()
    {
        lock (Gate)
        {
            foreach (var allocation in byId.Values)
            {
                allocation.Dispose();
            }

            byId.Clear();
            byJoinCode.Clear();
        }
    }
}
