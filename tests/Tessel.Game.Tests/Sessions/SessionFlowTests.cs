/*
 * Runs the riding scene's session from set-up to leaving, for solo riders, hosts and clients that
 * share one in-memory network and lobby backend. A test stores the menu's choice in Settings (Mode
 * 0 hosts, 1 joins the lobby under "ID", 2 rides alone), loads scene 2 and steps frames until the
 * session stands. It then ends or disturbs the session and checks the scene, the stored error text
 * and the backend's lobbies. Peers that have to talk to each other must be stepped together, which
 * is why both are passed to Until and Run.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Networking;
using Tessel.Game.Content.Scenes;
using Tessel.Game.Sessions;
using Tessel.Net.Transport;
using Tessel.Services;
using Tessel.Services.Fakes;

namespace Tessel.Game.Tests.Sessions;

/// <summary>The riding scene's session set-up from the menu's stored choice, against the in-memory services.</summary>
public sealed class SessionFlowTests : SessionTestBase
{
    /// <summary>
    /// Counts the bikes this peer can see, its own and the copies of others, so a complete
    /// two-player session gives 2 on both sides.
    /// </summary>
    private static List<NetworkObject> Bikes(GamePeer p) =>
        p.FindAll<MotoController>().Select(r => r.GetComponent<NetworkObject>()!).ToList();

    private static MotoController? MotoControllerOwner(GamePeer p)
    {
        using (p.World.Enter()) return MotoController.Owner;
    }

    [Fact]
    public async Task SinglePlayerHostsOnLoopbackAndSpawnsTheChosenBikeAtASpawnPoint()
    {
        var p = await Peer("solo");
        p.Settings.SetInt("Mode", 2);
        // An index into BikeCatalog.Bikes, not a bike id. The template name below is looked up
        // through the same index.
        p.Settings.SetInt("IdBike", 1);
        p.Load(2);

        Assert.True(GamePeer.Until(() => Bikes(p).Count == 1, p), "the local player should get a bike");
        Assert.Equal(new SessionLink(Guid.Empty, "127.0.0.1", 27015), Assert.Single(p.Links));
        var bike = Bikes(p)[0];
        Assert.True(p.Manager!.IsHost);
        // The host is itself client 0, so the bike it rides carries that owner id.
        Assert.Equal(0ul, bike.OwnerClientId);
        Assert.Same(bike, p.Manager.LocalPlayerObject);
        Assert.Equal(BikeTemplates.NameOf(BikeCatalog.Bikes[1].id), bike.TemplateName);
        Assert.Same(bike.GetComponent<MotoController>(), MotoControllerOwner(p));
        // With five spawn points the last one is never drawn.
        var at = new Vector2(bike.Transform.Position.X, bike.Transform.Position.Z);
        Assert.Contains(RidingScene.GroundSpawnPoints[..^1], s => Vector2.Distance(at, new Vector2(s.X, s.Z)) < 0.3f);

        p.Relay!.DestroyThis();
        Assert.True(GamePeer.Until(() => p.Scene == 1, p), "leaving should open the menu");
        // Leaving by choice must not look like a failure to the menu.
        Assert.Equal(string.Empty, p.Settings.GetString("error", string.Empty));
        // A solo ride publishes no lobby, so there is nothing to take down afterwards.
        Assert.Empty(backend.Lobbies.Query(p.Services.Authentication.PlayerId!, null).Results);
    }

    [Fact]
    public async Task SinglePlayerTakesAFreePortWhenAnotherGameHoldsTheOfflinePort()
    {
        // A second transport on the same in-memory network occupies the fixed offline port before
        // the ride starts.
        using var other = network.CreateTransport("127.0.0.1:27015");
        Assert.True(other.Listen());
        var p = await Peer("solo");
        p.World.ExpectError("could not listen for connections");
        p.Settings.SetInt("Mode", 2);
        p.Load(2);

        Assert.True(GamePeer.Until(() => Bikes(p).Count == 1, p), "the ride should start anyway");
        // The links are recorded in the order they were tried: first the fixed port, then port 0,
        // which asks for whichever port is free.
        Assert.Equal([new SessionLink(Guid.Empty, "127.0.0.1", 27015), new SessionLink(Guid.Empty, "127.0.0.1", 0)], p.Links);
        Assert.Equal(2, p.Scene);
    }

    [Fact]
    public async Task HostPublishesALobbyWithTheJoinCodeForMembersAndDeletesItOnLeaving()
    {
        var host = await Peer("host");
        host.Settings.SetInt("Mode", 0);
        host.Settings.SetString("LobbyName", "Pista\u200B");
        host.Settings.SetInt("LobbyMaxPlayers", 4);
        host.Load(2);

        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true && Bikes(host).Count == 1, host), "the host should start");
        var relay = host.Relay!;
        var lobby = relay.lobby!;
        Assert.Equal(("Pista\u200B", 4), (lobby.Name, lobby.MaxPlayers));
        // Value and visibility are compared together: the right code with public visibility would
        // fail as well.
        Assert.Equal(new DataObject(DataVisibility.Member, await host.Services.Relay.GetJoinCodeAsync(relay.lobbyAll!.AllocationId)), lobby.Data["START_KEY"]);
        Assert.Equal(new DataObject(DataVisibility.Public, host.World.App.Version), lobby.Data["VERSION"]);
        // The lobby's size must reach the relay allocation too.
        Assert.Equal(4, relay.lobbyAll.MaxConnections);
        Assert.False(relay.loadingScreen!.ActiveSelf);
        // "Here" is the line the heartbeat logs on each beat.
        Assert.True(GamePeer.Until(() => host.Log.Contains("Here"), host), "the first heartbeat follows the lobby's creation");

        relay.DestroyThis();
        Assert.True(GamePeer.Until(() => host.Scene == 1, host), "the host should return to the menu");
        Assert.Empty(backend.Lobbies.Query(host.Services.Authentication.PlayerId!, null).Results);
    }

    [Fact]
    public async Task ClientJoinsThroughTheLobbyAndReturnsToTheMenuWhenTheHostLeaves()
    {
        var host = await Peer("host");
        host.Settings.SetInt("Mode", 0);
        host.Settings.SetString("LobbyName", "Pista\u200B");
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));
        string lobbyId = host.Relay!.lobby!.Id;

        var client = await Peer("client");
        client.Settings.SetInt("Mode", 1);
        client.Settings.SetString("ID", lobbyId);
        client.Load(2);
        Assert.True(GamePeer.Until(() => Bikes(client).Count == 2 && Bikes(host).Count == 2, host, client), "both players should see two bikes");
        Assert.False(client.Find<TesselRelay>()!.loadingScreen!.ActiveSelf);
        // The backend's view: the host as owner plus the client that joined.
        Assert.Equal(2, backend.Lobbies.Query(host.Services.Authentication.PlayerId!, null).Results.Single().Players.Count);
        var own = Assert.Single(Bikes(client), b => b.IsOwner);
        Assert.Same(own, client.Manager!.LocalPlayerObject);
        // The join code lets its holder into the session, so it must not end up in the client's
        // log.
        Assert.DoesNotContain(client.Log, l => l.Contains(host.Relay.lobby.Data["START_KEY"].Value, StringComparison.Ordinal));

        host.Relay.DestroyThis();
        // Both peers go on being stepped, since the client learns of the host's departure only
        // over the network.
        Assert.True(GamePeer.Until(() => client.Scene == 1 && host.Scene == 1, host, client), "both should be back in the menu");
        var wallet = client.Find<DinheiroCarteira>()!;
        GamePeer.Run(2, 1f / 60f, client);
        Assert.True(wallet.errorBox!.ActiveSelf);
        Assert.Equal(TesselRelay.HostClosedText, wallet.errorText!.Text);
    }

    [Fact]
    public async Task AClientWhoseServicesWereNotStartedSignsInAndJoins()
    {
        var host = await Peer("host");
        host.Settings.SetInt("Mode", 0);
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));

        // Built directly instead of through Peer, so its services are neither initialised nor
        // signed in when the scene loads. It shares the fixture's backend and network, and it has
        // to be added to peers by hand to be disposed.
        var client = new GamePeer("client", new FakeOnlineServices(backend), network);
        peers.Add(client);
        client.Settings.SetInt("Mode", 1);
        client.Settings.SetString("ID", host.Relay!.lobby!.Id);
        client.Load(2);
        Assert.True(GamePeer.Until(() => Bikes(client).Count == 2 && Bikes(host).Count == 2, host, client), "the client should sign in, join and see both bikes");
        Assert.Equal(2, client.Scene);
    }

    [Fact]
    public async Task ClientLeavingRemovesItselfFromTheLobby()
    {
        var host = await Peer("host");
        // Without a stored Mode the scene hosts, so tests that only need some host skip the
        // setting.
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));
        var client = await Peer("client");
        client.Settings.SetInt("Mode", 1);
        client.Settings.SetString("ID", host.Relay!.lobby!.Id);
        client.Load(2);
        Assert.True(GamePeer.Until(() => Bikes(host).Count == 2, host, client));

        client.Relay!.DestroyThis();

        // The lobby removal is an awaited service call that may finish after the menu has loaded.
        int LobbyPlayers() => backend.Lobbies.Query(host.Services.Authentication.PlayerId!, null).Results.Single().Players.Count;
        Assert.True(GamePeer.Until(() => client.Scene == 1 && Bikes(host).Count == 1 && LobbyPlayers() == 1, host, client), "the client should leave the session and the lobby");
        // One client leaving must not end the session for the host.
        Assert.Equal(2, host.Scene);
    }

    [Fact]
    public async Task ModeAbsentHostsUnderTheDefaultName()
    {
        var host = await Peer("host");
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Relay?.lobby is not null, host));
        // With nothing stored, the scene falls back to its own default name and five players.
        Assert.Equal(("Error.Name.null", 5), (host.Relay!.lobby!.Name, host.Relay.lobby.MaxPlayers));
    }

    [Fact]
    public async Task AnUnknownModeStartsNothingAndStoresNoError()
    {
        var p = await Peer("odd");
        // Any value other than 0, 1 and 2 would do. The peer stays in the scene with nothing
        // listening.
        p.Settings.SetInt("Mode", 7);
        p.Load(2);
        GamePeer.Run(30, 1f / 60f, p);
        Assert.False(p.Manager!.IsListening);
        Assert.Equal(2, p.Scene);
        Assert.False(p.Settings.HasKey("error"));
    }

    /// <summary>
    /// The first three cases fail while joining. Only the last one hosts, which decides the Mode
    /// and the expected prefix.
    /// </summary>
    public enum Failure
    {
        UnknownLobby,
        FullLobby,
        ServicesDown,
        HostWithServicesDown,
    }

    /// <summary>
    /// A null in the last column means the error box shows the stored text unchanged. For a missing
    /// or full lobby the menu puts its own wording in place of the stored text.
    /// </summary>
    [Theory]
    [InlineData(Failure.UnknownLobby, TesselRelay.JoinFailedText, DinheiroCarteira.ServerGoneText)]
    [InlineData(Failure.FullLobby, TesselRelay.JoinFailedText, DinheiroCarteira.FullLobbyText)]
    [InlineData(Failure.ServicesDown, TesselRelay.JoinFailedText, null)]
    [InlineData(Failure.HostWithServicesDown, TesselRelay.HostFailedText, null)]
    public async Task EverySetUpFailureStoresItsTextAndOpensTheMenuWhoseErrorBoxShowsItOnce(Failure failure, string prefix, string? shown)
    {
        string lobbyId = "no-such-lobby";
        if (failure == Failure.FullLobby)
        {
            var owner = await Peer("owner");
            // Two places, taken by the owner and one other player, so the player under test finds
            // none left.
            var full = backend.Lobbies.Create(owner.Services.Authentication.PlayerId!, new CreateLobbyRequest("Cheia\u200B", 2, false, null));
            backend.Lobbies.Join((await Peer("other")).Services.Authentication.PlayerId!, full.Id);
            lobbyId = full.Id;
        }

        var p = await Peer("player");
        p.World.ExpectError(failure switch
        {
            Failure.UnknownLobby => "lobby not found",
            Failure.FullLobby => "lobby is full",
            _ => "the online services cannot be reached",
        });
        p.Settings.SetInt("Mode", failure == Failure.HostWithServicesDown ? 0 : 1);
        p.Settings.SetString("ID", lobbyId);
        // Switched off only now, because the Peer calls above need the backend to sign in.
        backend.Offline = failure is Failure.ServicesDown or Failure.HostWithServicesDown;
        p.Load(2);

        string stored = string.Empty;
        // The text is caught inside the polling condition because the menu empties the setting
        // once it has shown it. Reading it after the wait for scene 1 could come too late.
        Assert.True(GamePeer.Until(() => (stored = p.Settings.GetString("error", string.Empty)).Length > 0, p), "a failure should be stored");
        Assert.StartsWith(prefix, stored, StringComparison.Ordinal);
        Assert.True(stored.Length > prefix.Length, "the service's message follows the prefix");
        Assert.False(p.Manager?.IsListening ?? false);
        Assert.True(GamePeer.Until(() => p.Scene == 1, p));
        GamePeer.Run(2, 1f / 60f, p);

        var wallet = p.Find<DinheiroCarteira>()!;
        Assert.True(wallet.errorBox!.ActiveSelf);
        Assert.Equal(shown ?? stored, wallet.errorText!.Text);
        // The "unset" default tells an emptied setting from a removed one: the key must still
        // exist, with empty text.
        Assert.Equal(string.Empty, p.Settings.GetString("error", "unset"));

        // Only once: the next visit of the menu shows nothing.
        p.Load(1);
        GamePeer.Run(2, 1f / 60f, p);
        Assert.False(p.Find<DinheiroCarteira>()!.errorBox!.ActiveSelf);
    }

    [Fact]
    public async Task AHostWhoseSessionCannotStartReturnsToTheMenuAndTakesItsLobbyDown()
    {
        // Holds the address that the override below gives the host, so the host's own attempt to
        // listen fails.
        using var taken = network.CreateTransport("taken");
        Assert.True(taken.Listen());
        var host = await Peer("host");
        // Both errors are expected in one run: the transport's refusal, then the session's failure
        // that follows from it.
        host.World.ExpectError("could not listen for connections").ExpectError("the session could not start");
        host.World.GetSystem<OnlineServicesSystem>().TransportOverride = (_, _) => network.CreateTransport("taken");
        host.Load(2);

        Assert.True(GamePeer.Until(() => host.Scene == 1, host), "the host should return to the menu");
        GamePeer.Run(3, 1f / 60f, host);
        Assert.StartsWith(TesselRelay.HostFailedText, host.Find<DinheiroCarteira>()!.errorText!.Text, StringComparison.Ordinal);
        // Polled, not read once, because the deletion is a service call that may finish after the
        // menu has opened.
        Assert.True(GamePeer.Until(() => backend.Lobbies.Query(host.Services.Authentication.PlayerId!, null).Results.Count == 0, host), "the lobby should be deleted");
    }

    [Fact]
    public async Task AFailedRelayCheckStoresItsTextAndTheHostLeaves()
    {
        var host = await Peer("host");
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));
        var relay = host.Relay!;

        backend.Offline = true;
        host.World.ExpectError("the online services cannot be reached");
        // An extra heartbeat with no wait between beats makes the failed check happen at once,
        // without sitting out the regular interval.
        relay.StartRoutine(relay.LobbyHeartBeat(relay.lobby!.Id, 0f));

        Assert.True(GamePeer.Until(() => host.Scene == 1, host), "the host should leave");
        GamePeer.Run(2, 1f / 60f, host);
        Assert.StartsWith(TesselRelay.RelayLostText, host.Find<DinheiroCarteira>()!.errorText!.Text, StringComparison.Ordinal);
        Assert.Contains("Leaving", host.Log);
    }

    [Fact]
    public async Task AHostWhoseRelayConnectionEndsLeavesWithinFramesAndTakesItsLobbyDown()
    {
        var host = await Peer("host");
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));
        var transport = host.Manager!.SceneObject.GetComponent<NetworkTransport>()!.Current!;

        // The relay going away ends the transport under the host, seconds before its next relay check.
        transport.Shutdown();

        // Thirty frames are half a second, too short for the next regular relay check to be what
        // makes the host leave.
        Assert.True(GamePeer.Until(() => host.Scene == 1, 1f / 60f, 30, host), "the host should leave at once");
        GamePeer.Run(2, 1f / 60f, host);
        Assert.StartsWith(TesselRelay.RelayLostText, host.Find<DinheiroCarteira>()!.errorText!.Text, StringComparison.Ordinal);
        Assert.True(GamePeer.Until(() => backend.Lobbies.Query(host.Services.Authentication.PlayerId!, null).Results.Count == 0, host), "the lobby should be deleted");
    }

    /// <summary>
    /// The two cases lie on either side of the ten-second limit: 9 seconds away is forgiven, 12 is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(12f, true)]
    public async Task TheHostLeavesOnlyAfterMoreThanTenSecondsInTheBackground(float awaySeconds, bool leaves)
    {
        var host = await Peer("host");
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));
        string lobbyId = host.Relay!.lobby!.Id;
        // 60 frames of 0.2 seconds make 12 seconds.
        GamePeer.Run(60, 0.2f, host); // past the watchdog's first 10 s

        host.World.App.SetFocus(false);
        // Steps of 0.1 seconds give 90 frames for 9 seconds and 120 frames for 12.
        GamePeer.Run((int)(awaySeconds / 0.1f), 0.1f, host);
        host.World.App.SetFocus(true);
        // Another 15 seconds with focus back, so a late decision to leave would still show in the
        // short case.
        GamePeer.Run(150, 0.1f, host);

        Assert.Equal(leaves ? 1 : 2, host.Scene);
        bool listed = backend.Lobbies.Query(host.Services.Authentication.PlayerId!, null).Results.Any(l => l.Id == lobbyId);
        // A host that leaves takes its lobby along, and one that stays must still be listed.
        Assert.Equal(!leaves, listed);
    }

    [Fact]
    public async Task AFocusLossAtAHeartbeatTurnStopsTheHeartbeatForGood()
    {
        var host = await Peer("host");
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));
        var relay = host.Relay!;
        int Beats() => host.Log.Count(l => l == "Here");
        // Started with a very short interval so that several beats fit into the test. These come
        // on top of the host's regular heartbeat, and Beats counts both.
        relay.StartRoutine(relay.LobbyHeartBeat(relay.lobby!.Id, 0.01f));
        Assert.True(RealTime(() => Beats() >= 4, host), "the heartbeat should go on while focused");

        host.World.App.SetFocus(false);
        // The condition is never met, so this just lets 0.3 seconds pass. The result is of no
        // interest.
        RealTime(() => false, host, seconds: 0.3);
        int stopped = Beats();
        host.World.App.SetFocus(true);
        RealTime(() => false, host, seconds: 0.3);

        // 0.3 seconds would hold many beats at this interval, so an unchanged count means that
        // regaining focus didn't restart the heartbeat.
        Assert.Equal(stopped, Beats());
        // Losing the heartbeat alone must not send the host back to the menu.
        Assert.Equal(2, host.Scene);
    }

    /// <summary>
    /// Steps frames for a span of real time, while game time still moves by a fixed 1/60 second a
    /// frame. Returns early once the condition holds, and checks it once more after the deadline.
    /// </summary>
    private static bool RealTime(Func<bool> condition, GamePeer p, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            p.World.Frame(1f / 60f);
            Thread.Sleep(2);
        }

        return condition();
    }

    [Fact]
    public async Task AClientInTheBackgroundStaysInTheSession()
    {
        var host = await Peer("host");
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));
        var client = await Peer("client");
        client.Settings.SetInt("Mode", 1);
        client.Settings.SetString("ID", host.Relay!.lobby!.Id);
        client.Load(2);
        Assert.True(GamePeer.Until(() => client.Manager?.IsConnectedClient == true, host, client));

        client.World.App.SetFocus(false);
        // 30 seconds, three times the background limit that makes a host leave. The host is
        // stepped as well, so the connection stays served.
        GamePeer.Run(300, 0.1f, host, client);

        Assert.Equal((2, 2), (host.Scene, client.Scene));
        Assert.True(client.Manager!.IsConnectedClient);
    }
}
