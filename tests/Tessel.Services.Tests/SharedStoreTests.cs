/*
 * Checks that service nodes sharing one Redis agree on lobbies, membership, host caps and rate
 * limits. A two-node test starts one node, starts the second from it, and then works through
 * signed-in clients or calls the nodes' lobby managers directly. Races go through Attempt, which
 * lines two threads up on a barrier and turns each result into null or an error message. The key
 * expiry tests build their own store and manager on the server's Redis prefix. The services' clock
 * is moved by hand, while Redis drops keys in real time.
 */
using Tessel.Services.Server;
using Tessel.Services.Server.Lobbies;
using Tessel.Services.Server.Redis;

namespace Tessel.Services.Tests;

/// <summary>Two service nodes on one real Redis: what one node writes the other reads, and races have one winner.</summary>
public sealed class SharedStoreTests
{
    [Fact]
    public async Task ALobbyMadeOnOneNodeIsFoundJoinedAndHeartbeatedOnTheOther()
    {
        await using var first = await TestServices.StartAsync(store: TestStore.Redis);
        await using var second = await first.StartNodeAsync();
        var host = await first.ClientAsync("host");
        var player = await second.ClientAsync("player");
        var lobby = await host.Lobbies.CreateLobbyAsync("Dois nós", 4, new CreateLobbyOptions
        {
            Data = new Dictionary<string, DataObject> { ["START_KEY"] = new(DataVisibility.Member, "ABCDEF") },
        });

        var listed = Assert.Single((await player.Lobbies.QueryLobbiesAsync()).Results);
        var joined = await player.Lobbies.JoinLobbyByIdAsync(listed.Id);
        // 40 seconds without a heartbeat hides the lobby from queries but doesn't end it: the
        // host's heartbeat through the other node makes it listed again, with both players still
        // in it.
        first.Time.Advance(TimeSpan.FromSeconds(40));
        Assert.Empty((await player.Lobbies.QueryLobbiesAsync()).Results);
        // The same host, with the same session, now speaks through the second node; a new sign-in
        // would be another player, not the lobby's host.
        var hostOnSecond = await ClientOnAsync(second, first, "host");
        await hostOnSecond.Lobbies.SendHeartbeatPingAsync(lobby.Id);

        Assert.Equal(lobby.Id, listed.Id);
        Assert.Equal("ABCDEF", joined.Data["START_KEY"].Value);
        Assert.Equal([lobby.Id], await host.Lobbies.GetJoinedLobbiesAsync());
        Assert.Equal(2, Assert.Single((await host.Lobbies.QueryLobbiesAsync()).Results).Players.Count);
    }

    [Fact]
    public async Task TheLastSlotGoesToExactlyOneOfTwoNodes()
    {
        await using var first = await TestServices.StartAsync(store: TestStore.Redis);
        await using var second = await first.StartNodeAsync();
        for (int round = 0; round < 30; round++)
        {
            // The lobby holds two and the host takes one place, so both joins compete for the one
            // slot left.
            var lobby = first.Host.Lobbies.Create($"host{round}", new CreateLobbyRequest($"Sala{round}", 2, false, null));
            using var start = new Barrier(2);
            var outcomes = await Task.WhenAll(
                Task.Run(() => Attempt(start, () => first.Host.Lobbies.Join($"a{round}", lobby.Id))),
                Task.Run(() => Attempt(start, () => second.Host.Lobbies.Join($"b{round}", lobby.Id))));

            Assert.Single(outcomes, o => o is null);
            Assert.Single(outcomes, o => o == "failed to join: lobby is full");
            // The host is already a member, so this join only reads the lobby, and it reads it
            // through the other node.
            Assert.Equal(0, second.Host.Lobbies.Join($"host{round}", lobby.Id).AvailableSlots);
        }
    }

    [Fact]
    public async Task AJoinRacingADeleteEitherJoinsFirstOrFindsNoLobby()
    {
        await using var first = await TestServices.StartAsync(store: TestStore.Redis);
        await using var second = await first.StartNodeAsync();
        for (int round = 0; round < 30; round++)
        {
            var lobby = first.Host.Lobbies.Create("host", new CreateLobbyRequest($"Sala{round}", 4, false, null));
            using var start = new Barrier(2);
            var both = await Task.WhenAll(
                Task.Run(() => Attempt(start, () => first.Host.Lobbies.Delete("host", lobby.Id))),
                Task.Run(() => Attempt(start, () => second.Host.Lobbies.Join("player", lobby.Id))));

            Assert.Null(both[0]);
            // Either order is allowed: a join that came first succeeds, and one that came second
            // finds no lobby.
            Assert.Contains(both[1], new[] { null, "failed to join: lobby not found" });
            // Holds in both orders, because the delete must also clear the membership of a player
            // who had just joined.
            Assert.Empty(second.Host.Lobbies.JoinedBy("player"));
        }
    }

    [Fact]
    public async Task HostsCreatingAtOnceOnTwoNodesStopAtTheCap()
    {
        await using var first = await TestServices.StartAsync(store: TestStore.Redis);
        await using var second = await first.StartNodeAsync();
        for (int round = 0; round < 10; round++)
        {
            // A new host name each round starts the count from zero. Four lobbies are made in
            // turn, so the two racing creates compete for the fifth and last.
            string host = $"host{round}";
            for (int i = 0; i < 4; i++)
            {
                first.Host.Lobbies.Create(host, new CreateLobbyRequest($"L{i}", 2, false, null));
            }

            using var start = new Barrier(2);
            var outcomes = await Task.WhenAll(
                Task.Run(() => Attempt(start, () => first.Host.Lobbies.Create(host, new CreateLobbyRequest("A", 2, false, null)))),
                Task.Run(() => Attempt(start, () => second.Host.Lobbies.Create(host, new CreateLobbyRequest("B", 2, false, null)))));

            Assert.Single(outcomes, o => o is null);
            Assert.Single(outcomes, o => o == "a player may host at most 5 lobbies");
        }
    }

    [Fact]
    public async Task AHeartbeatAfterRedisLetTheLobbyGoFindsNoLobby()
    {
        await using var services = await TestServices.StartAsync(store: TestStore.Redis);
        using var redis = await TestRedis.ConnectAsync(services.RedisPrefix);
        var store = new RedisLobbyStore(redis, services.Time, lifetime: TimeSpan.FromMilliseconds(300));
        var lobbies = new LobbyManager(store, services.Time);
        var lobby = lobbies.Create("host", new CreateLobbyRequest("Some", 4, false, null));
        Assert.True(store.KeyExists(lobby.Id));

        // No sweep runs anywhere: Redis drops the key by itself once its time is up.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (store.KeyExists(lobby.Id) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        var error = Assert.Throws<ServiceError>(() => lobbies.Heartbeat("host", lobby.Id));
        // Tells a real expiry from a loop that merely ran into its deadline.
        Assert.False(store.KeyExists(lobby.Id));
        Assert.Equal("lobby not found", error.Message);
        Assert.Empty(lobbies.Query("viewer", null).Results);
        Assert.Equal("failed to join: lobby not found", Assert.Throws<ServiceError>(() => lobbies.Join("player", lobby.Id)).Message);
    }

    [Fact]
    public async Task HeartbeatsKeepTheKeyForAnHour()
    {
        await using var services = await TestServices.StartAsync(store: TestStore.Redis);
        using var redis = await TestRedis.ConnectAsync(services.RedisPrefix);
        var store = new RedisLobbyStore(redis, services.Time);
        var lobbies = new LobbyManager(store, services.Time);
        var lobby = lobbies.Create("host", new CreateLobbyRequest("Batida", 4, false, null));
        // Half of the key's hour passes on the services' clock before the join, so the join should
        // leave about 30 minutes rather than set a full hour.
        services.Time.Advance(TimeSpan.FromMinutes(30));
        lobbies.Join("player", lobby.Id);
        // Read before the heartbeat, which moves the deadline. The ranges below leave a minute for
        // the real time the calls take.
        long afterJoin = store.TimeToLiveOfKey(lobby.Id);

        lobbies.Heartbeat("host", lobby.Id);

        // A join keeps the heartbeat's deadline; a heartbeat moves it an hour on.
        Assert.InRange(afterJoin, TimeSpan.FromMinutes(29).TotalMilliseconds, TimeSpan.FromMinutes(30).TotalMilliseconds);
        Assert.InRange(store.TimeToLiveOfKey(lobby.Id), TimeSpan.FromMinutes(59).TotalMilliseconds, TimeSpan.FromMinutes(60).TotalMilliseconds);
    }

    [Fact]
    public async Task PagingWhileLobbiesComeAndGoOnTheOtherNodeNeverRepeatsALobby()
    {
        await using var first = await TestServices.StartAsync(store: TestStore.Redis);
        await using var second = await first.StartNodeAsync();
        var kept = new List<string>();
        var doomed = new Queue<string>();
        for (int i = 0; i < 60; i++)
        {
            string id = first.Host.Lobbies.Create($"host{i}", new CreateLobbyRequest($"Sala{i:00}", 5, false, null)).Id;
            (i % 3 == 0 ? (Action)(() => doomed.Enqueue(id)) : () => kept.Add(id))();
            // Gives each lobby its own creation time. All 60 take 6 seconds, so the first is still
            // listed when paging starts, well short of the 40 seconds that hide a lobby in the
            // first test.
            first.Time.Advance(TimeSpan.FromMilliseconds(100));
        }

        var seen = new List<string>();
        string? token = null;
        int pages = 0;
        do
        {
            var page = second.Host.Lobbies.Query("viewer", new QueryLobbiesOptions { Count = 7, ContinuationToken = token });
            seen.AddRange(page.Results.Select(l => l.Id));
            token = page.ContinuationToken;
            pages++;

            // Between pages, the first node deletes an old lobby and opens a new one.
            if (doomed.TryDequeue(out var gone))
            {
                first.Host.Lobbies.Delete(HostOf(first, gone), gone);
            }

            // Each page uses a new host name, so these lobbies don't run into the cap of five per
            // host.
            first.Host.Lobbies.Create($"late{pages}", new CreateLobbyRequest("Nova", 5, false, null));
        }
        while (token is not null && pages < 50);

        Assert.Equal(seen.Count, seen.Distinct().Count());
        // The first argument is the superset: each kept lobby must have been seen. Doomed and late
        // lobbies may or may not turn up, so they aren't checked.
        Assert.Subset(seen.ToHashSet(), kept.ToHashSet());
    }

    [Fact]
    public async Task ManyPlayersAtOnceOnTwoNodesAllGetServed()
    {
        // The hosts all connect from the test machine, so the per-address quota is raised far
        // above the 48 lobbies that can be open at once.
        await using var first = await TestServices.StartAsync(store: TestStore.Redis, quotas: new ServiceQuotas { LobbiesPerAddress = 1000 });
        await using var second = await first.StartNodeAsync();
        var nodes = new[] { first, second };
        var hosts = await Task.WhenAll(Enumerable.Range(0, 48).Select(i => nodes[i % 2].ClientAsync($"host{i}")));
        // Player i signs in on the node its host doesn't use: host0 is on the first node and
        // player0 on the second.
        var players = await Task.WhenAll(Enumerable.Range(0, 48).Select(i => nodes[(i + 1) % 2].ClientAsync($"player{i}")));

        // Every request blocks a thread on Redis at the same moment: none may starve the client's reader.
        await Task.WhenAll(Enumerable.Range(0, 48).Select(async i =>
        {
            for (int round = 0; round < 3; round++)
            {
                var lobby = await hosts[i].Lobbies.CreateLobbyAsync("Cheia", 4);
                await players[i].Lobbies.JoinLobbyByIdAsync(lobby.Id);
                await hosts[i].Lobbies.SendHeartbeatPingAsync(lobby.Id);
                await hosts[i].Lobbies.DeleteLobbyAsync(lobby.Id);
            }
        }));

        Assert.Empty(first.Host.Lobbies.Query("viewer", null).Results);
    }

    [Fact]
    public async Task RateLimitsCountRequestsOnEveryNode()
    {
        // Only lobby queries are limited, so signing in can't use up the allowance. Both nodes are
        // started with the same limits.
        var limits = RateLimits.Unlimited with { QueryLobbies = new RateLimitRule(2, TimeSpan.FromSeconds(10)) };
        await using var first = await TestServices.StartAsync(limits, store: TestStore.Redis);
        await using var second = await first.StartNodeAsync(limits);
        var onFirst = await first.ClientAsync("player");
        var onSecond = await ClientOnAsync(second, first, "player");

        await onFirst.Lobbies.QueryLobbiesAsync();
        // One query through each node uses up the two allowed. The third is refused by the first
        // node, which has served just one itself, so the count must be shared.
        await onSecond.Lobbies.QueryLobbiesAsync();
        Assert.Equal(onFirst.Authentication.PlayerId, onSecond.Authentication.PlayerId);
        var refused = await Assert.ThrowsAsync<LobbyServiceException>(() => onFirst.Lobbies.QueryLobbiesAsync());

        // The clock hasn't moved since the first query, so the whole 10-second window is still to
        // wait.
        Assert.Equal((ServiceErrorCode.RateLimited, 10), (refused.Code, refused.RetryAfterSeconds));
    }

    /// <summary>
    /// Finds the host by listing lobbies, and gives "none" for one that isn't listed. A page of 100
    /// is enough: paging starts with 60 lobbies and adds one for each it deletes while this is
    /// called.
    /// </summary>
    private static string HostOf(TestServices services, string lobbyId) =>
        services.Host.Lobbies.Query("viewer", new QueryLobbiesOptions { Count = 100 }).Results.FirstOrDefault(l => l.Id == lobbyId)?.HostId ?? "none";

    /// <summary>A client of <paramref name="node"/> holding the session the named client of <paramref name="home"/> signed in with.</summary>
    private static async Task<ServicesClient> ClientOnAsync(TestServices node, TestServices home, string name)
    {
        string folder = node.TokenFolder(name + "-from-" + home.Address.Port);
        string token = new SessionTokenStore(home.TokenFolder(name), home.Address).Load() ?? throw new InvalidOperationException("sign in on the home node first");
        // Saved under this node's address before the client starts, so that signing in resumes the
        // home player instead of making a new one.
        new SessionTokenStore(folder, node.Address).Save(token);
        var client = new ServicesClient(new ServicesClientOptions
        {
            Address = node.Address,
            StartEmbeddedWhenSilent = false,
            TokenDirectory = folder,
            Timeout = TimeSpan.FromSeconds(10),
        });
        node.Track(client);
        await client.InitializeAsync();
        await client.Authentication.SignInAnonymouslyAsync();
        return client;
    }

    /// <summary>
    /// Gives null on success and the message on a ServiceError; any other exception fails the test
    /// through its task.
    /// </summary>
    private static string? Attempt(Barrier start, Action action)
    {
        // Blocks until both participants arrive, so the two attempts must run on separate threads,
        // as the callers do with Task.Run.
        start.SignalAndWait();
        try
        {
            action();
            return null;
        }
        catch (ServiceError error)
        {
            return error.Message;
        }
    }

    /// <summary>
    /// The braces matter: they make a lambda without a result, which binds to the Action overload.
    /// Written as () =&gt; action(), it would choose this overload again and recurse without end.
    /// </summary>
    private static string? Attempt(Barrier start, Func<object> action) => Attempt(start, () => { action(); });
}
