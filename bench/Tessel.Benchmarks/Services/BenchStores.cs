/*
 * Starts one or two service nodes for a named set-up and owns all they need: the Redis connections
 * and a temporary folder with the shared key file. Callers get an instance from StartAsync, use
 * Nodes, and dispose it to stop the nodes and delete the folder.
 */
using Tessel.Services.Server;
using Tessel.Services.Server.Hosting;
using Tessel.Services.Server.Redis;
using Tessel.Services.Tests;

namespace Tessel.Benchmarks.Services;

/// <summary>
/// Service nodes for the lobby benchmarks: in memory, or on a real Redis (the one named in
/// TESSEL_TEST_REDIS, else one started for the run), every node sharing one key file and prefix.
/// </summary>
public sealed class BenchStores : IAsyncDisposable
{
    public const string InMemory = "memory";
    public const string RedisOneNode = "redis, 1 node";
    public const string RedisTwoNodes = "redis, 2 nodes";

    private readonly List<RedisConnection> connections = [];
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tessel-bench-" + Guid.NewGuid().ToString("N"));

    public List<ServicesHost> Nodes { get; } = [];

    /// <summary>
    /// Only builds a path. Whatever is put there lies inside the run's folder and is deleted with
    /// it.
    /// </summary>
    public string TokenFolder(string name) => Path.Combine(folder, name);

    public static async Task<BenchStores> StartAsync(string setUp)
    {
        var stores = new BenchStores();
        int nodes = setUp == RedisTwoNodes ? 2 : 1;
        // One new prefix per call, passed to each connection, so two nodes see the same data while
        // separate runs stay apart.
        string prefix = TestRedis.NewPrefix();
        for (int i = 0; i < nodes; i++)
        {
            RedisConnection? redis = null;
            // Any text other than InMemory leads to Redis, and only RedisTwoNodes gives a second
            // node.
            if (setUp != InMemory)
            {
                redis = await TestRedis.ConnectAsync(prefix);
                stores.connections.Add(redis);
            }

            stores.Nodes.Add(await ServicesHost.StartAsync(new ServicesHostOptions
            {
                Urls = ["http://127.0.0.1:0"],
                RelayPort = 0,
                RateLimits = RateLimits.Unlimited,
                Quotas = new ServiceQuotas { LobbiesPerAddress = int.MaxValue, Lobbies = 100_000 },
                KeyFilePath = Path.Combine(stores.folder, "services.key"),
                Redis = redis,
                NodeName = $"bench-{i}",
            }));
        }

        return stores;
    }

    public async ValueTask DisposeAsync()
    {
        // Nodes stop before the connections they use are closed, and the folder goes last because
        // it holds their key file.
        foreach (var node in Nodes)
        {
            await node.DisposeAsync();
        }

        foreach (var connection in connections)
        {
            connection.Dispose();
        }

        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
