/*
 * Simulates anonymous sign-in with one flag and a fixed player id, so signing out and in again
 * gives the same player. The lobby and relay fakes read PlayerId to learn who is calling, and null
 * means signed out.
 */
namespace Tessel.Services.Fakes;

internal sealed class FakeAuthenticationService(FakeServicesBackend backend, string playerId) : IAuthenticationService
{
    private static readonly ServicesConnection.Failure Fail = (code, status, message, inner) => new AuthenticationException(code, status, message, inner);

    public bool IsSignedIn { get; private set; }

    public string? PlayerId => IsSignedIn ? playerId : null;

    public string SignedInPlayer => PlayerId ?? throw Fail(ServiceErrorCode.Unauthorized, 401, "a valid session token is required", null);

    public Task SignInAnonymouslyAsync(CancellationToken cancellationToken = default) => backend.Call(
        () =>
        {
            if (IsSignedIn)
            {
                throw Fail(ServiceErrorCode.AlreadySignedIn, 0, "the player is already signed in", null);
            }

            // Reached only after the backend's offline check, so a call that fails as unreachable
            // leaves the player signed out.
            IsSignedIn = true;
            return true;
        },
        Fail);

    public void SignOut() => IsSignedIn = false;
}
