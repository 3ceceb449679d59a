/*
 * Times one lobby list query in four situations: the first page over HTTP, the page after it, the
 * first page straight after a lobby changed, and the same query called in process. Setup has to
 * run first: it fills the store through the node's own lobby service, signs a client in and keeps
 * the continuation token and lobby id that the benchmarks reuse. Cleanup drops the client before
 * the stores it talks to.
 */
using BenchmarkDotNet.Attributes;
using Tessel.Services;
using Tessel.Services.Server;

namespace Tessel.Benchmarks.Services;

/// <summary>
/// The menu's list query (10 newest lobbies) against 1,000 lobbies, over HTTP on loopback, with
/// the lobbies in memory and on Redis side by side in one run.
/// </summary>
[Config(typeof(SingleCallConfig))]
public class LobbyQueryBenchmarks
{
    /// <summary>
    /// Free slots greater than -1 also holds for a full lobby (0 &gt; -1), so this filter costs a
    /// comparison per lobby without hiding full ones.
    /// </summary>
    private readonly QueryLobbiesOptions listQuery = new()
    {
        Filters = [new QueryFilter(QueryField.AvailableSlots, "-1", QueryOperator.GT)],
        Order = new QueryOrder(false, QueryOrderField.Created),
    };

    private BenchStores stores = null!;
    private ServicesClient client = null!;
    private string? secondPage;
    private string churnHost = null!;

    [Params(BenchStores.InMemory, BenchStores.RedisOneNode)]
    public string Store { get; set; } = BenchStores.InMemory;

    [GlobalSetup]
    public async Task Setup()
    {
        stores = await BenchStores.StartAsync(Store);
        var host = stores.Nodes[0];
        for (int i = 0; i < 1000; i++)
        {
            host.Lobbies.Create($"host{i}", new CreateLobbyRequest($"Sala {i}", 5, false, new Dictionary<string, DataObject>
            {
                ["START_KEY"] = new(DataVisibility.Member, "ABCDEF"),
                ["VERSION"] = new(DataVisibility.Public, "1.0.10"),
            }));
        }

        client = new ServicesClient(new ServicesClientOptions { Address = host.BaseAddress, TokenDirectory = stores.TokenFolder("viewer"), StartEmbeddedWhenSilent = false });
        await client.InitializeAsync();
        await client.Authentication.SignInAnonymouslyAsync();
        // NextPage sends this same token on every call, so it re-reads page two instead of walking
        // on through the list.
        secondPage = (await client.Lobbies.QueryLobbiesAsync(listQuery)).ContinuationToken;
        churnHost = host.Lobbies.Create("churn", new CreateLobbyRequest("Muda", 5, false, null)).Id;
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        client.Dispose();
        await stores.DisposeAsync();
    }

    [Benchmark(Baseline = true)]
    public Task<QueryResponse> FirstPage() => client.Lobbies.QueryLobbiesAsync(listQuery);

    [Benchmark]
    public Task<QueryResponse> NextPage() => client.Lobbies.QueryLobbiesAsync(listQuery with { ContinuationToken = secondPage });

    /// <summary>
    /// Runs outside the timed part. With one call per iteration, every measured query follows
    /// exactly one heartbeat; churnHost holds the lobby's id, while "churn" is its owner.
    /// </summary>
    [IterationSetup(Target = nameof(FirstPageAfterAChange))]
    public void ChangeALobby() => stores.Nodes[0].Lobbies.Heartbeat("churn", churnHost);

    /// <summary>A query right after a lobby changed: the node re-reads what changed, not all 1,000.</summary>
    [Benchmark]
    public Task<QueryResponse> FirstPageAfterAChange() => client.Lobbies.QueryLobbiesAsync(listQuery);

    /// <summary>
    /// Skips the client and HTTP, so the gap to FirstPage is the cost of the transport and
    /// serialization.
    /// </summary>
    [Benchmark]
    public QueryResponse InProcessRules() => stores.Nodes[0].Lobbies.Query("viewer", listQuery);
}
