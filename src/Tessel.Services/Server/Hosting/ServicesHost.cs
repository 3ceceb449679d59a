using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tessel.Services.Server.Auth;
using Tessel.Services.Server.Lobbies;
using Tessel.Services.Server.Redis;
using Tessel.Services.Server.Relay;

namespace Tessel.Services.Server.Hosting;

/// <summary>
/// The online services in one process: sign-in, lobbies and relay control over HTTP, and the
/// relay's UDP data plane. Used in-process by the game and by the standalone server.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(3);

    private readonly WebApplication app;
    private readonly Timer sweepTimer;
    private bool disposed;

    private readonly SessionTokenSigner sessions;

    private ServicesHost(WebApplication app, LobbyManager lobbies, SessionTokenSigner sessions, RelayAllocations relay, RelayCluster cluster, RelayServer relayServer, Uri baseAddress, TimeSpan sweepInterval)
    {
        this.app = app;
        this.sessions = sessions;
        Lobbies = lobbies;
        Relay = relay;
        Cluster = cluster;
        RelayServer = relayServer;
        BaseAddress = baseAddress;
        sweepTimer = new Timer(_ => SweepLobbies(), null, sweepInterval, sweepInterval);
    }

    /// <summary>The first address actually listened on (with the real port when 0 was asked).</summary>
    public Uri BaseAddress { get; }

    public LobbyManager Lobbies { get; }

    /// <summary>This node's own allocations.</summary>
    public RelayAllocations Relay { get; }

    /// <summary>The relay nodes sharing this node's Redis (just this one without Redis).</summary>
    public RelayCluster Cluster { get; }

    public RelayServer RelayServer { get; }

    public static async Task<ServicesHost> StartAsync(ServicesHostOptions options, CancellationToken cancellationToken = default)
    {
        // Read first: a bad key file stops the start before any port is taken.
        byte[] secret = options.KeyFilePath is { Length: > 0 } keyFile ? ServerSecret.LoadOrCreate(keyFile) : RandomNumberGenerator.GetBytes(ServerSecret.Length);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = ServicesProblems.MaxBodyBytes;
            kestrel.AddServerHeader = false;
            if (options.CertificatePath is { Length: > 0 } path)
            {
                var certificate = X509CertificateLoader.LoadPkcs12FromFile(path, options.CertificatePassword);
                kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
            }
        });
        if (options.CertificatePath is { Length: > 0 })
        {
            builder.WebHost.UseKestrelHttpsConfiguration();
        }

        builder.Services.AddProblemDetails();

        // The process's signals belong to whoever runs the services (the game, or the standalone
        // server's own handlers), never to the web host.
        builder.Services.AddSingleton<IHostLifetime, SignalFreeLifetime>();
        var app = builder.Build();
        var loggerFactory = app.Services.GetRequiredService<ILoggerFactory>();
        var sessions = new SessionTokenSigner(secret, options.Time);
        CryptographicOperations.ZeroMemory(secret);
        var relay = new RelayAllocations(options.Time, options.Quotas);
        var relayServer = new RelayServer(relay, loggerFactory.CreateLogger("Tessel.Relay"));
        if (!relayServer.Start(options.RelayBindAddress, options.RelayPort)
            && !(options.RelayPortFallback && options.RelayPort != 0 && relayServer.Start(options.RelayBindAddress, 0)))
        {
            relayServer.Dispose();
            await app.DisposeAsync();
            throw new IOException($"The relay cannot listen on UDP port {options.RelayPort} of {options.RelayBindAddress}: another program is using it.");
        }

        var store = options.Store ?? (options.Redis is { } redis ? new RedisLobbyStore(redis, options.Time) : new InMemoryLobbyStore());
        var cluster = new RelayCluster(relay, options.NodeName, PublicRelayHost(options), () => relayServer.Port, options.Redis, loggerFactory.CreateLogger("Tessel.Relay"));
        var lobbies = new LobbyManager(store, options.Time, options.Quotas) { Relay = cluster };
        relay.Lobbies = lobbies;
        var routes = new ServiceRoutes(sessions, lobbies, cluster, new RateLimiter(options.Time, options.Redis is { } shared ? new RedisRateCounters(shared) : null), options);
        app.UseExceptionHandler();
        routes.Map(app);
        try
        {
            await cluster.StartAsync();
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            cluster.Withdraw();
            cluster.Dispose();
            relayServer.Dispose();
            await app.DisposeAsync();
            throw;
        }

        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? options.Urls[0];
        return new ServicesHost(app, lobbies, sessions, relay, cluster, relayServer, new Uri(address.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal)), options.SweepInterval);
    }

    /// <summary>Deletes expired lobbies and frees seats without a relay connection (also done on a timer).</summary>
    public void Sweep() => Lobbies.Sweep();

    private void SweepLobbies()
    {
        try
        {
            Sweep();
        }
        catch (Exception)
        {
            // Never let a timer callback end the process (it may be the game's); the next sweep retries.
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }

        // Other nodes stop sending players here, requests in flight finish (for a few seconds at
        // most), then every allocation is released, its peers told why, and the sockets closed.
        disposed = true;
        await sweepTimer.DisposeAsync();
        Cluster.Withdraw();
        using (var limit = new CancellationTokenSource(StopTimeout))
        {
            try
            {
                await app.StopAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                // Requests still running after the limit are cut off.
            }
        }

        RelayServer.Shutdown();
        await app.DisposeAsync();
        RelayServer.Dispose();
        Relay.Dispose();
        Cluster.Dispose();
        sessions.Dispose();
    }

    private static string PublicRelayHost(ServicesHostOptions options) =>
        options.PublicAddress is { Length: > 0 } configured ? configured
        : options.RelayBindAddress.Equals(System.Net.IPAddress.Any) || options.RelayBindAddress.Equals(System.Net.IPAddress.IPv6Any) ? System.Net.IPAddress.Loopback.ToString()
        : options.RelayBindAddress.ToString();

    private sealed class SignalFreeLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
