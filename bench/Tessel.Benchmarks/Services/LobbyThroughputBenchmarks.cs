using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tessel.Services;

namespace Tessel.Benchmarks.Services;

/// <summary>
/// Lobby traffic as many players make it, over HTTP on loopback: each round, 32 hosts create a
/// lobby, a player joins each (through the other node when there are two), the hosts send a
/// heartbeat and delete their lobbies, all at once. The mean time per request gives requests a
/// second; with two nodes the requests are spread over both and meet in the one Redis.
/// </summary>
[Config(typeof(ThroughputConfig))]
public class LobbyThroughputBenchmarks
{
    private const int Pairs = 32;
    private const int RequestsPerPair = 4;

    private BenchStores stores = null!;
    private readonly List<ServicesClient> hosts = [];
    private readonly List<ServicesClient> players = [];

    [Params(BenchStores.InMemory, BenchStores.RedisOneNode, BenchStores.RedisTwoNodes)]
    public string Store { get; set; } = BenchStores.InMemory;

    [GlobalSetup]
    public async Task Setup()
    {
        stores = await BenchStores.StartAsync(Store);
        for (int i = 0; i < Pairs; i++)
        {
            hosts.Add(await ClientAsync(stores.Nodes[i % stores.Nodes.Count].BaseAddress, $"host{i}"));
            players.Add(await ClientAsync(stores.Nodes[(i + 1) % stores.Nodes.Count].BaseAddress, $"player{i}"));
        }
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        foreach (var client in hosts.Concat(players))
        {
            client.Dispose();
        }

        await stores.DisposeAsync();
    }

    [Benchmark(OperationsPerInvoke = Pairs * RequestsPerPair)]
    public Task CreateJoinHeartbeatDelete() => Task.WhenAll(Enumerable.Range(0, Pairs).Select(Round));

    private async Task Round(int pair)
    {
        var lobby = await hosts[pair].Lobbies.CreateLobbyAsync("Corrida", 4);
        await players[pair].Lobbies.JoinLobbyByIdAsync(lobby.Id);
        await hosts[pair].Lobbies.SendHeartbeatPingAsync(lobby.Id);
        await hosts[pair].Lobbies.DeleteLobbyAsync(lobby.Id);
    }

    private async Task<ServicesClient> ClientAsync(Uri address, string name)
    {
        var client = new ServicesClient(new ServicesClientOptions { Address = address, TokenDirectory = stores.TokenFolder(name), StartEmbeddedWhenSilent = false });
        await client.InitializeAsync();
        await client.Authentication.SignInAnonymouslyAsync();
        return client;
    }

    private sealed class ThroughputConfig : ManualConfig
    {
        public ThroughputConfig()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(5).WithIterationCount(40));
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }
}
