/*
 * Runs a host and a client through a services server and relay started inside the test, from
 * creating the lobby to closing it. SignedIn gives each GamePeer its own services client, and the
 * settings "Mode" and "ID" turn the second peer into a joiner. Because the traffic crosses real
 * sockets, RealTime waits by the clock instead of by a number of frames.
 */
using KestrelScripts;
using Tessel.Services;
using Tessel.Services.Server;
using Tessel.Services.Server.Hosting;

namespace Tessel.Game.Tests.Sessions;

/// <summary>Hosting and joining against a real services server and relay on loopback, as two game instances do.</summary>
public sealed class EmbeddedServerSessionTests
{
    [Fact]
    public async Task AClientJoinsAHostedSessionThroughTheRealLobbyAndRelay()
    {
        string tokens = Path.Combine(Path.GetTempPath(), "tessel-flow-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose free ports, so test runs do not collide; the clients take
        // the resulting address from server.BaseAddress.
        await using var server = await ServicesHost.StartAsync(new ServicesHostOptions { Urls = ["http://127.0.0.1:0"], RelayPort = 0, RateLimits = RateLimits.Unlimited });
        try
        {
            // Separate token directories keep the two sign-ins from sharing a stored token.
            using var host = new GamePeer("host", await SignedIn(server.BaseAddress, Path.Combine(tokens, "host")));
            using var client = new GamePeer("client", await SignedIn(server.BaseAddress, Path.Combine(tokens, "client")));
            // The name ends in an invisible zero-width space, which must come back from the lobby
            // query unchanged.
            host.Settings.SetString("LobbyName", "Real\u200B");
            host.Load(2);
            Assert.True(RealTime(() => host.Manager?.IsHost == true && host.FindAll<MotoController>().Count == 1, host), "the host should start");

            string lobbyId = host.Relay!.lobby!.Id;
            var listed = await client.Services.Lobbies.QueryLobbiesAsync();
            Assert.Equal("Real\u200B", Assert.Single(listed.Results).Name);
            client.Settings.SetInt("Mode", 1);
            client.Settings.SetString("ID", lobbyId);
            client.Load(2);
            Assert.True(RealTime(() => client.FindAll<MotoController>().Count == 2 && host.FindAll<MotoController>().Count == 2, host, client), "both should see two bikes");

            host.Relay.DestroyThis();
            Assert.True(RealTime(() => host.Scene == 1 && client.Scene == 1, host, client), "both should return to the menu");
            GamePeer.Run(2, 1f / 60f, client);
            Assert.Equal(TesselRelay.HostClosedText, client.Find<DinheiroCarteira>()!.errorText!.Text);
            Assert.Empty((await client.Services.Lobbies.QueryLobbiesAsync()).Results);
        }
        finally
        {
            // The peers are declared inside the try block and are disposed before this runs; the
            // server is disposed after it.
            if (Directory.Exists(tokens)) Directory.Delete(tokens, recursive: true);
        }
    }

    private static async Task<IOnlineServices> SignedIn(Uri address, string tokenDirectory)
    {
        var services = new ServicesClient(new ServicesClientOptions { Address = address, StartEmbeddedWhenSilent = false, TokenDirectory = tokenDirectory });
        await services.InitializeAsync();
        await services.Authentication.SignInAnonymouslyAsync();
        return services;
    }

    private static bool RealTime(Func<bool> condition, params GamePeer[] peers)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60); // generous: a loaded CI machine can be slow, and lost UDP packets wait for time-outs
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            // Frames advance the game by a fixed 1/60 s whatever the clock says, and the short
            // sleep leaves time for the server and the sockets.
            foreach (var p in peers) p.World.Frame(1f / 60f);
            Thread.Sleep(2);
        }

        return condition();
    }
}
