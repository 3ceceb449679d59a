using BenchmarkDotNet.Attributes;
using Tessel.Services;
using Tessel.Services.Server;
using Tessel.Services.Server.Hosting;

namespace Tessel.Benchmarks.Services;

/// <summary>The menu's list query (10 newest lobbies) against 1,000 lobbies, over HTTP on loopback.</summary>
[Config(typeof(SingleCallConfig))]
public class LobbyQueryBenchmarks
{
    private readonly QueryLobbiesOptions listQuery = new()
    {
        Filters = [new QueryFilter(QueryField.AvailableSlots, "-1", QueryOperator.GT)],
        Order = new QueryOrder(false, QueryOrderField.Created),
    };

    private ServicesHost host = null!;
    private ServicesClient client = null!;
    private string tokens = null!;
    private string? secondPage;

    [GlobalSetup]
    public async Task Setup()
    {
        host = await ServicesHost.StartAsync(new ServicesHostOptions { Urls = ["http://127.0.0.1:0"], RelayPort = 0, RateLimits = RateLimits.Unlimited });
        for (int i = 0; i < 1000; i++)
        {
            host.Lobbies.Create($"host{i}", new CreateLobbyRequest($"Sala {i}", 5, false, new Dictionary<string, DataObject>
            {
                ["START_KEY"] = new(DataVisibility.Member, "ABCDEF"),
                ["VERSION"] = new(DataVisibility.Public, "1.0.10"),
            }));
        }

        tokens = Path.Combine(Path.GetTempPath(), "tessel-bench-" + Guid.NewGuid().ToString("N"));
        client = new ServicesClient(new ServicesClientOptions { Address = host.BaseAddress, TokenDirectory = tokens, StartEmbeddedWhenSilent = false });
        await client.InitializeAsync();
        await client.Authentication.SignInAnonymouslyAsync();
        secondPage = (await client.Lobbies.QueryLobbiesAsync(listQuery)).ContinuationToken;
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        client.Dispose();
        await host.DisposeAsync();
        Directory.Delete(tokens, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public Task<QueryResponse> FirstPage() => client.Lobbies.QueryLobbiesAsync(listQuery);

    [Benchmark]
    public Task<QueryResponse> NextPage() => client.Lobbies.QueryLobbiesAsync(listQuery with { ContinuationToken = secondPage });

    [Benchmark]
    public QueryResponse InProcessRules() => host.Lobbies.Query("viewer", listQuery);
}
