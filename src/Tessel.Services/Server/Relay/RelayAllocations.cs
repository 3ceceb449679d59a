/*
 * Keeps the table of relay allocations in memory and decides who may create, join, remove and
 * release them. Create and Join check quotas and add entries; Remove, both Release overloads,
 * Sweep and a repeated Join go through ReleaseLocked, which takes an entry out of the tables and
 * puts it on a list. Announce walks that list after the lock is free, raises Released and tells
 * the lobby manager. Methods ending in Locked expect the caller to hold Gate already. The tables
 * change together under Gate, so byId, byJoinCode and the two tallies agree whenever it is free.
 */
using Tessel.Net.Relay;
using Tessel.Services.Server.Lobbies;

namespace Tessel.Services.Server.Relay;

/// <summary>
/// The relay's control state: host allocations, their join codes and join allocations. Shared by
/// the HTTP routes and the UDP data plane; every member takes the one lock. When a lobby carries
/// a host allocation's join code, the two follow each other: only the lobby's members may join,
/// a player the host removes loses its seat and the code changes, a released join allocation
/// frees its lobby seat, and a released host allocation ends its lobby.
/// </summary>
public sealed class RelayAllocations : IRelayChannelDirectory, ILobbyRelay, IDisposable
{
    public const int MaxConnectionsLimit = 100;
    /// <summary>
    /// Bounds the memory one host allocation can take up with its Removed set.
    /// </summary>
    private const int MaxRemovedPerAllocation = 1_000;
    /// <summary>
    /// Time without a bound peer before Sweep releases a join allocation, or a host allocation that
    /// still has join allocations.
    /// </summary>
    public static readonly TimeSpan IdleRelease = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The longer limit for a host allocation with no join allocations, such as a new one whose
    /// code nobody has used yet.
    /// </summary>
    public static readonly TimeSpan IdleReleaseHostAlone = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Holds unreleased allocations of both kinds: ReleaseLocked sets Released and removes the
    /// entry in the same hold of the lock.
    /// </summary>
    private readonly Dictionary<Guid, RelayAllocation> byId = [];
    private readonly Dictionary<string, HostAllocation> byJoinCode = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts host and join allocations together per owner. Tally drops a key at zero, so the map
    /// does not grow with players who hold nothing.
    /// </summary>
    private readonly Dictionary<string, int> perPlayer = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts only allocations made with an address; a null address is neither tallied nor checked.
    /// </summary>
    private readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private readonly ServiceQuotas quotas;

    public RelayAllocations(TimeProvider time, ServiceQuotas? quotas = null)
    {
        this.time = time;
        this.quotas = quotas ?? new ServiceQuotas();
    }

    /// <summary>Raised after an allocation was released, outside the lock (the data plane drops its peer).</summary>
    public event Action<RelayAllocation>? Released;

    /// <summary>The lobbies whose seats follow the allocations; none in relay-only set-ups.</summary>
    public LobbyManager? Lobbies { get; set; }

    /// <summary>
    /// Public so that code touching Peer and other mutable allocation state can hold the same lock.
    /// It is re-entrant, so its holder can call members here, but a Release made that way would run
    /// Announce, and with it the listeners, while the lock is still held.
    /// </summary>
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

    /// <param name="address">The caller's address key for the per-address quota; null skips it.</param>
    public HostAllocation Create(string playerId, int maxConnections, string? address = null)
    {
        if (maxConnections < 1 || maxConnections > MaxConnectionsLimit)
        {
            throw ServiceError.Invalid($"maximum connections must be between 1 and {MaxConnectionsLimit}");
        }

        // Built before the lock is taken, so generating its id, keys and channel does not hold up
        // other callers.
        var allocation = new HostAllocation(playerId, address, maxConnections, time.GetUtcNow());
        lock (Gate)
        {
            // The check and the add share one hold of the lock; apart, two callers could both pass
            // at one below a limit and go over it.
            CheckQuotasLocked(playerId, address, string.Empty);
            AddLocked(allocation);
        }

        return allocation;
    }

    /// <summary>The join code of a live host allocation owned by the player (made on first request).</summary>
    public string GetJoinCode(string playerId, Guid allocationId)
    {
        lock (Gate)
        {
            // The id of a join allocation is answered like an unknown one, since only hosts have
            // codes.
            if (!byId.TryGetValue(allocationId, out var found) || found is not HostAllocation host || host.Released)
            {
                throw ServiceError.NotFound(ServiceErrorCode.AllocationNotFound, "allocation not found");
            }

            if (host.OwnerPlayerId != playerId)
            {
                throw ServiceError.Forbidden("only the allocation's owner may get its join code");
            }

            // The new code is stored on the host, so later calls return the same one until Remove
            // replaces it.
            return host.JoinCode ?? NewJoinCodeLocked(host);
        }
    }

    /// <summary>
    /// A join allocation for the player. A player holds one per host allocation: joining again
    /// (after a crash, say) releases the earlier one.
    /// </summary>
    public ClientAllocation Join(string playerId, string? joinCode, string? address = null)
    {
        // Normalize trims and upper-cases, so " abc234 " is looked up as ABC234. It gives null for
        // a missing code, a wrong length or a character outside the alphabet.
        string code = JoinCodes.Normalize(joinCode)
            ?? throw ServiceError.Invalid("failed to join relay: invalid join code");
        string? lobbyId;
        lock (Gate)
        {
            // This first look-up refuses early and fetches the lobby id; nothing else from it is
            // kept, because the lock is let go before membership is asked.
            lobbyId = FindByCodeLocked(code, playerId).LobbyId;
        }

        // Asked outside the lock: the lobby store has locks (or a network) of its own.
        if (lobbyId is not null && Lobbies is { } lobbies && !lobbies.IsMember(lobbyId, playerId))
        {
            throw ServiceError.Forbidden("failed to join relay: only the host's lobby members may join");
        }

        ClientAllocation client;
        var released = new List<RelayAllocation>();
        lock (Gate)
        {
            // Looked up again because the host may have been released, changed its code or removed
            // this player while the lock was free.
            var host = FindByCodeLocked(code, playerId);
            var earlier = host.Clients.Where(c => c.OwnerPlayerId == playerId).ToArray();
            // Clients that have left take no slot, and the player's own earlier ones are about to
            // go. With MaxConnections 4 and four present clients, one of them this player's, 4 - 1
            // = 3 is below 4 and the join passes; a newcomer gets 4 - 0 = 4 and is refused.
            if (host.Clients.Count(c => !c.HasLeft) - earlier.Count(c => !c.HasLeft) >= host.MaxConnections)
            {
                throw ServiceError.Conflict(ServiceErrorCode.AllocationFull, "failed to join relay: allocation is full");
            }

            // Earlier allocations are passed whether they have left or not, because they count in
            // byId and in the player's tally until released.
            CheckQuotasLocked(playerId, address, "failed to join relay: ", earlier.Length);
            client = new ClientAllocation(playerId, address, host, time.GetUtcNow());
            host.Clients.Add(client);
            AddLocked(client);
            // The new allocation is already in host.Clients, so when Announce asks HoldsSeat about
            // a stale one the answer is yes and the player keeps the lobby seat.
            foreach (var stale in earlier)
            {
                ReleaseLocked(stale, released);
            }
        }

        Announce(released);
        return client;
    }

    /// <summary>
    /// The lock covers the look-up only: another thread can release the returned allocation right
    /// afterwards.
    /// </summary>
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
            // A copy, so the caller can walk it without the lock while the table changes.
            return [.. byId.Values];
        }
    }

    public RelaySecureChannel? FindChannel(Guid allocationId) => Find(allocationId)?.Channel;

    public Guid? HostAllocationOf(string playerId, string joinCode)
    {
        // Accepts only a code already in normal form: "abc234" gives null even when ABC234 exists.
        // An unknown code and another player's host give null too.
        if (JoinCodes.Normalize(joinCode) is not { } code || code != joinCode)
        {
            return null;
        }

        lock (Gate)
        {
            return byJoinCode.TryGetValue(code, out var host) && !host.Released && host.OwnerPlayerId == playerId ? host.Id : null;
        }
    }

    public void Link(Guid allocationId, string lobbyId)
    {
        lock (Gate)
        {
            // An unknown id, or the id of a join allocation, is ignored without an error.
            if (byId.TryGetValue(allocationId, out var found) && found is HostAllocation host)
            {
                host.LobbyId = lobbyId;
            }
        }
    }

    /// <summary>
    /// Bars a player from a host allocation, releases the player's join allocations and returns a
    /// new join code, even if the player held none. Returns null when no live host allocation has
    /// this id. Naming the owner changes nothing and gives the current code, which is null if none
    /// was made yet.
    /// </summary>
    public string? Remove(Guid allocationId, string playerId)
    {
        var released = new List<RelayAllocation>();
        string code;
        lock (Gate)
        {
            if (!byId.TryGetValue(allocationId, out var found) || found is not HostAllocation host || host.Released)
            {
                return null;
            }

            if (playerId == host.OwnerPlayerId)
            {
                return host.JoinCode;
            }

            if (host.Removed.Count < MaxRemovedPerAllocation)
            {
                host.Removed.Add(playerId); // past the bound, lobby membership still keeps them out
            }

            // Copied first, because ReleaseLocked removes each client from host.Clients and would
            // break a walk over the live list.
            foreach (var client in host.Clients.Where(c => c.OwnerPlayerId == playerId).ToArray())
            {
                ReleaseLocked(client, released);
            }

            // The old code must leave the table before NewJoinCodeLocked overwrites host.JoinCode;
            // after that its key is lost, and the old code would go on leading to this host.
            if (host.JoinCode is not null)
            {
                byJoinCode.Remove(host.JoinCode);
            }

            code = NewJoinCodeLocked(host);
        }

        Announce(released);
        return code;
    }

    /// <summary>
    /// Releases the player's join allocations only: unlike Remove, it neither bars the player nor
    /// changes the join code.
    /// </summary>
    public void Release(Guid allocationId, string playerId)
    {
        var released = new List<RelayAllocation>();
        lock (Gate)
        {
            if (byId.TryGetValue(allocationId, out var found) && found is HostAllocation { Released: false } host)
            {
                foreach (var client in host.Clients.Where(c => c.OwnerPlayerId == playerId).ToArray())
                {
                    ReleaseLocked(client, released);
                }
            }
        }

        Announce(released);
    }

    /// <summary>The host dropped one of its clients through the relay: the same as removing it from the lobby.</summary>
    public void Kick(ClientAllocation client)
    {
        string? lobbyId;
        lock (Gate)
        {
            lobbyId = client.Host.LobbyId;
        }

        // A linked lobby is told through its manager, after the lock is free; without one, Remove
        // bars the player directly.
        if (lobbyId is not null && Lobbies is { } lobbies)
        {
            lobbies.RemovedByRelay(lobbyId, client.OwnerPlayerId);
        }
        else
        {
            Remove(client.Host.Id, client.OwnerPlayerId);
        }
    }

    public bool IsLive(Guid allocationId) => Find(allocationId) is not null;

    /// <summary>
    /// Unbound allocations and ones that have left count as well, since Clients keeps them until
    /// they are released.
    /// </summary>
    public bool HoldsSeat(Guid allocationId, string playerId)
    {
        lock (Gate)
        {
            return byId.TryGetValue(allocationId, out var found) && found is HostAllocation { Released: false } host
                && host.Clients.Exists(c => c.OwnerPlayerId == playerId);
        }
    }

    public IReadOnlyList<string> SeatHolders(Guid allocationId)
    {
        lock (Gate)
        {
            return byId.TryGetValue(allocationId, out var found) && found is HostAllocation { Released: false } host
                ? [.. host.Clients.Select(c => c.OwnerPlayerId).Distinct()]
                : [];
        }
    }

    /// <summary>Releases allocations that have been without a bound peer for too long.</summary>
    public void Sweep()
    {
        var now = time.GetUtcNow();
        var released = new List<RelayAllocation>();
        lock (Gate)
        {
            // Copied because ReleaseLocked edits byId. Releasing a host also releases its clients,
            // which may come later in the copy; the Released check skips those.
            foreach (var allocation in byId.Values.ToArray())
            {
                if (allocation.Released)
                {
                    continue;
                }

                // Seeing a bound peer restarts the clock, so idle time runs from the last sweep
                // that found one, not from the moment it went away.
                if (allocation.Peer is not null)
                {
                    allocation.LastActivity = now;
                    continue;
                }

                var limit = allocation is HostAllocation { Clients.Count: 0 } ? IdleReleaseHostAlone : IdleRelease;
                // The comparison is strict: a client last seen bound at second 100 survives a
                // sweep at second 110 and goes at the next one.
                if (now - allocation.LastActivity > limit)
                {
                    ReleaseLocked(allocation, released);
                }
            }
        }

        Announce(released);
    }

    /// <summary>
    /// A second release of the same allocation has no effect: ReleaseLocked then lists nothing, so
    /// Released is not raised again.
    /// </summary>
    public void Release(RelayAllocation allocation)
    {
        var released = new List<RelayAllocation>();
        lock (Gate)
        {
            ReleaseLocked(allocation, released);
        }

        Announce(released);
    }

    private HostAllocation FindByCodeLocked(string code, string playerId)
    {
        if (!byJoinCode.TryGetValue(code, out var host) || host.Released)
        {
            throw ServiceError.NotFound(ServiceErrorCode.JoinCodeNotFound, "failed to join relay: join code not found");
        }

        if (host.Removed.Contains(playerId))
        {
            throw ServiceError.Forbidden("failed to join relay: the host removed this player");
        }

        return host;
    }

    // Refusals name the quota that was hit; `replacing` allocations are about to be released.
    private void CheckQuotasLocked(string playerId, string? address, string prefix, int replacing = 0)
    {
        if (byId.Count - replacing >= quotas.Allocations)
        {
            throw new ServiceError(503, ServiceErrorCode.ServiceUnavailable, $"{prefix}the relay is full: {quotas.Allocations} allocations are in use, try again later");
        }

        // The quota is the highest count allowed. With a quota of 3, a player holding 3 is
        // refused, but passes when one of them is being replaced, as 3 - 1 = 2.
        if (perPlayer.GetValueOrDefault(playerId) - replacing >= quotas.AllocationsPerPlayer)
        {
            throw ServiceError.Conflict(ServiceErrorCode.LimitReached, $"{prefix}a player may hold at most {quotas.AllocationsPerPlayer} relay allocations");
        }

        if (address is not null && perAddress.GetValueOrDefault(address) - replacing >= quotas.AllocationsPerAddress)
        {
            throw ServiceError.Conflict(ServiceErrorCode.LimitReached, $"{prefix}this address already holds {quotas.AllocationsPerAddress} relay allocations");
        }
    }

    private void AddLocked(RelayAllocation allocation)
    {
        byId[allocation.Id] = allocation;
        Tally(perPlayer, allocation.OwnerPlayerId, 1);
        if (allocation.OwnerAddress is { } address)
        {
            Tally(perAddress, address, 1);
        }
    }

    private static void Tally(Dictionary<string, int> counts, string key, int delta)
    {
        int value = counts.GetValueOrDefault(key) + delta;
        if (value <= 0)
        {
            counts.Remove(key);
        }
        else
        {
            counts[key] = value;
        }
    }

    /// <summary>
    /// Draws until a code is unused. Six places of 31 characters give 31^6 = 887,503,681 codes, so
    /// repeats are rare while few are in use. The caller must have removed any earlier code of this
    /// host.
    /// </summary>
    private string NewJoinCodeLocked(HostAllocation host)
    {
        string code;
        do
        {
            code = JoinCodes.NewCode();
        }
        while (byJoinCode.ContainsKey(code));

        host.JoinCode = code;
        byJoinCode[code] = host;
        return code;
    }

    // Listeners act on sockets and lobbies, so they hear of releases only once the lock is free.
    private void Announce(List<RelayAllocation> released)
    {
        foreach (var allocation in released)
        {
            Released?.Invoke(allocation);
            if (Lobbies is not { } lobbies)
            {
                continue;
            }

            try
            {
                switch (allocation)
                {
                    case HostAllocation { LobbyId: { } lobbyId }:
                        lobbies.HostGone(lobbyId);
                        break;
                    // Passes over clients of a released host, since HostGone covers that lobby,
                    // and players who hold a newer allocation on the same host after joining
                    // again.
                    case ClientAllocation { Host: { Released: false, LobbyId: { } lobbyId } host } client when !HoldsSeat(host.Id, client.OwnerPlayerId):
                        lobbies.ReleaseSeat(lobbyId, client.OwnerPlayerId);
                        break;
                }
            }
            catch (Exception e) when (e is ServiceError or IOException or TimeoutException)
            {
                // The relay goes on whatever the lobby store says; the lobby sweep frees the seat
                // (no relay seat) or the lobby (no allocation) on its next turn.
            }
        }
    }

    /// <summary>
    /// Takes an allocation out of the tables and lists it, or does nothing if that was done before.
    /// The caller must hand the list to Announce after leaving the lock, or neither the listeners
    /// nor the lobbies hear of it.
    /// </summary>
    private void ReleaseLocked(RelayAllocation allocation, List<RelayAllocation> released)
    {
        if (allocation.Released)
        {
            return;
        }

        allocation.Released = true;
        allocation.Channel.Retired = true;
        byId.Remove(allocation.Id);
        Tally(perPlayer, allocation.OwnerPlayerId, -1);
        if (allocation.OwnerAddress is { } address)
        {
            Tally(perAddress, address, -1);
        }

        switch (allocation)
        {
            case HostAllocation host:
                if (host.JoinCode is not null)
                {
                    byJoinCode.Remove(host.JoinCode);
                }

                // Each nested call removes its client from host.Clients, hence the copy. Clients
                // enter the list ahead of their host.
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

    /// <summary>
    /// Disposes what is still in the table without raising Released or telling the lobbies.
    /// </summary>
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
            perPlayer.Clear();
            perAddress.Clear();
        }
    }
}
