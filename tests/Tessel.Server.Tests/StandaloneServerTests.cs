/*
 * Runs the built server as a separate process and talks to it over real sockets.
 * ServerProcess.Start launches it, AddressAsync yields the HTTP address it printed, and
 * ClientAsync turns that address into a signed-in client. The tests then cover plain service
 * calls, shutdown by signal, a relay port that is already taken, and two servers sharing one
 * Redis. Ports are given as 0 so that parallel runs do not collide, which is why the address has
 * to be read from the server's output.
 */
using System.Net;
using System.Net.Sockets;
using Tessel.Net.Relay;
using Tessel.Net.Transport;
using Tessel.Services;
using Tessel.Services.Server.Relay;
using Tessel.Services.Tests;

namespace Tessel.Server.Tests;

/// <summary>The executable itself: starts, serves a game client, stops on request.</summary>
public sealed class StandaloneServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// folder for the key file and the clients' tokens.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tessel-tests-" + Guid.NewGuid().ToString("N"));

    private string KeyFile => Path.Combine(folder, "services.key");

    [Fact]
    public async Task TheExecutableServesLobbiesToTheSdk()
    {
        await using var server = ServerProcess.Start(["--urls", "http://127.0.0.1:0", "--relay-port", "0", "--relay-bind", "127.0.0.1", "--key-file", KeyFile]);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var client = await ClientAsync(await server.AddressAsync(), "sdk", timeout.Token);
        var lobby = await client.Lobbies.CreateLobbyAsync("Servidor", 3, null, timeout.Token);
        var allocation = await client.Relay.CreateAllocationAsync(3, null, timeout.Token);

        Assert.Equal(lobby.Id, (await client.Lobbies.GetJoinedLobbiesAsync(timeout.Token)).Single());
        Assert.Equal("127.0.0.1", allocation.RelayHost);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task ASignalStopsTheServerCleanlyAndTellsItsHosts(string signal)
    {
        await using var server = ServerProcess.Start(["--urls", "http://127.0.0.1:0", "--relay-port", "0", "--key-file", KeyFile]);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var client = await ClientAsync(await server.AddressAsync(), "host", timeout.Token);
        var allocation = await client.Relay.CreateAllocationAsync(3, null, timeout.Token);
        using var host = new RelayTransport(allocation.ToRelayServerData(RelayServerData.ProtocolDtls));
        Assert.True(host.Listen());
        var seen = new List<TransportEvent>();
        // The condition is never true, so this polls for the full 1.5 seconds. Any event in that
        // time lands in the list and fails the next assertion.
        PollUntil(host, seen, () => false, 1.5); // lets the host bind
        Assert.True(host.IsRunning && seen.Count == 0, "the host should be bound and quiet");

        server.Signal(signal);

        // This must come before the output is checked: ExitsWithinAsync also waits for the
        // redirected streams to be drained, so "Stopped" cannot be missed.
        Assert.True(await server.ExitsWithinAsync(TimeSpan.FromSeconds(20)), "the server should stop within seconds");
        Assert.Equal(0, server.ExitCode);
        Assert.Contains("Stopped", server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", server.Errors, StringComparison.Ordinal);
        // The process is already gone here, so the host can only learn the reason from a notice
        // sent before the exit.
        Assert.True(PollUntil(host, seen, () => !host.IsRunning, 10), "the host should hear that the relay went away");
        // Comparing with the server's own constant tells an announced shutdown apart from a
        // connection that merely went silent.
        Assert.Equal(RelayServer.ShutdownReason, host.Failure);
    }

    [Fact]
    public async Task ARelayPortInUseIsReportedAndNothingElseStarts()
    {
        // Port 0 lets the system pick a free UDP port, and the open socket keeps it occupied until
        // the test ends.
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int taken = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        await using var server = ServerProcess.Start(["--urls", "http://127.0.0.1:0", "--relay-port", taken.ToString(System.Globalization.CultureInfo.InvariantCulture), "--key-file", KeyFile]);

        Assert.True(await server.ExitsWithinAsync(TimeSpan.FromSeconds(30)));

        Assert.Equal(1, server.ExitCode);
        Assert.Contains($"cannot listen on UDP port {taken} of 127.0.0.1", server.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", server.Errors, StringComparison.Ordinal);
        // The socket library's own report of the failed bind (a stack trace) stays out of the way.
        Assert.DoesNotContain("SocketException", server.Output + server.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TwoServersOnOneRedisServeOnePlayerbase()
    {
        // The fresh prefix keeps this run's Redis data apart from other runs, while the two
        // servers share it along with the key file.
        string[] shared = ["--urls", "http://127.0.0.1:0", "--relay-port", "0", "--key-file", KeyFile, "--redis-prefix", TestRedis.NewPrefix()];
        // North gets Redis through the environment and south through the option, so both routes
        // are exercised. Start removes any inherited variable first, so south depends on its
        // option alone.
        await using var north = ServerProcess.Start([.. shared, "--node-name", "norte"], new Dictionary<string, string> { [ServerArguments.RedisVariable] = TestRedis.Endpoint });
        await using var south = ServerProcess.Start([.. shared, "--node-name", "sul", "--redis", TestRedis.Endpoint]);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var host = await ClientAsync(await north.AddressAsync(), "host", timeout.Token);
        using var player = await ClientAsync(await south.AddressAsync(), "player", timeout.Token);

        var allocation = await host.Relay.CreateAllocationAsync(3, null, timeout.Token);
        string code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId, timeout.Token);
        var lobby = await host.Lobbies.CreateLobbyAsync("Norte", 3, new CreateLobbyOptions
        {
            Data = new Dictionary<string, DataObject> { ["START_KEY"] = new(DataVisibility.Member, code) },
        }, timeout.Token);
        var joined = await player.Lobbies.JoinLobbyByIdAsync(lobby.Id, timeout.Token);
        var join = await player.Relay.JoinAllocationAsync(joined.Data["START_KEY"].Value, timeout.Token);

        Assert.Contains("on Redis", north.Output, StringComparison.Ordinal);
        // South answered the join, yet the port and region are north's: players must reach the
        // relay where the host's allocation lives.
        Assert.Equal((allocation.RelayPort, "norte"), (join.RelayPort, join.Region));
    }

    public void Dispose()
    {
        // A test that fails early may leave no folder, and Directory.Delete throws when the path
        // is missing.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Polls on the calling thread about every 5 ms, adding events to the caller's list, which
    /// keeps growing across calls. The condition is tested once more after the deadline, so a
    /// result that arrives at the last moment still counts.
    /// </summary>
    private static bool PollUntil(RelayTransport transport, List<TransportEvent> seen, Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            // The payload is copied with ToArray because the list outlives the callback.
            transport.Poll(e => seen.Add(new TransportEvent(e.Kind, e.Peer, e.Payload.ToArray(), e.Delivery, e.Reason)));
            if (condition())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return condition();
    }

    private async Task<ServicesClient> ClientAsync(Uri address, string name, CancellationToken cancellationToken)
    {
        // Embedded services are switched off so that a dead server shows up as a failure instead
        // of being quietly replaced. Each name gets its own token directory, which keeps the host
        // and the player separate. The caller disposes the client.
        var client = new ServicesClient(new ServicesClientOptions { Address = address, TokenDirectory = Path.Combine(folder, name), StartEmbeddedWhenSilent = false });
        await client.InitializeAsync(cancellationToken);
        await client.Authentication.SignInAnonymouslyAsync(cancellationToken);
        return client;
    }
}
