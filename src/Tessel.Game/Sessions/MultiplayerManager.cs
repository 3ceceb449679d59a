// The online menu: drops lobby memberships left behind once the player is signed in, lists the open lobbies
// newest first page by page, validates the host form and leaves the host or join choice for the riding scene.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.UI;
using Tessel.Game.Sessions;
using Tessel.Services;

public sealed class MultiplayerManager : Component
{
    public const int RidingScene = SceneIndex.Riding;
    public const float PagingDelaySeconds = 1.2f;

    public SceneObject? ContentParent;
    public string? ServerPanelPrefab;
    public Label? ServerName;
    public Label? PlayerAmount;
    public SceneObject? warning;
    public List<Lobby>? lobbies;
    public QueryLobbiesOptions? queryOptions;
    public QueryResponse? response;
    public SceneObject? DesatualizadoMessage;
    public bool refreshing;

    private bool leftStale;

    private IOnlineServices Services => OnlineServicesSystem.For(World);

    protected override void OnFrame()
    {
        // Before sign-in the services refuse every lobby call, and the menu may open before sign-in completes.
        if (!leftStale && OnlineServicesSystem.IsSignedIn(World))
        {
            leftStale = true;
            _ = LeaveStaleLobbies();
        }

        if (World.Settings.GetInt(SettingKeys.NewerVersionSeen, 0) != 1) return;
        World.Settings.SetInt(SettingKeys.NewerVersionSeen, 0);
        DesatualizadoMessage?.SetActive(true);
    }

    /// <summary>Replaces the list with the first page. Refreshes may overlap (a double click): only the latest one's
    /// answer fills the list, and a late answer of an older refresh, or of a page asked for before it, is dropped.</summary>
    public async Task Refresh()
    {
        var services = Services;
        if (!OnlineServicesSystem.IsSignedIn(World)) return;
        int mine = ++generation;
        refreshing = false; // a page still on its way belongs to the old list
        queryOptions = new QueryLobbiesOptions
        {
            Filters = [new QueryFilter(QueryField.AvailableSlots, "-1", QueryOperator.GT)],
            Order = new QueryOrder(false, QueryOrderField.Created),
        };
        try
        {
            response = await services.Lobbies.QueryLobbiesAsync(queryOptions);
        }
        catch (Exception e)
        {
            World.Log.Error(e.Message);
            return;
        }

        if (!IsAlive || mine != generation) return;
        if (ContentParent is not null)
        {
            foreach (var child in ContentParent.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        }

        lobbies = [.. response.Results];
        Append(lobbies);
    }

    private int generation;

    /// <summary>Bound to the list's vertical scroll position (1 top, 0 bottom): asks for the next page near the bottom.</summary>
    public void Continue(float v)
    {
        // A page without a continuation token was the last one; asking again would list the first page twice.
        if (lobbies is null || v > 0.1f || refreshing || lobbies.Count == 0 || response?.ContinuationToken is null) return;
        World.Log.Info(v.ToString(CultureInfo.InvariantCulture));
        refreshing = true;
        StartRoutine(LoadSalas());
    }

    public IEnumerator LoadSalas()
    {
        int mine = generation;
        yield return Wait.RealSeconds(PagingDelaySeconds);
        if (mine != generation) yield break;
        queryOptions = (queryOptions ?? new QueryLobbiesOptions()) with { ContinuationToken = response?.ContinuationToken };
        World.Log.Info(queryOptions.ContinuationToken ?? string.Empty);
        var query = Services.Lobbies.QueryLobbiesAsync(queryOptions);
        World.Log.Info("Completing");
        yield return Wait.Until(() => query.IsCompleted);
        if (!query.IsCompletedSuccessfully)
        {
            // The paging stays stopped until the menu is opened again.
            World.Log.Error(query.Exception?.GetBaseException().Message ?? "the lobby query was cancelled");
            yield break;
        }

        if (mine != generation) yield break; // the list was refreshed meanwhile: this page is of the old one
        World.Log.Info("Complete");
        response = query.Result;
        lobbies = [.. response.Results];
        Append(lobbies);
        refreshing = false;
    }

    /// <summary>The host form's submit: a lobby name of 1 to 11 typed characters from "0" to "z".</summary>
    public void Host()
    {
        string label = ServerName?.Text ?? string.Empty;
        if (!IsValidLobbyName(label) || !int.TryParse(PlayerAmount?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int maxPlayers))
        {
            warning?.SetActive(true);
            return;
        }

        World.Settings.SetInt(SettingKeys.Mode, SettingKeys.Modes.Host);
        World.Settings.SetString(SettingKeys.LobbyName, label);
        World.Settings.SetInt(SettingKeys.LobbyMaxPlayers, maxPlayers);
        World.Scenes.Load(RidingScene);
    }

    /// <summary>The name as the menu's field displays it (with its trailing zero-width space).</summary>
    public static bool IsValidLobbyName(string label)
    {
        if (label.Length < 2 || label.Length > 12) return false;
        foreach (char c in label)
        {
            int b = c & 0xFF;
            if (b == 0x0B) return true;
            if (b < 0x30 || b > 0x7A) return false;
        }

        return true;
    }

    public void Join(string lobby)
    {
        World.Settings.SetInt(SettingKeys.Mode, SettingKeys.Modes.Join);
        World.Log.Info("LobbyCode: " + lobby);
        World.Settings.SetString(SettingKeys.LobbyId, lobby);
        World.Scenes.Load(RidingScene);
    }

    private void Append(List<Lobby> page)
    {
        if (ContentParent is null || ServerPanelPrefab is null || !Templates.Exists(ServerPanelPrefab)) return;
        using var scope = World.Enter();
        foreach (var l in page)
        {
            var entry = Templates.Instantiate(ServerPanelPrefab, Vector3.Zero, Quaternion.Identity, ContentParent.Transform);
            if (entry.GetComponent<ServerPanelManager>() is { } panel) panel.lobby = l;
        }
    }

    private async Task LeaveStaleLobbies()
    {
        var services = Services;
        try
        {
            var joined = await services.Lobbies.GetJoinedLobbiesAsync();
            string playerId = OnlineServicesSystem.PlayerId(World) ?? string.Empty;
            foreach (string id in joined)
            {
                await services.Lobbies.RemovePlayerAsync(id, playerId);
            }
        }
        catch (Exception e)
        {
            World.Log.Error(e.Message);
        }
    }
}
