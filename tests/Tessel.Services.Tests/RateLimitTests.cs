/*
 * Checks how many calls pass before a rate limit refuses one, whom the limit counts against, and
 * when calls pass again. Time moves only through the manual clock, so calls made without an
 * Advance between them fall at the same instant. Most limits are seen through the service clients
 * as typed errors; the sign-in test posts over plain HTTP from chosen loopback addresses instead.
 * A subclass runs the tests again with the Redis store as its Store.
 */
using System.Net;
using System.Net.Sockets;
using Tessel.Services.Server;

namespace Tessel.Services.Tests;

public class RateLimitTests
{
    protected virtual TestStore Store => TestStore.InMemory;

    [Fact]
    public async Task QueriesAreLimitedPerPlayerWithARetryAfter()
    {
        await using var services = await TestServices.StartAsync(new RateLimits(), store: Store);
        var a = await services.ClientAsync("a");
        var b = await services.ClientAsync("b");

        await a.Lobbies.QueryLobbiesAsync();
        // A second query at the same instant is refused, while b's first one still passes because
        // each player is counted separately. One second later a may query again, which matches the
        // RetryAfterSeconds of 1.
        var refused = await Assert.ThrowsAsync<LobbyServiceException>(() => a.Lobbies.QueryLobbiesAsync());
        await b.Lobbies.QueryLobbiesAsync();
        services.Time.Advance(TimeSpan.FromSeconds(1));
        await a.Lobbies.QueryLobbiesAsync();

        Assert.Equal((ServiceErrorCode.RateLimited, 429, 1), (refused.Code, refused.Status, refused.RetryAfterSeconds));
    }

    [Fact]
    public async Task TwoCreatesPerSixSeconds()
    {
        await using var services = await TestServices.StartAsync(new RateLimits(), store: Store);
        var host = await services.ClientAsync("host");

        await host.Lobbies.CreateLobbyAsync("um", 2);
        await host.Lobbies.CreateLobbyAsync("dois", 2);
        // Two creates use up the window at second 0, so the wait is 6 seconds. At second 2 it is
        // 4, and at second 6 the create passes: the refused attempts in between did not prolong
        // the wait.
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
        // Only allocations are limited here, so the refusal cannot come from another rule. It has
        // to reach the caller as the relay's exception type, not the lobby's.
        await using var services = await TestServices.StartAsync(RateLimits.Unlimited with { CreateAllocation = new RateLimitRule(3, TimeSpan.FromMinutes(1)) }, store: Store);
        var host = await services.ClientAsync("host");
        for (int i = 0; i < 3; i++)
        {
            await host.Relay.CreateAllocationAsync(2);
        }

        var refused = await Assert.ThrowsAsync<RelayServiceException>(() => host.Relay.CreateAllocationAsync(2));

        Assert.Equal(429, refused.Status);
    }

    [Fact]
    public async Task SignInIsLimitedPerAddressAndPerAddressRange()
    {
        await using var services = await TestServices.StartAsync(RateLimits.Unlimited with
        {
            SignIn = new RateLimitRule(2, TimeSpan.FromMinutes(1)),
            SignInPerRange = new RateLimitRule(3, TimeSpan.FromMinutes(1)),
        });

        // Each sign-in comes from the given loopback address; 127.0.0.x share one /24, 127.0.1.2 does not.
        string[] from = ["127.0.0.2", "127.0.0.2", "127.0.0.2", "127.0.0.3", "127.0.0.3", "127.0.1.2"];
        var answers = new List<string>();
        foreach (string source in from)
        {
            // A new client for each sign-in forces a new connection, so the source address is
            // really the one listed and no pooled connection is reused.
            using var http = From(IPAddress.Parse(source), services.Address);
            using var response = await http.PostAsync("auth/anonymous", null);
            string body = await response.Content.ReadAsStringAsync();
            // Reduces each answer to the limit it names. An unexpected body is kept whole, so a
            // failed comparison shows what the server said.
            answers.Add(response.IsSuccessStatusCode ? "ok" : body.Contains("network", StringComparison.Ordinal) ? "network" : body.Contains("address", StringComparison.Ordinal) ? "address" : body);
        }

        Assert.Equal(["ok", "ok", "address", "ok", "network", "ok"], answers);
    }

    /// <summary>
    /// Replaces the handler's own connecting step, because the source address has to be bound to
    /// the socket before it connects.
    /// </summary>
    private static HttpClient From(IPAddress source, Uri address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Port 0 leaves the choice of the local port to the system, so only the address is
                // fixed.
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                // From here the stream owns the socket and closes it. If binding or connecting
                // fails there is no stream yet, so the catch block has to dispose the socket.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        BaseAddress = address,
    };
}

/// <summary>The same tests with the lobbies, limits and relay allocations on Redis.</summary>
public sealed class RateLimitOnRedisTests : RateLimitTests
{
    protected override TestStore Store => TestStore.Redis;
}
