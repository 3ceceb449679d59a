/*
 * Joins the authentication, lobby and relay fakes into one client on a shared backend. Several
 * clients given the same backend act as different players in one world.
 */
namespace Tessel.Services.Fakes;

/// <summary>An in-memory stand-in for <see cref="ServicesClient"/> (menu and session tests).</summary>
public sealed class FakeOnlineServices : IOnlineServices
{
    /// <summary>
    /// Both service fakes get the same authentication object, so one sign-in or sign-out affects
    /// both. Without a playerId, each client becomes a new random player.
    /// </summary>
    public FakeOnlineServices(FakeServicesBackend backend, string? playerId = null)
    {
        Backend = backend;
        var auth = new FakeAuthenticationService(backend, playerId ?? SessionTokens.NewPlayerId());
        Authentication = auth;
        Lobbies = new FakeLobbyService(backend, auth);
        Relay = new FakeRelayService(backend, auth);
    }

    public FakeServicesBackend Backend { get; }

    public bool IsInitialized { get; private set; }

    public IAuthenticationService Authentication { get; }

    public ILobbyService Lobbies { get; }

    public IRelayService Relay { get; }

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await Task.Yield();
        IsInitialized = true;
    }

    /// <summary>
    /// Leaves the backend running, since other clients may share it; whoever created it disposes
    /// it.
    /// </summary>
    public void Dispose()
    {
    }
}
