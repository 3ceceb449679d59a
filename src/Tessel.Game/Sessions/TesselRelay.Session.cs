// Setting a session up: online host, online client, offline host.
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;
using Tessel.Services;

public sealed partial class TesselRelay
{
    /// <summary>
    /// Hosts online in a fixed order: sign in, reserve the relay allocation, configure the
    /// transport with it, fetch its join code, publish that code in a lobby, then start the host.
    /// The component can be destroyed during any await, so IsAlive is tested after each one before
    /// scene or session state is touched.
    /// </summary>
    public async Task CreateRelay(bool createLobby, bool willAppearloadingScreen)
    {
        try
        {
            var services = Services;
            await SignedIn(services);
            if (!IsAlive) return;
            loadingScreen?.SetActive(willAppearloadingScreen);
            int maxPlayers = World.Settings.GetInt(SettingKeys.LobbyMaxPlayers, 5);
            lobbyAll = await services.Relay.CreateAllocationAsync(maxPlayers);
            if (!IsAlive) return;
            var allocation = lobbyAll;
            // The link gives a transport override, when one is set, the same allocation and relay
            // address. A null manager means none was found under the tag; it is tested where the
            // host starts.
            var manager = PrepareTransport(t => t.SetRelayServerData(allocation.ToRelayServerData(RelayProtocol)), new SessionLink(allocation.AllocationId, allocation.RelayHost, (ushort)allocation.RelayPort));
            string lobbyName = World.Settings.GetString(SettingKeys.LobbyName, "Error.Name.null");
            string joinCode = await services.Relay.GetJoinCodeAsync(allocation.AllocationId);
            if (!IsAlive) return;
            if (createLobby)
            {
                // JoinRelay reads START_KEY from this data, so both sides must use the same key.
                // The join code is visible to lobby members only, while the version can be read
                // without joining.
                lobby = await services.Lobbies.CreateLobbyAsync(lobbyName, maxPlayers, new CreateLobbyOptions
                {
                    IsPrivate = false,
                    Data = new Dictionary<string, DataObject>
                    {
                        ["START_KEY"] = new(DataVisibility.Member, joinCode),
                        ["VERSION"] = new(DataVisibility.Public, World.App.Version),
                    },
                });
                if (!IsAlive)
                {
                    // The scene went away while the lobby was being made: take it down again.
                    _ = Quietly(services.Lobbies.DeleteLobbyAsync(lobby.Id));
                    return;
                }

                World.Log.Info("lobby created: " + lobby.Id);
                // The 13 seconds are waited after each relay check and ping, so pings start at
                // least 13 seconds apart.
                StartRoutine(LobbyHeartBeat(lobby.Id, 13f));
                StartRoutine(Checker());
            }

            if (manager is null || !manager.StartHost())
            {
                Fail(HostFailedText, new InvalidOperationException("the session could not start"));
                return;
            }

            // Started only after StartHost, because the watcher's loop ends as soon as it sees a
            // manager that is not listening.
            if (manager.SceneObject.GetComponent<NetworkTransport>() is { } transport) StartRoutine(WatchHostTransport(manager, transport));
            loadingScreen?.SetActive(false);
        }
        catch (ServicesException e) when (IsAlive)
        {
            // Relay refusals are the expected kind; a failed sign-in or lobby refusal ends the same way
            // rather than leaving the player behind the loading overlay.
            Fail(HostFailedText, e);
        }
        catch (Exception e)
        {
            // Reached by other exceptions, and by service errors that arrive once the component is
            // gone, since the filter above then rejects them. It only logs: no error text is
            // stored and the menu is not opened.
            World.Log.Error("hosting failed: " + e.Message);
        }
    }

    /// <summary>
    /// Joins the lobby before the relay, because the relay join code is found only in the lobby's
    /// data. Service errors, a missing code and a client that does not start all go through Fail
    /// with the same prefix.
    /// </summary>
    public async Task JoinRelay(string lobbyId)
    {
        try
        {
            var services = Services;
            loadingScreen?.SetActive(true);
            World.Log.Info("joining lobby: " + lobbyId);
            try
            {
                await SignedIn(services);
                if (!IsAlive) return;
                lobby = await services.Lobbies.JoinLobbyByIdAsync(lobbyId);
            }
            catch (ServicesException e)
            {
                // Covers sign-in and the lobby join. The method ends here either way, but text is
                // stored and the menu opened only while the component lives.
                if (IsAlive) Fail(JoinFailedText, e);
                return;
            }

            if (!IsAlive) return;
            World.Log.Info("Joined lobby");
            World.Log.Info("joining relay server: ");
            if (!lobby.Data.TryGetValue("START_KEY", out var key))
            {
                Fail(JoinFailedText, new InvalidOperationException("the lobby carries no join code"));
                return;
            }

            var join = await services.Relay.JoinAllocationAsync(key.Value);
            if (!IsAlive) return;
            var manager = PrepareTransport(t => t.SetRelayServerData(join.ToRelayServerData(RelayProtocol)), new SessionLink(join.HostAllocationId, join.RelayHost, (ushort)join.RelayPort));
            // A missing manager counts as not started, so it reaches the Fail call at the end like
            // a refused start.
            bool started = manager is not null && manager.StartClient();
            if (manager is not null)
            {
                manager.ServerStopped += () =>
                {
                    LoadMenu();
                    World.Settings.SetString(SettingKeys.Error, HostStoppedText);
                };
                manager.ClientStopped += LoadMenu;
                manager.ClientConnected += _ => HideLoadingScreen();
                // General text for a lost connection; the flood handler below overwrites the same
                // setting when the disconnect reason matches.
                manager.ClientDisconnected += _ => World.Settings.SetString(SettingKeys.Error, HostClosedText);
                // The reason is known once the client has stopped; a host that put this player out says why.
                manager.ClientStopped += () =>
                {
                    if (manager.DisconnectReason == NetworkManager.FloodDisconnectReason) World.Settings.SetString(SettingKeys.Error, FloodedText);
                };
                manager.ClientStarted += HideLoadingScreen;
            }

            World.Log.Info("Joined Relay Server?: " + (started ? "True" : "False"));
            if (!started) Fail(JoinFailedText, new InvalidOperationException("the client could not start"));
        }
        catch (ServicesException e) when (IsAlive)
        {
            Fail(JoinFailedText, e);
        }
        catch (Exception e)
        {
            World.Log.Error("joining failed: " + e.Message);
        }
    }

    /// <summary>
    /// Hosts alone without sign-in, relay or lobby, so nothing is awaited and the empty Guid stands
    /// for no allocation. It tries the fixed port first, then once more on a free one.
    /// </summary>
    public void CreateServerLocal()
    {
        var manager = PrepareTransport(t => t.SetConnectionData(LocalAddress, LocalPort), new SessionLink(Guid.Empty, LocalAddress, LocalPort));
        bool started = manager is not null && manager.StartHost();
        if (manager is not null && !started)
        {
            // Another game on this machine holds the port. Nobody joins a solo session, so any free port serves.
            World.Log.Warning($"{LocalAddress}:{LocalPort} is taken; the offline session uses a free port");
            // Port 0 lets the system pick a free port. The returned manager is ignored because it
            // is the one already held; the call matters for reconfiguring its transport and link.
            PrepareTransport(t => t.SetConnectionData(LocalAddress, 0), new SessionLink(Guid.Empty, LocalAddress, 0));
            started = manager.StartHost();
        }

        if (manager is null || !started)
        {
            Fail(LocalFailedText, new InvalidOperationException($"could not open {LocalAddress}:{LocalPort}"));
            return;
        }

        // Both events may fire for one shutdown. LoadMenu returns early once the scene is
        // unloading or replaced, so a second call does no harm.
        manager.ServerStopped += LoadMenu;
        manager.ClientStopped += LoadMenu;
    }

    /// <summary>Initialises the services and signs in when the start-up did not get that far (both sides need it).</summary>
    private static async Task SignedIn(IOnlineServices services)
    {
        // Initialisation comes before the sign-in state is read. When both are already done, the
        // method returns without contacting the service.
        if (!services.IsInitialized) await services.InitializeAsync();
        if (services.Authentication.IsSignedIn) return;
        try
        {
            await services.Authentication.SignInAnonymouslyAsync();
        }
        catch (AuthenticationException e) when (e.Code == ServiceErrorCode.AlreadySignedIn)
        {
            // The start-up sign-in finished first.
        }
    }

    /// <summary>
    /// Looks the overlay up by tag at the time of the event and does nothing when none is found.
    /// </summary>
    private void HideLoadingScreen() => World.FindWithTag(LoadingScreenTag)?.SetActive(false);

    /// <summary>
    /// Lets callers discard the task: the request is awaited here, so its failure is logged instead
    /// of going unobserved. Callers cannot tell success from failure.
    /// </summary>
    private async Task Quietly(Task request)
    {
        try
        {
            await request;
        }
        catch (Exception e)
        {
            World.Log.Error(e.Message);
        }
    }
}
