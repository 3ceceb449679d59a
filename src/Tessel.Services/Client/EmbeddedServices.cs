using System.Net;
using Tessel.Services.Server.Hosting;

namespace Tessel.Services;

/// <summary>
/// Starts the services inside this process when nothing answers at a loopback address, so one
/// machine plays online out of the box; a second game instance finds them there. They live until
/// the process ends.
/// </summary>
public static class EmbeddedServices
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static readonly Dictionary<Uri, ServicesHost> Hosts = [];

    /// <summary>Stops the services this process started at the address (when the game quits).</summary>
    public static async Task StopAsync(Uri address)
    {
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Hosts.Remove(address, out var host))
            {
                await host.DisposeAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            Gate.Release();
        }
    }

    /// <summary>True when services answer at the address (ours: the health route names them).</summary>
    public static async Task<bool> AnswersAsync(Uri address, HttpMessageHandler? handler, CancellationToken cancellationToken)
    {
        using var http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = TimeSpan.FromSeconds(1);
        try
        {
            string body = await http.GetStringAsync(new Uri(address, "health"), cancellationToken).ConfigureAwait(false);
            return body.Contains(ServiceRoutes.HealthBody, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>Name of the embedded services' signing key file in the installation's token folder.</summary>
    public const string KeyFileName = "embedded-services.key";

    /// <summary>
    /// Makes sure services answer at a loopback address, starting them here if needed. Their signing
    /// key lives in <paramref name="keyDirectory"/>, so the players of this installation are known
    /// again when the game starts the services next time.
    /// </summary>
    public static async Task EnsureAsync(Uri address, int relayPort, HttpMessageHandler? handler, string keyDirectory, CancellationToken cancellationToken)
    {
        if (!IPAddress.TryParse(address.Host, out var ip) || !IPAddress.IsLoopback(ip))
        {
            return; // only ever stand in for services on this machine
        }

        await Gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (Hosts.ContainsKey(address) || await AnswersAsync(address, handler, cancellationToken).ConfigureAwait(false))
            {
                return;
            }

            try
            {
                var options = new ServicesHostOptions
                {
                    Urls = [$"http://{address.Host}:{address.Port}"],
                    RelayBindAddress = ip,
                    RelayPort = relayPort,
                    RelayPortFallback = true,
                    PublicAddress = address.Host,
                    KeyFilePath = Path.Combine(keyDirectory, KeyFileName),
                };
                try
                {
                    Hosts[address] = await ServicesHost.StartAsync(options, cancellationToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is InvalidDataException or UnauthorizedAccessException)
                {
                    // An unreadable key file: serve with a fresh secret; players simply sign in anew.
                    Hosts[address] = await ServicesHost.StartAsync(options with { KeyFilePath = null }, cancellationToken).ConfigureAwait(false);
                }
            }
            catch (IOException)
            {
                // Another instance won the race for the port: use its services.
            }
        }
        finally
        {
            Gate.Release();
        }
    }
}
