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
    private const int MaxAttempts = 16;

    private readonly ILobbyStore store;
    private readonly TimeProvider time;

    public LobbyManager(ILobbyStore store, TimeProvider time)
    {
        this.store = store;
        this.time = time;
    }

    public Lobby Create(string playerId, CreateLobbyRequest request)
    {
        if (request is null)
        {
            throw ServiceError.Invalid("missing lobby");
        }

        string name = LobbyLimits.ValidName(request.Name);
        LobbyLimits.CheckMaxPlayers(request.MaxPlayers);
        LobbyLimits.CheckData(request.Data);
        var now = time.GetUtcNow();
        var all = store.Snapshot();
        if (all.Count >= LobbyLimits.MaxLobbies)
        {
            throw new ServiceError(503, ServiceErrorCode.ServiceUnavailable, "the lobby service is full, try again later");
        }

        int hosted = 0;
        foreach (var existing in all)
        {
            hosted += existing.HostId == playerId && !IsExpired(existing, now) ? 1 : 0;
        }

        if (hosted >= LobbyLimits.MaxLobbiesPerHost)
        {
            throw ServiceError.Conflict(ServiceErrorCode.LimitReached, $"a player may host at most {LobbyLimits.MaxLobbiesPerHost} lobbies");
        }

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
            1);
        store.Add(lobby);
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

    /// <summary>The host may remove anyone, a player only itself. A host that leaves ends its lobby.</summary>
    public void RemovePlayer(string playerId, string lobbyId, string removedId)
    {
        Change(lobbyId, "lobby not found", lobby =>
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

            return lobby with { Players = lobby.Players.RemoveAll(p => p.Id == removedId), LastUpdated = time.GetUtcNow() };
        });
    }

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

    public IReadOnlyList<string> JoinedBy(string playerId) =>
        [.. store.JoinedBy(playerId).Where(id => store.Get(id) is { } lobby && !IsExpired(lobby, time.GetUtcNow()))];

    /// <summary>Deletes lobbies that have gone an hour without a heartbeat.</summary>
    public int Sweep()
    {
        var now = time.GetUtcNow();
        int removed = 0;
        foreach (var lobby in store.Snapshot())
        {
            if (IsExpired(lobby, now) && store.TryRemove(lobby))
            {
                removed++;
            }
        }

        return removed;
    }

    private static bool IsExpired(LobbyState lobby, DateTimeOffset now) => now - lobby.LastHeartbeat > DeletedWithoutHeartbeat;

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
