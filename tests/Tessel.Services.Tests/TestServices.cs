/*
 * Runs a real services host inside the test process and hands out SDK clients pointed at it.
 * StartAsync settles the clock, store and key file, starts the host and wraps it; ClientAsync then
 * builds clients whose tokens sit under one random temporary folder per instance. StartNodeAsync
 * feeds this instance's prefix, key file, quotas and clock into another StartAsync call.
 * DisposeAsync takes things down in order: clients, host, Redis connection, then folders.
 */
using Tessel.Services.Server;
using Tessel.Services.Server.Hosting;
using Tessel.Services.Server.Redis;

namespace Tessel.Services.Tests;

/// <summary>A real services host on loopback (ephemeral ports) and SDK clients with private token folders.</summary>
public sealed class TestServices : IAsyncDisposable
{
    private readonly List<ServicesClient> clients = [];
    /// <summary>
    /// Only a path: nothing is created here, so the folder may still be missing at disposal.
    /// </summary>
    private readonly string tokenRoot = Path.Combine(Path.GetTempPath(), "tessel-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null when the host runs in memory. Each node opens its own connection and disposes it.
    /// </summary>
    private readonly RedisConnection? redis;

    private TestServices(ServicesHost host, ManualTime time, RedisConnection? redis, string? keyFile, ServiceQuotas? quotas)
    {
        Host = host;
        Time = time;
        this.redis = redis;
        KeyFile = keyFile;
        Quotas = quotas;
    }

    public ServicesHost Host { get; }

    public ManualTime Time { get; }

    public Uri Address => Host.BaseAddress;

    /// <summary>The Redis key prefix of this deployment (null in memory): a second node started with it shares everything.</summary>
    public string? RedisPrefix => redis?.Prefix;

    /// <summary>The signing key file, which every node of a deployment shares (one is made for a Redis deployment).</summary>
    public string? KeyFile { get; }

    /// <summary>
    /// Kept as passed, null meaning the defaults, so that StartNodeAsync can repeat it.
    /// </summary>
    public ServiceQuotas? Quotas { get; }

    public static async Task<TestServices> StartAsync(
        RateLimits? limits = null,
        Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging = null,
        string? keyFile = null,
        ServiceQuotas? quotas = null,
        TestStore store = TestStore.InMemory,
        string? redisPrefix = null,
        string? nodeName = null,
        ManualTime? time = null)
    {
        time ??= new ManualTime();
        // A prefix alone is enough to select Redis, even with the store left at InMemory.
        var redis = store == TestStore.Redis || redisPrefix is not null ? await TestRedis.ConnectAsync(redisPrefix) : null;
        if (redis is not null && keyFile is null)
        {
            // DisposeAsync recognises the folders made here by the "tessel-tests-key-" prefix, so
            // the two must change together.
            keyFile = Path.Combine(Path.GetTempPath(), "tessel-tests-key-" + Guid.NewGuid().ToString("N"), "server.key");
        }

        try
        {
            var host = await ServicesHost.StartAsync(new ServicesHostOptions
            {
                Urls = ["http://127.0.0.1:0"],
                RelayPort = 0,
                RateLimits = limits ?? RateLimits.Unlimited,
                Time = time,
                ConfigureLogging = logging,
                KeyFilePath = keyFile,
                Quotas = quotas ?? new ServiceQuotas(),
                Redis = redis,
                NodeName = nodeName ?? "node-" + Guid.NewGuid().ToString("N")[..8],
            });
            return new TestServices(host, time, redis, keyFile, quotas);
        }
        catch
        {
            // No TestServices exists yet to own the connection, so a failed start has to close it
            // here.
            redis?.Dispose();
            throw;
        }
    }

    /// <summary>Another node of this deployment: same store, key file and clock, its own HTTP and relay ports.</summary>
    public Task<TestServices> StartNodeAsync(RateLimits? limits = null, string? nodeName = null) =>
        StartAsync(limits, keyFile: KeyFile, quotas: Quotas, store: redis is null ? TestStore.InMemory : TestStore.Redis, redisPrefix: redis?.Prefix, nodeName: nodeName, time: Time);

    /// <summary>Disposes the client with the services.</summary>
    public void Track(ServicesClient client) => clients.Add(client);

    /// <summary>
    /// The name decides the identity: clients given the same name share a token folder and so a
    /// player.
    /// </summary>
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
        // Added before initialising, so a client whose start or sign-in throws is still disposed.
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
        // Clients go first, while the host they talk to is still running.
        foreach (var client in clients)
        {
            client.Dispose();
        }

        await Host.DisposeAsync();
        redis?.Dispose();
        // A key file the caller supplied stays, as a restart test needs it again. Nodes share one
        // generated folder, so the first to be disposed deletes it and the others find it gone.
        if (KeyFile is not null && Path.GetDirectoryName(KeyFile) is { } keyFolder && Path.GetFileName(keyFolder).StartsWith("tessel-tests-key-", StringComparison.Ordinal) && Directory.Exists(keyFolder))
        {
            Directory.Delete(keyFolder, recursive: true);
        }

        if (Directory.Exists(tokenRoot))
        {
            Directory.Delete(tokenRoot, recursive: true);
        }
    }
}
