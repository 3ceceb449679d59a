using Tessel.Services.Server;

namespace Tessel.Services.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task QueriesAreLimitedPerPlayerWithARetryAfter()
    {
        await using var services = await TestServices.StartAsync(new RateLimits());
        var a = await services.ClientAsync("a");
        var b = await services.ClientAsync("b");

        await a.Lobbies.QueryLobbiesAsync();
        var refused = await Assert.ThrowsAsync<LobbyServiceException>(() => a.Lobbies.QueryLobbiesAsync());
        await b.Lobbies.QueryLobbiesAsync();
        services.Time.Advance(TimeSpan.FromSeconds(1));
        await a.Lobbies.QueryLobbiesAsync();

        Assert.Equal((ServiceErrorCode.RateLimited, 429, 1), (refused.Code, refused.Status, refused.RetryAfterSeconds));
    }

    [Fact]
    public async Task TwoCreatesPerSixSeconds()
    {
        await using var services = await TestServices.StartAsync(new RateLimits());
        var host = await services.ClientAsync("host");

        await host.Lobbies.CreateLobbyAsync("um", 2);
        await host.Lobbies.CreateLobbyAsync("dois", 2);
        var refused = await Assert.ThrowsAsync<LobbyServiceException>(() => host.Lobbies.CreateLobbyAsync("tres", 2));
        services.Time.Advance(TimeSpan.FromSeconds(2));
        var stillRefused = await Assert.ThrowsAsync<LobbyServiceException>(() => host.Lobbies.CreateLobbyAsync("tres", 2));
        services.Time.Advance(TimeSpan.FromSeconds(4));
        await host.Lobbies.CreateLobbyAsync("tres", 2);

        Assert.Equal((6, 4), (refused.RetryAfterSeconds, stillRefused.RetryAfterSeconds));
    }

    [Fact]
    public async Task AllocationsAreLimitedAsRelayErrors()
    {
        await using var services = await TestServices.StartAsync(RateLimits.Unlimited with { CreateAllocation = new RateLimitRule(3, TimeSpan.FromMinutes(1)) });
        var host = await services.ClientAsync("host");
        for (int i = 0; i < 3; i++)
        {
            await host.Relay.CreateAllocationAsync(2);
        }

        var refused = await Assert.ThrowsAsync<RelayServiceException>(() => host.Relay.CreateAllocationAsync(2));

        Assert.Equal(429, refused.Status);
    }
}
