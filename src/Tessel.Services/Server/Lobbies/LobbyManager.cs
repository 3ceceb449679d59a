using System.Buffers.Text;
using System.Collections.Immutable;
using System.Security.Cryptography;

namespace Tessel.Services.Server.Lobbies;

/// <summary>
/// The lobby rules: who may do what, limits, heartbeats and expiry. Storage is the store's;
/// every change is a read, a new state and a compare-and-swap, retried on a lost race.
/// </summary>
public sealed class LobbyManager
{
    public static readonly TimeSpan DeletedWithoutHeartbeat = TimeSpan.FromHours(1);

    /// <summary>How long a member of a relay-backed lobby may go without a join allocation of its host's.</summary>
    public static readonly TimeSpan SeatWithoutRelay = TimeSpan.FromSeconds(60);
    private const int MaxAttempts = 16;

    private readonly ILobbyStore store;
    private readonly TimeProvider time;
    private readonly ServiceQuotas quotas;

    public LobbyManager(ILobbyStore store, TimeProvider time, ServiceQuotas? quotas = null)
    {
        this.store = store;
        this.time = time;
        this.quotas = quotas ?? new ServiceQuotas();
    }

    /// <summary>The relay whose allocations the lobbies follow; without one, lobbies stand alone.</summary>
    public ILobbyRelay? Relay { get; set; }

    /// <param name="address">The caller's address key for the per-address quota; null skips it.</param>
    public Lobby Create(string playerId, CreateLobbyRequest request, string? address = null)
    {
        if (request is null)
        {
            throw ServiceError.Invalid("missing lobby");
        }

        string name = LobbyLimits.ValidName(request.Name);
        LobbyLimits.CheckMaxPlayers(request.MaxPlayers);
        LobbyLimits.CheckData(request.Data);
        var now = time.GetUtcNow();
        var (allocationId, joinCodeKey) = RelayOf(playerId, request.Data);
        var lobby = new LobbyState(
            NewId(),
            name,
            request.MaxPlayers,
            request.IsPrivate,
            playerId,
            now,
            now,
            now,
            [new LobbyPlayer(playerId, now)],
            (request.Data ?? ImmutableDictionary<string, DataObject>.Empty).ToImmutableDictionary(StringComparer.Ordinal),
            1)
        {
            HostAddress = address,
            AllocationId = allocationId,
            JoinCodeKey = joinCodeKey,
        };
        switch (store.TryAdd(lobby, new LobbyCaps(quotas.Lobbies, quotas.LobbiesPerPlayer, quotas.LobbiesPerAddress, now - DeletedWithoutHeartbeat)))
        {
            case LobbyAdmission.StoreFull:
                throw new ServiceError(503, ServiceErrorCode.ServiceUnavailable, $"the lobby service is full: {quotas.Lobbies} lobbies are open, try again later");
            case LobbyAdmission.HostCapReached:
                throw ServiceError.Conflict(ServiceErrorCode.LimitReached, $"a player may host at most {quotas.LobbiesPerPlayer} lobbies");
            case LobbyAdmission.AddressCapReached:
                throw ServiceError.Conflict(ServiceErrorCode.LimitReached, $"this address already hosts {quotas.LobbiesPerAddress} lobbies");
        }

        if (allocationId is { } linked)
        {
            Relay?.Link(linked, lobby.Id);
        }

        return lobby.ViewFor(playerId);
    }

    public Lobby Join(string playerId, string lobbyId)
    {
        var joined = Change(lobbyId, "failed to join: lobby not found", lobby =>
        {
            if (lobby.HasMember(playerId))
            {
                return lobby;
            }

            if (lobby.WasRemoved(playerId))
            {
                throw ServiceError.Forbidden("failed to join: the host removed this player from the lobby");
            }

            if (lobby.AvailableSlots <= 0)
            {
                throw ServiceError.Conflict(ServiceErrorCode.LobbyFull, "failed to join: lobby is full");
            }

            var now = time.GetUtcNow();
            return lobby with { Players = lobby.Players.Add(new LobbyPlayer(playerId, now)), LastUpdated = now };
        });
        return joined!.ViewFor(playerId);
    }

    public QueryResponse Query(string playerId, QueryLobbiesOptions? options) =>
        LobbyQuery.Run(Live(), options ?? new QueryLobbiesOptions(), playerId, time.GetUtcNow());

    public void Heartbeat(string playerId, string lobbyId)
    {
        Change(lobbyId, "lobby not found", lobby =>
        {
            if (lobby.HostId != playerId)
            {
                throw ServiceError.Forbidden("only the lobby host may send heartbeats");
            }

            return lobby with { LastHeartbeat = time.GetUtcNow() };
        });
    }

    /// <summary>
    /// The host may remove anyone, a player only itself. A host that leaves ends its lobby; a player
    /// the host removed may not come back while the lobby lives, loses its relay seat, and the
    /// lobby's join code changes so a code it read is of no more use.
    /// </summary>
    public void RemovePlayer(string playerId, string lobbyId, string removedId)
    {
        bool byHost = false;
        var after = Change(lobbyId, "lobby not found", lobby =>
        {
            if (playerId != lobby.HostId && playerId != removedId)
            {
                throw ServiceError.Forbidden("a player may only remove itself");
            }

            if (!lobby.HasMember(removedId))
            {
                throw ServiceError.NotFound(ServiceErrorCode.LobbyNotFound, "player not found in lobby");
            }

            if (removedId == lobby.HostId)
            {
                return null;
            }

            byHost = playerId == lobby.HostId;
            var next = lobby with { Players = lobby.Players.RemoveAll(p => p.Id == removedId), LastUpdated = time.GetUtcNow() };
            return byHost ? next with { Removed = Remember(lobby.Removed, removedId) } : next;
        });

        if (byHost && after is not null)
        {
            CloseRelaySeat(after, removedId);
        }
    }

    /// <summary>The host's relay dropped a player (kicked there): the same as the host removing it here.</summary>
    public void RemovedByRelay(string lobbyId, string removedId)
    {
        var after = TryChange(lobbyId, lobby =>
            lobby.HostId == removedId || lobby.WasRemoved(removedId)
                ? lobby
                : lobby with
                {
                    Players = lobby.Players.RemoveAll(p => p.Id == removedId),
                    Removed = Remember(lobby.Removed, removedId),
                    LastUpdated = time.GetUtcNow(),
                });
        if (after is not null)
        {
            CloseRelaySeat(after, removedId);
        }
    }

    /// <summary>A member's relay connection is gone for good: its seat is free again (it may join anew).</summary>
    public void ReleaseSeat(string lobbyId, string playerId) =>
        TryChange(lobbyId, lobby =>
            lobby.HostId == playerId || !lobby.HasMember(playerId)
                ? lobby
                : lobby with { Players = lobby.Players.RemoveAll(p => p.Id == playerId), LastUpdated = time.GetUtcNow() });

    /// <summary>The host's relay allocation is gone (the host quit or was killed): so is its lobby.</summary>
    public void HostGone(string lobbyId) => TryChange(lobbyId, _ => null);

    public void Delete(string playerId, string lobbyId)
    {
        Change(lobbyId, "lobby not found", lobby =>
        {
            if (lobby.HostId != playerId)
            {
                throw ServiceError.Forbidden("only the lobby host may delete the lobby");
            }

            return null;
        });
    }

    /// <summary>True while the lobby lives and holds the player (the relay asks before a join).</summary>
    public bool IsMember(string lobbyId, string playerId) =>
        store.Get(lobbyId) is { } lobby && !IsExpired(lobby, time.GetUtcNow()) && lobby.HasMember(playerId);

    public IReadOnlyList<string> JoinedBy(string playerId) =>
        [.. store.JoinedBy(playerId).Where(id => store.Get(id) is { } lobby && !IsExpired(lobby, time.GetUtcNow()))];

    /// <summary>
    /// Deletes lobbies that have gone an hour without a heartbeat or whose relay allocation is gone,
    /// and frees the seats of members that never took (or no longer hold) a relay seat.
    /// </summary>
    public int Sweep()
    {
        var now = time.GetUtcNow();
        int removed = 0;
        foreach (var lobby in store.Snapshot())
        {
            bool relayGone = lobby.AllocationId is { } gone && Relay is { } relay && !relay.IsLive(gone);
            if ((IsExpired(lobby, now) || relayGone) && store.TryRemove(lobby))
            {
                removed++;
                continue;
            }

            if (lobby.AllocationId is { } allocation && Relay is { } seats)
            {
                foreach (var player in lobby.Players)
                {
                    if (player.Id != lobby.HostId && now - player.Joined > SeatWithoutRelay && !seats.HoldsSeat(allocation, player.Id))
                    {
                        ReleaseSeat(lobby.Id, player.Id);
                    }
                }

                // A player that left the lobby keeps no relay seat either (not at once: its own
                // leaving shuts its connection, and an early cut would read as the host closing).
                foreach (string holder in seats.SeatHolders(allocation))
                {
                    if (!lobby.HasMember(holder))
                    {
                        seats.Release(allocation, holder);
                    }
                }
            }
        }

        return removed;
    }

    private static bool IsExpired(LobbyState lobby, DateTimeOffset now) => now - lobby.LastHeartbeat > DeletedWithoutHeartbeat;

    private ImmutableList<string> Remember(ImmutableList<string> removed, string playerId)
    {
        removed = removed.Remove(playerId).Add(playerId);
        return removed.Count > quotas.RemovedPerLobby ? removed.RemoveRange(0, removed.Count - quotas.RemovedPerLobby) : removed;
    }

    // A data entry carrying the join code of a live host allocation of the creator ties the lobby to it.
    private (Guid? Allocation, string? Key) RelayOf(string playerId, IReadOnlyDictionary<string, DataObject>? data)
    {
        if (Relay is null || data is null)
        {
            return (null, null);
        }

        foreach (var (key, entry) in data)
        {
            if (entry.Visibility != DataVisibility.Public && Relay.HostAllocationOf(playerId, entry.Value) is { } allocation)
            {
                return (allocation, key);
            }
        }

        return (null, null);
    }

    private void CloseRelaySeat(LobbyState lobby, string removedId)
    {
        if (lobby.AllocationId is not { } allocation || Relay?.Remove(allocation, removedId) is not { } code || lobby.JoinCodeKey is not { } key)
        {
            return;
        }

        TryChange(lobby.Id, current => current.Data.TryGetValue(key, out var entry)
            ? current with { Data = current.Data.SetItem(key, entry with { Value = code }), LastUpdated = time.GetUtcNow() }
            : current);
    }

    /// <summary>A change made by the services themselves: a lobby that is already gone is no error.</summary>
    private LobbyState? TryChange(string lobbyId, Func<LobbyState, LobbyState?> change)
    {
        try
        {
            return Change(lobbyId, "lobby not found", change);
        }
        catch (ServiceError error) when (error.Code == ServiceErrorCode.LobbyNotFound)
        {
            return null;
        }
    }

    private static string NewId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    private IReadOnlyList<LobbyState> Live() => store.Snapshot();

    /// <summary>Applies a change (null deletes) with optimistic retries; returns the stored result.</summary>
    private LobbyState? Change(string lobbyId, string notFound, Func<LobbyState, LobbyState?> change)
    {
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var current = LobbyLimits.IsWellFormedId(lobbyId) ? store.Get(lobbyId) : null;
            if (current is null || IsExpired(current, time.GetUtcNow()))
            {
                throw ServiceError.NotFound(ServiceErrorCode.LobbyNotFound, notFound);
            }

            var next = change(current);
            if (next is null)
            {
                if (store.TryRemove(current))
                {
                    return null;
                }

                continue;
            }

            if (ReferenceEquals(next, current))
            {
                return current;
            }

            next = next with { Version = current.Version + 1 };
            if (store.TryReplace(current, next))
            {
                return next;
            }
        }

        throw new ServiceError(503, ServiceErrorCode.ServiceUnavailable, "the lobby is busy, try again");
    }
}
