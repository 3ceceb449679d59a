namespace Tessel.Services;

/// <summary>
/// The online services as the game sees them. Every call is asynchronous; awaited from a
/// component it resumes on the world's main thread (the SDK never captures a context itself).
/// </summary>
public interface IOnlineServices : IDisposable
{
    bool IsInitialized { get; }

    IAuthenticationService Authentication { get; }

    ILobbyService Lobbies { get; }

    IRelayService Relay { get; }

    /// <summary>Finds the services (starting the embedded ones when the default address is silent).</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);
}

public interface IAuthenticationService
{
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's id, or null.</summary>
    string? PlayerId { get; }

    /// <summary>Signs in with this installation's stored token (or gets one). Fails when already signed in.</summary>
    Task SignInAnonymouslyAsync(CancellationToken cancellationToken = default);

    void SignOut();
}

public interface ILobbyService
{
    Task<Lobby> CreateLobbyAsync(string lobbyName, int maxPlayers, CreateLobbyOptions? options = null, CancellationToken cancellationToken = default);

    Task<Lobby> JoinLobbyByIdAsync(string lobbyId, CancellationToken cancellationToken = default);

    Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions? options = null, CancellationToken cancellationToken = default);

    Task SendHeartbeatPingAsync(string lobbyId, CancellationToken cancellationToken = default);

    Task RemovePlayerAsync(string lobbyId, string playerId, CancellationToken cancellationToken = default);

    Task DeleteLobbyAsync(string lobbyId, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<string>> GetJoinedLobbiesAsync(CancellationToken cancellationToken = default);
}

public interface IRelayService
{
    Task<Allocation> CreateAllocationAsync(int maxConnections, string? region = null, CancellationToken cancellationToken = default);

    Task<string> GetJoinCodeAsync(Guid allocationId, CancellationToken cancellationToken = default);

    Task<JoinAllocation> JoinAllocationAsync(string joinCode, CancellationToken cancellationToken = default);
}
