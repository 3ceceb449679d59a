// The lobby list entry template: background (red when the version differs), name, count, version and fill bar.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Game.Content.Scenes;

/// <summary>
/// Builds the template behind each entry of the lobby's server list. Register stores Build under
/// MenuScene.ServerPanelTemplate; Build makes the background panel, and Fill adds the texts, the
/// indicator and the button. Fill ends by handing these pieces to the ServerPanelManager on the
/// same object, whose Join runs on a click. The texts are created empty here.
/// </summary>
public static class ServerPanel
{
    /// <summary>
    /// Lazy, so the three textures are generated by the first Build and then shared by later
    /// entries. Each band pairs a range of fill with its texture; the last covers only exactly 1, a
    /// full server.
    /// </summary>
    private static readonly Lazy<PlayersIndicator[]> Bands = new(() =>
    [
        new(0f, 0.5f, TextureGenerator.RoundedBox(32, 8, UiTheme.Success, "Indicator Low")),
        new(0.5f, 0.99f, TextureGenerator.RoundedBox(32, 8, UiTheme.Star, "Indicator Mid")),
        new(1f, 1f, TextureGenerator.RoundedBox(32, 8, UiTheme.Danger, "Indicator Full")),
    ]);

    public static void Register()
    {
        // The check makes a repeated Register harmless, as the name is registered only once.
        if (!Templates.Exists(MenuScene.ServerPanelTemplate)) Templates.Register(MenuScene.ServerPanelTemplate, Build);
    }

    public static SceneObject Build()
    {
        var entry = UiFactory.Panel(null!, "Server Panel", UiTheme.PanelRaised, UiTheme.RadiusSmall);
        return Fill(entry);
    }

    private static SceneObject Fill(Image entry)
    {
        entry.RectTransform.SizeDelta = new Vector2(0, 110);
        var panel = entry.SceneObject.AddComponent<ServerPanelManager>();
        var button = entry.SceneObject.AddComponent<Button>();
        button.TargetGraphic = entry;
        button.OnClick.AddListener(panel.Join);

        var name = UiFactory.Text(entry.Transform, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, "Name");
        name.Bold = true;
        name.RectTransform.Stretch();
        // The left inset of 80 clears the indicator; the bottom inset of 26 lifts the name above
        // the version line.
        name.RectTransform.OffsetMin = new Vector2(80, 26);
        var version = UiFactory.Text(entry.Transform, "", UiTheme.SmallSize - 4, UiTheme.TextMuted, TextAnchor.LowerLeft, "Version");
        version.RectTransform.Stretch();
        version.RectTransform.OffsetMin = new Vector2(80, 12);
        var count = UiFactory.Text(entry.Transform, "", UiTheme.BodySize, UiTheme.AccentSoft, TextAnchor.MiddleRight, "Count");
        count.Bold = true;
        count.RectTransform.Stretch();
        count.RectTransform.OffsetMax = new Vector2(-30, 0);
        var indicator = UiFactory.Element(entry.Transform, "Indicator", new Vector2(36, 36)).SceneObject.AddComponent<Image>();
        indicator.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(26, 0));
        // Keeps the indicator out of pointer hits, which are left to the entry's background.
        indicator.RaycastTarget = false;

        panel.ServerName = name.SceneObject;
        panel.PlayerCount = count.SceneObject;
        panel.Version = version;
        panel.Indicator = indicator;
        panel.Indicators = Bands.Value;
        return entry.SceneObject;
    }
}
