/*
 * Wraps a set of online services so that a test can script two things: how many sign-ins fail, and
 * when and in what order lobby queries are answered. The outer class hands out one authentication
 * wrapper and one lobby wrapper and exposes their switches and records, while the remaining calls
 * go straight to the inner services. A test sets the switches, lets the menu run, and then
 * releases the held queries itself.
 */
using Tessel.Services;

namespace Tessel.Game.Tests.Sessions;

/// <summary>Online services around real (fake-backend) ones whose sign-in can fail a number of times and whose
/// lobby queries can be held and answered in any order the test picks.</summary>
internal sealed class ScriptedServices(IOnlineServices inner) : IOnlineServices
{
    /// <summary>
    /// Built once and kept, so the failure count and the held queries outlast repeated reads of
    /// Authentication and Lobbies.
    /// </summary>
    private readonly ScriptedAuthentication authentication = new(inner.Authentication);
    private readonly ScriptedLobbies lobbies = new(inner.Lobbies);

    public bool IsInitialized => inner.IsInitialized;

    public IAuthenticationService Authentication => authentication;

    public ILobbyService Lobbies => lobbies;

    public IRelayService Relay => inner.Relay;

    /// <summary>Sign-ins still to fail before one goes through.</summary>
    public int FailSignIns
    {
        get => authentication.Fail;
        set => authentication.Fail = value;
    }

    /// <summary>
    /// Counts failed attempts as well as the one that goes through.
    /// </summary>
    public int SignInAttempts => authentication.Attempts;

    /// <summary>While set, lobby queries wait in <see cref="HeldQueries"/> until the test releases them.</summary>
    public bool HoldQueries
    {
        get => lobbies.Hold;
        set => lobbies.Hold = value;
    }

    /// <summary>
    /// Entries stay in the list after release, so indexes keep the order of asking. Release an
    /// entry once only: its answer can be set a single time, and a second call throws.
    /// </summary>
    public List<Func<Task>> HeldQueries => lobbies.Held;

    public Task InitializeAsync(CancellationToken cancellationToken = default) => inner.InitializeAsync(cancellationToken);

    public void Dispose() => inner.Dispose();

    private sealed class ScriptedAuthentication(IAuthenticationService inner) : IAuthenticationService
    {
        public int Fail;
        public int Attempts;

        public bool IsSignedIn => inner.IsSignedIn;

        public string? PlayerId => inner.PlayerId;

        public Task SignInAnonymouslyAsync(CancellationToken cancellationToken = default)
        {
            // Counted before the outcome is chosen. With Fail at 2, the first two calls fail
            // without reaching the inner service and the third goes through, which leaves Attempts
            // at 3.
            Attempts++;
            if (Fail <= 0) return inner.SignInAnonymouslyAsync(cancellationToken);
            Fail--;
            // The error comes back as a failed task instead of being thrown here, so the caller
            // meets it on await, as with a real asynchronous call.
            return Task.FromException(new ServicesException(ServiceErrorCode.ServiceUnavailable, 503, "the services cannot be reached"));
        }

        public void SignOut() => inner.SignOut();
    }

    private sealed class ScriptedLobbies(ILobbyService inner) : ILobbyService
    {
        public bool Hold;
        public readonly List<Func<Task>> Held = [];

        public Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions? options = null, CancellationToken cancellationToken = default)
        {
            // Hold is looked at only when a query arrives. Clearing it later lets new queries
            // through but doesn't release those already held.
            if (!Hold) return inner.QueryLobbiesAsync(options, cancellationToken);
            // Asynchronous continuations keep the waiting menu code from running inside SetResult,
            // in the middle of the test's release call.
            var answer = new TaskCompletionSource<QueryResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The inner query runs on release, not when it was asked for, so the answer shows the
            // lobbies as they are at that moment.
            Held.Add(async () => answer.SetResult(await inner.QueryLobbiesAsync(options, cancellationToken)));
            return answer.Task;
        }

        public Task<Lobby> CreateLobbyAsync(string lobbyName, int maxPlayers, CreateLobbyOptions? options = null, CancellationToken cancellationToken = default) =>
            inner.CreateLobbyAsync(lobbyName, maxPlayers, options, cancellationToken);

        public Task<Lobby> JoinLobbyByIdAsync(string lobbyId, CancellationToken cancellationToken = default) => inner.JoinLobbyByIdAsync(lobbyId, cancellationToken);

        public Task SendHeartbeatPingAsync(string lobbyId, CancellationToken cancellationToken = default) => inner.SendHeartbeatPingAsync(lobbyId, cancellationToken);

        public Task RemovePlayerAsync(string lobbyId, string playerId, CancellationToken cancellationToken = default) => inner.RemovePlayerAsync(lobbyId, playerId, cancellationToken);

        public Task DeleteLobbyAsync(string lobbyId, CancellationToken cancellationToken = default) => inner.DeleteLobbyAsync(lobbyId, cancellationToken);

        public Task<IReadOnlyList<string>> GetJoinedLobbiesAsync(CancellationToken cancellationToken = default) => inner.GetJoinedLobbiesAsync(cancellationToken);
    }
}
