// The options panel, shared by the menu and the ride: volume (decibels, the mixer's units), graphics quality,
// shadows (only where the scene has a sun), joystick or buttons, and in the ride a jump to a chosen spawn point
// and the replay of the last minutes.
// The panel starts hidden; its shade covers the screen so the controls under it take no presses.
using System.Numerics;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Controls;

public static class OptionsScreen
{
    public const string Title = "Opções";
    public const string OpenText = "Opções";

    /// <summary>Above the HUD and session canvases, below dropdown lists.</summary>
    public const int SortingOrder = 25;

    public const float MinVolume = AudioMixer.MinDecibels;
    public const float MaxVolume = 0f;

    private const float BoxWidth = 900;
    private const float Padding = 36;
    private const float Spacing = 18;
    private const float CaptionHeight = 40;

    /// <summary>Builds the hidden panel on its own canvas; <paramref name="riding"/> adds the spawn-point jump.</summary>
    public static OptionsPanel Build(World world, bool riding)
    {
        var canvas = UiFactory.Canvas(world, "Options Canvas", SortingOrder);
        var options = canvas.SceneObject.AddComponent<OptionsMenu>();
        options.mixer = world.GetSystem<SoundSystem>().Master;
        options.light = world.FindObjectOfType<Light>(includeInactive: true);

        var shade = UiFactory.Panel(canvas.Transform, "Options", UiTheme.Overlay, 0);
        shade.RectTransform.Stretch();
        // Opaque, so the riding read-out under the middle of the screen does not show through the rows.
        var box = UiFactory.Panel(shade.Transform, "Box", UiTheme.Panel.WithAlpha(1f));
        int rows = 1 + (options.light is not null ? 1 : 0) + (riding ? 2 : 0);
        float height = 2 * Padding + 64 + Spacing + 2 * (CaptionHeight + Spacing) + 64 + (rows + 2) * (UiTheme.ControlHeight + Spacing) + (riding ? CaptionHeight + Spacing : 0);
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BoxWidth, height));
        var col = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        col.Padding = UiPadding.All(Padding);
        col.Spacing = Spacing;
        var panel = shade.SceneObject.AddComponent<OptionsPanel>();
        panel.options = options;

        var title = UiFactory.Text(box.Transform, Title, UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleCenter, "Title");
        title.Bold = true;
        title.RectTransform.SizeDelta = new Vector2(0, 64);

        Caption(box.Transform, "Volume");
        var volume = UiFactory.Slider(box.Transform, MinVolume, MaxVolume, 0f, "Volume");
        volume.RectTransform.SizeDelta = new Vector2(0, 64);
        volume.OnValueChanged.AddListener(options.SetVolume);
        panel.volume = volume;

        Caption(box.Transform, "Qualidade gráfica");
        var row = UiFactory.Element(box.Transform, "Quality", new Vector2(0, UiTheme.ControlHeight));
        panel.qualityButtons =
        [
            QualityButton(row.Transform, "Alta", options.high, 0, "High"),
            QualityButton(row.Transform, "Média", options.Med, 1, "Medium"),
            QualityButton(row.Transform, "Baixa", options.low, 2, "Low"),
        ];

        if (options.light is not null)
        {
            var shadows = UiFactory.Toggle(box.Transform, "Sombras", true, "Shadows");
            shadows.RectTransform.SizeDelta = new Vector2(0, UiTheme.ControlHeight);
            shadows.OnValueChanged.AddListener(options.SetShadows);
            panel.shadows = shadows;
        }

        var joystick = UiFactory.Toggle(box.Transform, "Controle por joystick", true, "Joystick");
        joystick.RectTransform.SizeDelta = new Vector2(0, UiTheme.ControlHeight);
        joystick.OnValueChanged.AddListener(panel.SetScheme);
        panel.joystick = joystick;

        if (riding) SpawnRow(box.Transform, panel);
        if (riding) Tessel.Game.Bots.CityRidersChoice.Build(box.Transform, BoxWidth - (2 * Padding), UiTheme.ControlHeight, hostOnly: true);

        var shadeObject = shade.SceneObject;
        // The last row: the key and gamepad bindings beside the close button.
        var controls = ControlsScreen.Build(world);
        panel.controls = controls;
        var last = UiFactory.Element(box.Transform, "Buttons", new Vector2(0, UiTheme.ControlHeight));
        const float gap = 16;
        // In the ride the replay of the last minutes sits between them.
        float half = riding ? (BoxWidth - (2 * Padding) - (2 * gap)) / 3 : (BoxWidth - (2 * Padding) - gap) / 2;
        var open = UiFactory.Button(last.Transform, ControlsScreen.Title, () => ControlsScreen.Open(controls), UiTheme.PanelRaised, UiIcon.Gear, "Controls");
        open.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(half, UiTheme.ControlHeight));
        if (riding)
        {
            var replay = UiFactory.Button(last.Transform, Tessel.Game.Replays.ReplayScreen.WatchText, () =>
            {
                if (Tessel.Game.Replays.ReplayScreen.WatchRide(world)) shadeObject.SetActive(false);
            }, UiTheme.Secondary, null, "Replay");
            replay.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(half, UiTheme.ControlHeight));
        }

        var close = UiFactory.Button(last.Transform, "Fechar", () => shadeObject.SetActive(false), UiTheme.Accent, UiIcon.Check, "Close");
        close.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(half, UiTheme.ControlHeight));
        close.IsCancel = true;
        shadeObject.SetActive(false);
        return panel;
    }

    /// <summary>A button that opens and closes the panel.</summary>
    public static Button OpenButton(Transform parent, OptionsPanel panel, string name = "OptionsButton")
    {
        var target = panel.SceneObject;
        return UiFactory.Button(parent, OpenText, () => target.SetActive(!target.ActiveSelf), UiTheme.PanelRaised, UiIcon.Gear, name);
    }

    /// <summary>Opens the scene's options panel (the demo scenes show it open).</summary>
    public static void Open(World world) => world.FindObjectOfType<OptionsPanel>(includeInactive: true)?.SceneObject.SetActive(true);

    /// <summary>Opens the scene's "Controles" screen.</summary>
    public static void OpenControls(World world)
    {
        if (world.FindObjectOfType<ControlsMenu>(includeInactive: true) is { } menu) ControlsScreen.Open(menu);
    }

    private static void SpawnRow(Transform box, OptionsPanel panel)
    {
        Caption(box, "Voltar a um ponto de partida");
        var row = UiFactory.Element(box, "Spawn", new Vector2(0, UiTheme.ControlHeight));
        var points = UiFactory.Dropdown(row.Transform, null, "SpawnPoints");
        points.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(480, UiTheme.ControlHeight));
        var go = UiFactory.Button(row.Transform, "Ir", panel.RespawnAtChosen, UiTheme.Secondary, UiIcon.Play, "Go");
        go.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(300, UiTheme.ControlHeight));
        panel.spawnPoints = points;
    }

    /// <summary>One third of the row, left to right by level.</summary>
    private static Image QualityButton(Transform row, string text, Action select, int index, string name)
    {
        const float gap = 16;
        float width = (BoxWidth - 2 * Padding - 2 * gap) / 3;
        var button = UiFactory.Button(row, text, select, UiTheme.PanelRaised, null, name);
        button.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(index * (width + gap), 0), new Vector2(width, UiTheme.ControlHeight));
        return button.SceneObject.GetComponent<Image>()!;
    }

    private static void Caption(Transform parent, string text)
    {
        var label = UiFactory.Text(parent, text, UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.MiddleLeft, text);
        label.RectTransform.SizeDelta = new Vector2(0, CaptionHeight);
    }
}
