/*
 * Ties the three service facades to one ServicesConnection, which exists only after
 * InitializeAsync. Initialisation may first start embedded services, then opens the token store
 * and creates the connection. Until then, facade calls throw from Connection().
 */
namespace Tessel.Services;

/// <summary>The live online services over HTTP, with the relay reached over UDP.</summary>
public sealed class ServicesClient : IOnlineServices
{
    private readonly ServicesClientOptions options;
    private ServicesConnection? connection;

    public ServicesClient(ServicesClientOptions options)
    {
        this.options = options;
        // The facades get the method, not its result, because the connection does not exist yet.
        Authentication = new HttpAuthenticationService(Connection);
        Lobbies = new HttpLobbyService(Connection);
        Relay = new HttpRelayService(Connection);
    }

    public bool IsInitialized => connection is not null;

    public IAuthenticationService Authentication { get; }

    public ILobbyService Lobbies { get; }

    public IRelayService Relay { get; }

    public Uri Address => options.Address;

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        if (connection is not null)
        {
            return;
        }

        string tokenDirectory = options.TokenDirectory ?? SessionTokenStore.DefaultDirectory;
        Func<CancellationToken, Task>? restart = null;
        if (options.StartEmbeddedWhenSilent ?? ServicesAddress.IsDefault(options.Address))
        {
            // Used now and also handed to the connection, which runs it again if the server later
            // becomes unreachable.
            restart = token => EmbeddedServices.EnsureAsync(options.Address, options.EmbeddedRelayPort, options.Handler, tokenDirectory, token);
            await restart(cancellationToken).ConfigureAwait(false);
        }

        var tokens = new SessionTokenStore(tokenDirectory, options.Address);
        // An overlapping initialisation may have finished during the await; its connection is
        // kept.
        connection ??= new ServicesConnection(options.Address, tokens, options.Timeout, options.Handler, restart);
    }

    public void Dispose() => connection?.Dispose();

    private ServicesConnection Connection() =>
        connection ?? throw new ServicesException(ServiceErrorCode.Unknown, 0, "the online services are not initialised");
}
