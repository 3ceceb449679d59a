/*
 * Runs lobby calls directly against the backend's shared lobby manager, so fakes on the same
 * backend see each other's lobbies. Each method wraps its work in backend.Call, which turns a
 * ServiceError into a LobbyServiceException through Fail. The caller's identity comes from the
 * authentication fake at the time the work runs.
 */
namespace Tessel.Services.Fakes;

internal sealed class FakeLobbyService(FakeServicesBackend backend, FakeAuthenticationService auth) : ILobbyService
{
    private static readonly ServicesConnection.Failure Fail = (code, status, message, inner) => new LobbyServiceException(code, status, message, inner);

    /// <summary>
    /// Without options the lobby is public and has no data.
    /// </summary>
    public Task<Lobby> CreateLobbyAsync(string lobbyName, int maxPlayers, CreateLobbyOptions? options = null, CancellationToken cancellationToken = default) =>
        backend.Call(() => backend.Lobbies.Create(Player(), new CreateLobbyRequest(lobbyName, maxPlayers, options?.IsPrivate ?? false, options?.Data), backend.Address), Fail);

    public Task<Lobby> JoinLobbyByIdAsync(string lobbyId, CancellationToken cancellationToken = default) =>
        backend.Call(() => backend.Lobbies.Join(Player(), lobbyId), Fail);

    public Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions? options = null, CancellationToken cancellationToken = default) =>
        backend.Call(() => backend.Lobbies.Query(Player(), options), Fail);

    /// <summary>
    /// Call needs a result to return, so operations without one yield a dummy true.
    /// </summary>
    public Task SendHeartbeatPingAsync(string lobbyId, CancellationToken cancellationToken = default) =>
        backend.Call(() => { backend.Lobbies.Heartbeat(Player(), lobbyId); return true; }, Fail);

    public Task RemovePlayerAsync(string lobbyId, string playerId, CancellationToken cancellationToken = default) =>
        backend.Call(() => { backend.Lobbies.RemovePlayer(Player(), lobbyId, playerId); return true; }, Fail);

    public Task DeleteLobbyAsync(string lobbyId, CancellationToken cancellationToken = default) =>
        backend.Call(() => { backend.Lobbies.Delete(Player(), lobbyId); return true; }, Fail);

    public Task<IReadOnlyList<string>> GetJoinedLobbiesAsync(CancellationToken cancellationToken = default) =>
        backend.Call(() => backend.Lobbies.JoinedBy(Player()), Fail);

    /// <summary>
    /// Called inside the operation, so a signed-out caller gets the 401 through the task, and only
    /// after the offline check. It is already a LobbyServiceException, so Call's ServiceError
    /// handler lets it through.
    /// </summary>
    private string Player() => auth.PlayerId ?? throw Fail(ServiceErrorCode.Unauthorized, 401, "a valid session token is required", null);
}
