/*
 * Exercises clients that start the services themselves when nothing answers at their address. Each
 * test builds ServicesClient instances with StartEmbeddedWhenSilent set and then makes ordinary
 * calls, so starting and restarting are seen only through their effects. The tests cover two
 * clients sharing one set of services, recovery after the services stop, and an address on another
 * machine, where nothing may be started.
 */
using System.Net;
using System.Net.Sockets;

namespace Tessel.Services.Tests;

public sealed class EmbeddedServicesTests
{
    [Fact]
    public async Task TwoGameInstancesShareTheServicesTheFirstOneStarted()
    {
        int port = FreeTcpPort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        string folder = Path.Combine(Path.GetTempPath(), "tessel-tests-" + Guid.NewGuid().ToString("N"));
        Assert.False(await EmbeddedServices.AnswersAsync(address, null, CancellationToken.None), "nothing should answer before the first instance starts");
        try
        {
            // Both instances point at the same address but keep their tokens in separate folders,
            // so neither picks up the other's stored sign-in.
            ServicesClient Instance(string name) => new(new ServicesClientOptions
            {
                Address = address,
                StartEmbeddedWhenSilent = true,
                EmbeddedRelayPort = 0,
                TokenDirectory = Path.Combine(folder, name),
            });

            using var first = Instance("first");
            using var second = Instance("second");
            // The two initialise concurrently, so both may find the address silent at about the
            // same moment and must still end up on the same services.
            await Task.WhenAll(first.InitializeAsync(), second.InitializeAsync());
            await first.Authentication.SignInAnonymouslyAsync();
            await second.Authentication.SignInAnonymouslyAsync();

            var lobby = await first.Lobbies.CreateLobbyAsync("Casa", 4);
            var listed = await second.Lobbies.QueryLobbiesAsync();

            Assert.True(await EmbeddedServices.AnswersAsync(address, null, CancellationToken.None));
            // The second client can list the first one's lobby only if both talk to the same
            // services.
            Assert.Equal(lobby.Id, Assert.Single(listed.Results).Id);
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public async Task WhenTheInstanceRunningTheServicesQuitsTheNextCallRunsThemAgain()
    {
        var address = new Uri($"http://127.0.0.1:{FreeTcpPort()}/");
        string folder = Path.Combine(Path.GetTempPath(), "tessel-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var client = new ServicesClient(new ServicesClientOptions
            {
                Address = address,
                StartEmbeddedWhenSilent = true,
                EmbeddedRelayPort = 0,
                TokenDirectory = folder,
            });
            await client.InitializeAsync();
            await client.Authentication.SignInAnonymouslyAsync();
            // Kept from before the stop, to prove below that the restart did not change the
            // player.
            string playerId = client.Authentication.PlayerId!;
            await client.Lobbies.CreateLobbyAsync("Antiga", 4);

            await EmbeddedServices.StopAsync(address);
            // No new InitializeAsync or sign-in comes between the stop and this query, so the call
            // itself has to bring the services back.
            var page = await client.Lobbies.QueryLobbiesAsync();

            Assert.Empty(page.Results); // fresh services, same player
            Assert.Equal(playerId, client.Authentication.PlayerId);
            Assert.NotNull(await client.Lobbies.CreateLobbyAsync("Nova", 4));
        }
        finally
        {
            // The query above started the services anew, so they are stopped again before the
            // folder is deleted.
            await EmbeddedServices.StopAsync(address);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public async Task AnAddressElsewhereIsNeverStoodInFor()
    {
        using var client = new ServicesClient(new ServicesClientOptions
        {
            Address = new Uri("http://192.0.2.1:7780/"),
            StartEmbeddedWhenSilent = true,
            Timeout = TimeSpan.FromMilliseconds(300),
            TokenDirectory = Path.Combine(Path.GetTempPath(), "tessel-tests-" + Guid.NewGuid().ToString("N")),
        });
        // Initialising must not throw even though the address is silent; the failure surfaces at
        // sign-in.
        await client.InitializeAsync();

        var error = await Assert.ThrowsAsync<AuthenticationException>(() => client.Authentication.SignInAnonymouslyAsync());

        Assert.Equal(ServiceErrorCode.ServiceUnavailable, error.Code);
    }

    private static int FreeTcpPort()
    {
        // Binding to port 0 makes the system choose a free port. The listener is disposed on
        // return, which frees the port for the services to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
