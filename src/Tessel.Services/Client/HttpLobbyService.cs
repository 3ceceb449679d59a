/*
 * Turns lobby operations into JSON requests on the shared ServicesConnection, which adds the
 * bearer token and reads the replies. Each method supplies a verb, a path relative to the base
 * address and a body. Fail goes along with every request, so errors reach the caller as
 * LobbyServiceException.
 */
namespace Tessel.Services;

internal sealed class HttpLobbyService(Func<ServicesConnection> connection) : ILobbyService
{
    private static readonly ServicesConnection.Failure Fail = (code, status, message, inner) => new LobbyServiceException(code, status, message, inner);

    public Task<Lobby> CreateLobbyAsync(string lobbyName, int maxPlayers, CreateLobbyOptions? options = null, CancellationToken cancellationToken = default) =>
        connection().SendAsync<Lobby>(HttpMethod.Post, "lobbies", new CreateLobbyRequest(lobbyName, maxPlayers, options?.IsPrivate ?? false, options?.Data), Fail, cancellationToken);

    /// <summary>
    /// The id is escaped before it enters the path: "a/b" goes out as "lobbies/a%2Fb/join" and adds
    /// no segment.
    /// </summary>
    public Task<Lobby> JoinLobbyByIdAsync(string lobbyId, CancellationToken cancellationToken = default) =>
        connection().SendAsync<Lobby>(HttpMethod.Post, $"lobbies/{Segment(lobbyId)}/join", null, Fail, cancellationToken);

    /// <summary>
    /// Null options become a default object, because a null body would send the POST without any
    /// JSON content.
    /// </summary>
    public Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions? options = null, CancellationToken cancellationToken = default) =>
        connection().SendAsync<QueryResponse>(HttpMethod.Post, "lobbies/query", options ?? new QueryLobbiesOptions(), Fail, cancellationToken);

    public Task SendHeartbeatPingAsync(string lobbyId, CancellationToken cancellationToken = default) =>
        connection().SendAsync(HttpMethod.Post, $"lobbies/{Segment(lobbyId)}/heartbeat", null, Fail, cancellationToken);

    public Task RemovePlayerAsync(string lobbyId, string playerId, CancellationToken cancellationToken = default) =>
        connection().SendAsync(HttpMethod.Delete, $"lobbies/{Segment(lobbyId)}/players/{Segment(playerId)}", null, Fail, cancellationToken);

    public Task DeleteLobbyAsync(string lobbyId, CancellationToken cancellationToken = default) =>
        connection().SendAsync(HttpMethod.Delete, $"lobbies/{Segment(lobbyId)}", null, Fail, cancellationToken);

    /// <summary>
    /// Awaits here, unlike the other methods, because the id list has to be unwrapped from its
    /// response object.
    /// </summary>
    public async Task<IReadOnlyList<string>> GetJoinedLobbiesAsync(CancellationToken cancellationToken = default) =>
        (await connection().SendAsync<JoinedLobbiesResponse>(HttpMethod.Get, "lobbies/joined", null, Fail, cancellationToken).ConfigureAwait(false)).LobbyIds;

    // Ids come from other players' data; keep them one path segment.
    private static string Segment(string id) => Uri.EscapeDataString(id ?? string.Empty);
}
