/*
 * Passes sign-in state and requests straight to the shared ServicesConnection, which is fetched
 * through the delegate on each use, never kept here.
 */
namespace Tessel.Services;

internal sealed class HttpAuthenticationService(Func<ServicesConnection> connection) : IAuthenticationService
{
    public bool IsSignedIn => connection().IsSignedIn;

    public string? PlayerId => connection().PlayerId;

    public Task SignInAnonymouslyAsync(CancellationToken cancellationToken = default) => connection().SignInAsync(cancellationToken);

    public void SignOut() => connection().SignOut();
}
