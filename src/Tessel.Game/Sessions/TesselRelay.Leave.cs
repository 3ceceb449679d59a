// Keeping the host's session alive (relay check and lobby heartbeat, background watchdog) and leaving it.
using System.Collections;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;
using Tessel.Net.Relay;
using Tessel.Services;

public sealed partial class TesselRelay
{
    public const float BackgroundGraceSeconds = 10f;

    public IEnumerator Checker()
    {
        yield return Wait.Seconds(BackgroundGraceSeconds);
        while (true)
        {
            while (!isInBackground) yield return Wait.Seconds(0.001f);
            World.Log.Info("Waiting for 10 seconds;");
            yield return Wait.Seconds(BackgroundGraceSeconds);
            if (isInBackground)
            {
                World.Log.Info("Leaving");
                LeaveNow();
            }
        }
    }

    public IEnumerator LobbyHeartBeat(string lobbyID, float waitTimeSeconds)
    {
        while (true)
        {
            if (isInBackground) yield break;
            if (lobbyAll is null) yield break;
            var check = Services.Relay.GetJoinCodeAsync(lobbyAll.AllocationId);
            yield return Wait.Until(() => check.IsCompleted);
            if (!check.IsCompletedSuccessfully)
            {
                string message = check.Exception?.GetBaseException().Message ?? "the relay check was cancelled";
                World.Log.Info(message);
                World.Settings.SetString(SettingKeys.Error, RelayLostText + message);
                World.Log.Info("Leaving");
                LeaveNow();
                yield break;
            }

            World.Log.Info("Here");
            _ = Quietly(HeartbeatPing(lobbyID));
            yield return Wait.RealSeconds(waitTimeSeconds);
        }
    }

    /// <summary>
    /// A host whose relay connection ended (its relay node stopped, its allocation was released) leaves at once, as
    /// its clients do, instead of riding on alone until the next relay check.
    /// </summary>
    public IEnumerator WatchHostTransport(NetworkManager manager, NetworkTransport transport)
    {
        while (!left && manager.IsListening)
        {
            if (transport.Current is { IsRunning: false } lost)
            {
                string message = (lost as RelayTransport)?.Failure ?? "the relay connection ended";
                World.Log.Info(message);
                World.Settings.SetString(SettingKeys.Error, RelayLostText + message);
                World.Log.Info("Leaving");
                LeaveNow();
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>The leave procedure without waiting for the lobby service (watchdog, failed relay check).</summary>
    public void LeaveNow()
    {
        if (left) return;
        left = true;
        bool wasHost = IsHost;
        var request = LobbyLeaveRequest(wasHost);
        if (request is not null) _ = Quietly(request);
        ShutDownAndReturn();
    }

    /// <summary>The leave procedure that waits for the lobby service first (this component destroyed).</summary>
    private async Task LeaveAwaited()
    {
        if (left) return;
        left = true;
        bool wasHost = IsHost;
        try
        {
            var request = LobbyLeaveRequest(wasHost);
            if (request is not null) await request;
        }
        catch (Exception e)
        {
            // A lobby that cannot be left or deleted now expires on its own; the player still leaves.
            World.Log.Warning("Sair: the lobby request failed: " + e.Message);
        }

        ShutDownAndReturn();
    }

    private Task? LobbyLeaveRequest(bool host)
    {
        if (mode is SettingKeys.Modes.SinglePlayer or SettingKeys.Modes.None) return null;
        var services = Services;
        if (host)
        {
            return lobby is null ? Task.FromException(new InvalidOperationException("no lobby to delete")) : GoneIsLeft(services.Lobbies.DeleteLobbyAsync(lobby.Id));
        }

        string playerId = OnlineServicesSystem.PlayerId(World) ?? string.Empty;
        return GoneIsLeft(services.Lobbies.RemovePlayerAsync(World.Settings.GetString(SettingKeys.LobbyId, string.Empty), playerId));
    }

    private async Task HeartbeatPing(string lobbyId)
    {
        try
        {
            await Services.Lobbies.SendHeartbeatPingAsync(lobbyId);
        }
        catch (ServicesException e) when (left && e.Code == ServiceErrorCode.LobbyNotFound)
        {
            // The last ping can reach the service after leaving deleted the lobby.
        }
    }

    /// <summary>A lobby that is already gone (its host closed it first) has been left: not a failure.</summary>
    private static async Task GoneIsLeft(Task request)
    {
        try
        {
            await request;
        }
        catch (ServicesException e) when (e.Code == ServiceErrorCode.LobbyNotFound)
        {
        }
    }

    // Leaving always ends in the menu, for a client too (its stop notification may never come once the
    // networking is gone).
    private void ShutDownAndReturn()
    {
        if (Manager is { IsAlive: true } manager && manager.SceneObject.IsAlive)
        {
            if (manager.IsListening) manager.Shutdown();
            SceneObject.Destroy(manager.SceneObject);
        }

        LoadMenu();
    }
}
