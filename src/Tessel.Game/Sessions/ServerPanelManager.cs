// One entry of the lobby list: name, fill and version of a lobby, red when its version differs from ours
// (and then not joinable); raises the outdated notice when the lobby runs a newer version.
using System.Globalization;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Services;

/// <summary>
/// Fills one row of the lobby list from the `lobby` that MultiplayerManager.Append assigns after
/// instantiating the row's template. OnStart reads it once, so a later change to the lobby does not
/// show. A newer version is reported through the NewerVersionSeen setting, which MultiplayerManager
/// polls each frame, clears and turns into its notice. Join hands the lobby's id back to that
/// manager, which loads the riding scene.
/// </summary>
public sealed class ServerPanelManager : Component
{
    public SceneObject? ServerName;
    public SceneObject? PlayerCount;
    public Label? Version;
    public Image? Indicator;
    public PlayersIndicator[] Indicators = [];
    public bool simulate;
    public float PlayerModifier;
    public Lobby? lobby;

    protected override void OnStart()
    {
        if (lobby is null) return;
        SetText(ServerName, lobby.Name);
        SetText(PlayerCount, lobby.Players.Count.ToString(CultureInfo.InvariantCulture) + "/" + lobby.MaxPlayers.ToString(CultureInfo.InvariantCulture));
        string version = LobbyVersion;
        if (Version is not null) Version.Text = "v" + version;
        string mine = World.App.Version;
        if (version != mine && GetComponent<Image>() is { } background) background.Color = new Color(1f, 0f, 0f, 1f);

        // NaN fails both comparisons in Matches, so a lobby with zero MaxPlayers leaves the sprite
        // as it was.
        float r = lobby.MaxPlayers == 0 ? float.NaN : (float)lobby.Players.Count / lobby.MaxPlayers;
        World.Log.Info(r.ToString(CultureInfo.InvariantCulture));
        // Bands include both ends, so when a ratio sits on a shared edge the later band in the
        // array wins.
        foreach (var band in Indicators)
        {
            if (band.Matches(r) && Indicator is not null) Indicator.Sprite = band.img;
        }

        if (string.Equals(version, "dev", StringComparison.OrdinalIgnoreCase) || string.Equals(mine, "dev", StringComparison.OrdinalIgnoreCase)) return;
        // Dots are dropped before comparing: "1.4.2" reads as 142, below 143 for "1.4.3". A lobby
        // without a version gives an empty string, which fails to parse and raises no notice.
        if (!int.TryParse(version.Replace(".", string.Empty, StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out int theirs)) return;
        if (!int.TryParse(mine.Replace(".", string.Empty, StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out int ours)) return;
        if (ours < theirs) World.Settings.SetInt(SettingKeys.NewerVersionSeen, 1);
    }

    /// <summary>The entry's join button: only lobbies of this application's version are joined.</summary>
    public void Join()
    {
        if (lobby is null || LobbyVersion != World.App.Version) return;
        World.FindObjectOfType<MultiplayerManager>()?.Join(lobby.Id);
    }

    private string LobbyVersion => lobby?.Data.TryGetValue("VERSION", out var v) == true ? v.Value : string.Empty;

    private static void SetText(SceneObject? holder, string text)
    {
        var label = holder?.GetComponent<Label>() ?? holder?.GetComponentInChildren<Label>();
        if (label is not null) label.Text = text;
    }
}
