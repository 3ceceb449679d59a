using Tessel.Services.Server;
using Tessel.Services.Server.Hosting;

namespace Tessel.Services.Tests;

/// <summary>A real services host on loopback (ephemeral ports) and SDK clients with private token folders.</summary>
public sealed class TestServices : IAsyncDisposable
{
    private readonly List<ServicesClient> clients = [];
    private readonly string tokenRoot = Path.Combine(Path.GetTempPath(), "tessel-tests-" + Guid.NewGuid().ToString("N"));

    private TestServices(ServicesHost host, ManualTime time)
    {
        Host = host;
        Time = time;
    }

    public ServicesHost Host { get; }

    public ManualTime Time { get; }

    public Uri Address => Host.BaseAddress;

    public static async Task<TestServices> StartAsync(RateLimits? limits = null, Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging = null, string? keyFile = null, ServiceQuotas? quotas = null)
    {
        var time = new ManualTime();
        var host = await ServicesHost.StartAsync(new ServicesHostOptions
        {
            Urls = ["http://127.0.0.1:0"],
            RelayPort = 0,
            RateLimits = limits ?? RateLimits.Unlimited,
            Time = time,
            ConfigureLogging = logging,
            KeyFilePath = keyFile,
            Quotas = quotas ?? new ServiceQuotas(),
        });
        return new TestServices(host, time);
    }

    public string TokenFolder(string name) => Path.Combine(tokenRoot, name);

    /// <summary>An initialised client; signed in unless told otherwise.</summary>
    public async Task<ServicesClient> ClientAsync(string name, bool signIn = true)
    {
        var client = new ServicesClient(new ServicesClientOptions
        {
            Address = Address,
            StartEmbeddedWhenSilent = false,
            TokenDirectory = TokenFolder(name),
            Timeout = TimeSpan.FromSeconds(10),
        });
        clients.Add(client);
        await client.InitializeAsync();
        if (signIn)
        {
            await client.Authentication.SignInAnonymouslyAsync();
        }

        return client;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in clients)
        {
            client.Dispose();
        }

        await Host.DisposeAsync();
        if (Directory.Exists(tokenRoot))
        {
            Directory.Delete(tokenRoot, recursive: true);
        }
    }
}
