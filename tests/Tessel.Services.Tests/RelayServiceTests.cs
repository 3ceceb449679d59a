/*
 * Checks the join codes, seat limits, ownership and idle release of the relay service through
 * signed-in clients of a test server. Each test starts its own server on the store that the Store
 * property names, acts as host or client, and compares the error a refused call raises. A derived
 * class overrides Store, so the same tests run on Redis as well as in memory.
 */
namespace Tessel.Services.Tests;

public class RelayServiceTests
{
    /// <summary>
    /// Read by each test when it starts its server, so overriding this one property moves the whole
    /// class to another store.
    /// </summary>
    protected virtual TestStore Store => TestStore.InMemory;

    [Fact]
    public async Task JoinCodesAreSixUnambiguousCharactersReadInAnyCase()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var client = await services.ClientAsync("client");
        var allocation = await host.Relay.CreateAllocationAsync(3);

        string code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        // The code goes in as lower case with a space at both ends, so the join succeeds only if
        // the service trims it and ignores case.
        var join = await client.Relay.JoinAllocationAsync(" " + code.ToLowerInvariant() + " ");

        // The pattern leaves out 0, 1, I, L and O, which are easily misread.
        Assert.Matches("^[2-9A-HJKMNP-Z]{6}$", code);
        // Asking again returns the same code, so one already handed out stays good.
        Assert.Equal(code, await host.Relay.GetJoinCodeAsync(allocation.AllocationId));
        Assert.Equal(allocation.AllocationId, join.HostAllocationId);
        Assert.NotEqual(allocation.AllocationId, join.AllocationId);
        Assert.NotEqual(allocation.Key, join.Key);
        Assert.Equal((services.Host.RelayServer.Port, "127.0.0.1"), (join.RelayPort, join.RelayHost));
    }

    /// <summary>
    /// ZZZZZZ has the right form but was not issued, hence 404. ABC is too short and ABCDE0 holds a
    /// 0, which codes don't use, hence 400.
    /// </summary>
    [Theory]
    [InlineData("ZZZZZZ", "failed to join relay: join code not found", 404)]
    [InlineData("ABC", "failed to join relay: invalid join code", 400)]
    [InlineData("ABCDE0", "failed to join relay: invalid join code", 400)]
    public async Task UnknownOrMalformedCodesAreRefused(string code, string message, int status)
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var client = await services.ClientAsync("client");

        var error = await Assert.ThrowsAsync<RelayServiceException>(() => client.Relay.JoinAllocationAsync(code));

        Assert.Equal((message, status), (error.Message, error.Status));
    }

    [Fact]
    public async Task AnAllocationTakesNoMoreClientsThanAskedFor()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var client = await services.ClientAsync("client");
        var another = await services.ClientAsync("another");
        // One connection means one client beside the host: the host's own allocation doesn't use
        // up the seat, so the first join still succeeds.
        string code = await host.Relay.GetJoinCodeAsync((await host.Relay.CreateAllocationAsync(1)).AllocationId);
        await client.Relay.JoinAllocationAsync(code);

        var error = await Assert.ThrowsAsync<RelayServiceException>(() => another.Relay.JoinAllocationAsync(code));

        Assert.Equal("failed to join relay: allocation is full", error.Message);
    }

    [Fact]
    public async Task OnlyTheOwnerGetsAJoinCode()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var other = await services.ClientAsync("other");
        var allocation = await host.Relay.CreateAllocationAsync(2);

        var error = await Assert.ThrowsAsync<RelayServiceException>(() => other.Relay.GetJoinCodeAsync(allocation.AllocationId));

        Assert.Equal(403, error.Status);
    }

    /// <summary>
    /// No transport binds in this test, so the cases bracket the idle limit: between 59 and 61
    /// seconds without a client, and between 9 and 11 once one has joined.
    /// </summary>
    [Theory]
    [InlineData(false, 59, true)]
    [InlineData(false, 61, false)]
    [InlineData(true, 9, true)]
    [InlineData(true, 11, false)]
    public async Task AnUnboundAllocationIsReleasedWhenIdle(bool withClient, int idleSeconds, bool alive)
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");
        var client = await services.ClientAsync("client");
        var allocation = await host.Relay.CreateAllocationAsync(2);
        string code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        if (withClient)
        {
            await client.Relay.JoinAllocationAsync(code);
        }

        // The clock is moved by hand before the sweep, which judges idleness by it, so no real
        // waiting is needed.
        services.Time.Advance(TimeSpan.FromSeconds(idleSeconds));
        services.Host.Relay.Sweep();

        // The host's heartbeat checks its relay this way.
        if (alive)
        {
            Assert.Equal(code, await host.Relay.GetJoinCodeAsync(allocation.AllocationId));
        }
        else
        {
            var error = await Assert.ThrowsAsync<RelayServiceException>(() => host.Relay.GetJoinCodeAsync(allocation.AllocationId));
            Assert.Equal("allocation not found", error.Message);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    public async Task ConnectionCountsOutsideTheLimitsAreRefused(int maxConnections)
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var host = await services.ClientAsync("host");

        var error = await Assert.ThrowsAsync<RelayServiceException>(() => host.Relay.CreateAllocationAsync(maxConnections));

        Assert.Equal(400, error.Status);
    }
}

/// <summary>The same tests with the lobbies, limits and relay allocations on Redis.</summary>
public sealed class RelayServiceOnRedisTests : RelayServiceTests
{
    /// <summary>
    /// xUnit also runs inherited tests in a derived class, so this override is enough to repeat
    /// them on Redis.
    /// </summary>
    protected override TestStore Store => TestStore.Redis;
}
