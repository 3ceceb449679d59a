/*
 * Drives the lobby service through signed-in clients and checks who may see, join, change and list
 * a lobby, and where the limits on names, sizes and counts lie. Each test starts its own services,
 * so no lobby carries over from one to the next by way of the test code. Expiry is reached by
 * advancing a manual clock, and a few tests create lobbies directly on the host object to get
 * round the client's sign-in. The base class runs on the in-memory store, and a subclass runs the
 * inherited tests again on Redis.
 */
namespace Tessel.Services.Tests;

/// <summary>Lobby refusals as the game sees them: exception type, stable message, status.</summary>
public class LobbyRulesTests
{
    /// <summary>
    /// Tests have to pass this to StartAsync: xUnit also runs them in the derived class, and this
    /// property is what makes that second run use the other store.
    /// </summary>
    protected virtual TestStore Store => TestStore.InMemory;

    /// <summary>
    /// Holds one entry for each visibility, so a single lobby shows the difference between its
    /// host, a member and an outsider.
    /// </summary>
    private static readonly Dictionary<string, DataObject> GameData = new()
    {
        ["START_KEY"] = new(DataVisibility.Member, "ABCDEF"),
        ["VERSION"] = new(DataVisibility.Public, "1.0.9"),
        ["HOST_NOTE"] = new(DataVisibility.Private, "only mine"),
    };

    [Fact]
    public async Task JoiningAFullLobbyFailsWithTheFullLobbyText()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var second = await services.ClientAsync("second");
        var third = await services.ClientAsync("third");
        // The limit of 2 counts the host, so the second player takes the last place and the third
        // is one too many.
        var lobby = await host.Lobbies.CreateLobbyAsync("Cheio", 2);
        await second.Lobbies.JoinLobbyByIdAsync(lobby.Id);

        var error = await Assert.ThrowsAsync<LobbyServiceException>(() => third.Lobbies.JoinLobbyByIdAsync(lobby.Id));

        // The menu shows its full-lobby message for texts containing "lobby is full".
        Assert.Contains("lobby is full", error.Message, StringComparison.Ordinal);
        Assert.Equal((ServiceErrorCode.LobbyFull, 409), (error.Code, error.Status));
    }

    /// <summary>
    /// The last id contains path segments. It must be handled as an ordinary unknown id and give
    /// the same error as the others, not lead the request to a different route.
    /// </summary>
    [Theory]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("not-a-lobby-id")]
    [InlineData("../../relay/join")]
    public async Task JoiningAMissingLobbyFailsWithTheJoinText(string lobbyId)
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var client = await services.ClientAsync("client");

        var error = await Assert.ThrowsAsync<LobbyServiceException>(() => client.Lobbies.JoinLobbyByIdAsync(lobbyId));

        Assert.Equal("failed to join: lobby not found", error.Message);
        Assert.Equal(ServiceErrorCode.LobbyNotFound, error.Code);
    }

    [Fact]
    public async Task EntriesAreShownByVisibility()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var member = await services.ClientAsync("member");
        var outsider = await services.ClientAsync("outsider");
        var created = await host.Lobbies.CreateLobbyAsync("Vis", 4, new CreateLobbyOptions { Data = GameData });

        var joined = await member.Lobbies.JoinLobbyByIdAsync(created.Id);
        // The outsider never joins, so the query result shows what a stranger sees: the public
        // entry alone.
        var listed = Assert.Single((await outsider.Lobbies.QueryLobbiesAsync()).Results);

        // Sorting the keys keeps the comparison independent of the order in which the dictionary
        // returns them. The creator gets its private entry back as well.
        Assert.Equal(["HOST_NOTE", "START_KEY", "VERSION"], created.Data.Keys.Order());
        Assert.Equal(["START_KEY", "VERSION"], joined.Data.Keys.Order());
        Assert.Equal(["VERSION"], listed.Data.Keys.Order());
    }

    [Fact]
    public async Task HostOnlyCallsAndRemovalsAreChecked()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var a = await services.ClientAsync("a");
        var b = await services.ClientAsync("b");
        var lobby = await host.Lobbies.CreateLobbyAsync("Regras", 5);
        await a.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        await b.Lobbies.JoinLobbyByIdAsync(lobby.Id);

        // These calls come before any removal, while both a and b are still members. The refusals
        // therefore depend on a not being the host, not on a being absent from the lobby.
        var delete = await Assert.ThrowsAsync<LobbyServiceException>(() => a.Lobbies.DeleteLobbyAsync(lobby.Id));
        var heartbeat = await Assert.ThrowsAsync<LobbyServiceException>(() => a.Lobbies.SendHeartbeatPingAsync(lobby.Id));
        var removeOther = await Assert.ThrowsAsync<LobbyServiceException>(() => a.Lobbies.RemovePlayerAsync(lobby.Id, b.Authentication.PlayerId!));
        Assert.All([delete, heartbeat, removeOther], e => Assert.Equal((ServiceErrorCode.Forbidden, 403), (e.Code, e.Status)));
        Assert.Equal("a player may only remove itself", removeOther.Message);

        // Covers the two permitted removals: a member taking itself out, and the host taking out
        // someone else. Neither ends the lobby, as the host's own joined list shows below.
        await a.Lobbies.RemovePlayerAsync(lobby.Id, a.Authentication.PlayerId!);
        await host.Lobbies.RemovePlayerAsync(lobby.Id, b.Authentication.PlayerId!);
        Assert.Empty(await a.Lobbies.GetJoinedLobbiesAsync());
        Assert.Empty(await b.Lobbies.GetJoinedLobbiesAsync());
        Assert.Equal([lobby.Id], await host.Lobbies.GetJoinedLobbiesAsync());

        await host.Lobbies.DeleteLobbyAsync(lobby.Id);
        // The text has no "failed to join: " prefix here, because that prefix belongs to join
        // calls.
        var gone = await Assert.ThrowsAsync<LobbyServiceException>(() => host.Lobbies.SendHeartbeatPingAsync(lobby.Id));
        Assert.Equal("lobby not found", gone.Message);
    }

    [Fact]
    public async Task AHostLeavingItsLobbyEndsIt()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var lobby = await host.Lobbies.CreateLobbyAsync("Sai", 5);

        // The host uses the same call a member uses to leave, but here the lobby disappears from
        // the query as well as from the host's joined list.
        await host.Lobbies.RemovePlayerAsync(lobby.Id, host.Authentication.PlayerId!);

        Assert.Empty(await host.Lobbies.GetJoinedLobbiesAsync());
        Assert.Empty((await host.Lobbies.QueryLobbiesAsync()).Results);
    }

    [Fact]
    public async Task WithoutHeartbeatsALobbyLeavesTheListAndLaterGoesAway()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var viewer = await services.ClientAsync("viewer");
        var lobby = await host.Lobbies.CreateLobbyAsync("Batida", 5);

        // The lobby is still listed 29 seconds after creation and gone at 31 seconds, so the test
        // brackets the listing cutoff without landing on it.
        services.Time.Advance(TimeSpan.FromSeconds(29));
        Assert.Single((await viewer.Lobbies.QueryLobbiesAsync()).Results);
        services.Time.Advance(TimeSpan.FromSeconds(2));
        Assert.Empty((await viewer.Lobbies.QueryLobbiesAsync()).Results);

        // The silent lobby was only hidden, not deleted: a single heartbeat puts it back on the
        // list.
        await host.Lobbies.SendHeartbeatPingAsync(lobby.Id);
        Assert.Single((await viewer.Lobbies.QueryLobbiesAsync()).Results);

        // The clock moves 61 minutes past that last heartbeat. Sweep is called by hand, and its
        // result of 1 accounts for this one lobby, after which its id can no longer be joined.
        services.Time.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(1, services.Host.Lobbies.Sweep());
        var error = await Assert.ThrowsAsync<LobbyServiceException>(() => viewer.Lobbies.JoinLobbyByIdAsync(lobby.Id));
        Assert.Equal("failed to join: lobby not found", error.Message);
    }

    [Fact]
    public async Task PagesWalkEveryListedLobbyOnceNewestFirst()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var viewer = await services.ClientAsync("viewer");
        var created = new List<string>();
        for (int i = 0; i < 25; i++)
        {
            // Each lobby gets a different host name, which keeps the loop clear of the cap of five
            // lobbies per player. The 500 ms steps give distinct creation times to sort by and add
            // up to 12.5 seconds, short enough for the first lobby to be still listed without a
            // heartbeat.
            created.Add(services.Host.Lobbies.Create($"host{i}", new CreateLobbyRequest($"Sala{i:00}", 5, false, null)).Id);
            services.Time.Advance(TimeSpan.FromMilliseconds(500));
        }

        // This private lobby must not turn up in the pages; if it did, both the sizes and the ids
        // compared at the end would be wrong.
        services.Host.Lobbies.Create("hidden", new CreateLobbyRequest("Privada", 5, true, null));
        // Free places are never below zero, so "greater than -1" lets every lobby through and the
        // filter merely travels along with the paging. The false in the order asks for descending
        // creation time, newest first.
        var query = new QueryLobbiesOptions
        {
            Filters = [new QueryFilter(QueryField.AvailableSlots, "-1", QueryOperator.GT)],
            Order = new QueryOrder(false, QueryOrderField.Created),
        };

        var seen = new List<string>();
        var sizes = new List<int>();
        string? token = null;
        // The first request carries a null token and each later one the token of the page before.
        // The limit of 10 pages stops the loop if the tokens never run out.
        do
        {
            var page = await viewer.Lobbies.QueryLobbiesAsync(query with { ContinuationToken = token });
            sizes.Add(page.Results.Count);
            seen.AddRange(page.Results.Select(l => l.Id));
            token = page.ContinuationToken;
            if (sizes.Count == 1)
            {
                // A lobby made while paging sorts before the cursor and does not shift later pages.
                services.Host.Lobbies.Create("late", new CreateLobbyRequest("Nova", 5, false, null));
            }
        }
        while (token is not null && sizes.Count < 10);

        // The 25 public lobbies come as 10, 10 and 5, with no page size requested.
        Assert.Equal([10, 10, 5], sizes);
        // Comparing the whole sequence proves order and completeness together: a repeated,
        // skipped, private or late lobby would break the equality.
        Assert.Equal(Enumerable.Reverse(created), seen);
    }

    [Fact]
    public async Task APlayerHostsAtMostFiveLobbies()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var lobbies = new List<Lobby>();
        for (int i = 0; i < 5; i++)
        {
            lobbies.Add(await host.Lobbies.CreateLobbyAsync($"L{i}", 2));
        }

        // The sixth lobby is refused while five are open. Deleting one frees a place, and the same
        // request then succeeds, so the cap counts open lobbies and not lobbies ever made.
        var refused = await Assert.ThrowsAsync<LobbyServiceException>(() => host.Lobbies.CreateLobbyAsync("L5", 2));
        await host.Lobbies.DeleteLobbyAsync(lobbies[0].Id);
        await host.Lobbies.CreateLobbyAsync("L5", 2);

        Assert.Equal((ServiceErrorCode.LimitReached, 409), (refused.Code, refused.Status));
    }

    /// <summary>
    /// The host fills one place, so the lobbies C, A and B with sizes 8, 3 and 4 have 7, 2 and 3
    /// places free; "AvailableSlots equal to 2" therefore selects A. The last case finds "C" with a
    /// lower-case "c", so CONTAINS ignores case.
    /// </summary>
    [Theory]
    [InlineData(QueryField.MaxPlayers, "4", QueryOperator.GE, new[] { "B", "C" })]
    [InlineData(QueryField.MaxPlayers, "4", QueryOperator.LT, new[] { "A" })]
    [InlineData(QueryField.AvailableSlots, "2", QueryOperator.EQ, new[] { "A" })]
    [InlineData(QueryField.Name, "B", QueryOperator.NE, new[] { "A", "C" })]
    [InlineData(QueryField.Name, "c", QueryOperator.CONTAINS, new[] { "C" })]
    public async Task FiltersAndNameOrderSelectLobbies(QueryField field, string value, QueryOperator op, string[] expected)
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        // Creating them as C, A, B keeps creation order different from name order, so a result
        // sorted by age would not pass by accident.
        await host.Lobbies.CreateLobbyAsync("C", 8);
        await host.Lobbies.CreateLobbyAsync("A", 3);
        await host.Lobbies.CreateLobbyAsync("B", 4);

        var page = await host.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions
        {
            Filters = [new QueryFilter(field, value, op)],
            Order = new QueryOrder(true, QueryOrderField.Name),
        });

        Assert.Equal(expected, page.Results.Select(l => l.Name));
    }

    /// <summary>
    /// Each row breaks one rule and keeps to the others: a blank name, 65 characters, a size of 0
    /// or 101, 21 entries, a value of 2049 bytes, and a control character in the name. With 0
    /// entries the value length has no effect.
    /// </summary>
    public static TheoryData<string, int, int, int> BadLobbies => new()
    {
        { "   ", 5, 0, 10 },
        { new string('x', 65), 5, 0, 10 },
        { "ok", 0, 0, 10 },
        { "ok", 101, 0, 10 },
        { "ok", 5, 21, 10 },
        { "ok", 5, 1, 2049 },
        { "bad\u0001name", 5, 0, 10 },
    };

    [Theory]
    [MemberData(nameof(BadLobbies))]
    public async Task InvalidLobbiesAreRefused(string name, int maxPlayers, int entries, int valueBytes)
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        // Builds the requested number of entries with distinct keys K0, K1 and so on. The values
        // are plain ASCII, so their length in characters equals their length in bytes.
        var data = Enumerable.Range(0, entries).ToDictionary(i => $"K{i}", _ => new DataObject(DataVisibility.Public, new string('v', valueBytes)));

        var error = await Assert.ThrowsAsync<LobbyServiceException>(() => host.Lobbies.CreateLobbyAsync(name, maxPlayers, new CreateLobbyOptions { Data = data }));

        Assert.Equal((ServiceErrorCode.InvalidRequest, 400), (error.Code, error.Status));
    }

    /// <summary>
    /// Counterpart of InvalidLobbiesAreRefused: values exactly on each upper limit have to pass. If
    /// a limit changes, both tests need the new number.
    /// </summary>
    [Fact]
    public async Task NamesAreTrimmedAndTheLimitsThemselvesAccepted()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var data = Enumerable.Range(0, 20).ToDictionary(i => $"K{i}", _ => new DataObject(DataVisibility.Public, new string('v', 2048)));

        // The name is sent with 2 + 64 + 1 = 67 characters, so it is accepted only if trimming
        // happens before the length is checked.
        var lobby = await host.Lobbies.CreateLobbyAsync("  " + new string('n', 64) + " ", 100, new CreateLobbyOptions { Data = data });

        Assert.Equal(new string('n', 64), lobby.Name);
        // 99 of the 100 places are free because the creator already occupies one.
        Assert.Equal((100, 99, 20), (lobby.MaxPlayers, lobby.AvailableSlots, lobby.Data.Count));
    }

    [Fact]
    public async Task AForgedContinuationTokenIsRefused()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");

        // The token did not come from an earlier page, and it has to be rejected outright instead
        // of being taken as a request for the first page.
        var error = await Assert.ThrowsAsync<LobbyServiceException>(() => host.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions { ContinuationToken = "bm90IGEgdG9rZW4" }));

        Assert.Equal("invalid continuation token", error.Message);
    }
}

/// <summary>The same tests with the lobbies, limits and relay allocations on Redis.</summary>
public sealed class LobbyRulesOnRedisTests : LobbyRulesTests
{
    /// <summary>
    /// Replacing this property is enough, since the inherited tests read it when they start the
    /// services.
    /// </summary>
    protected override TestStore Store => TestStore.Redis;
}
