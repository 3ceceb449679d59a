// The options panel's glue: each time the panel opens its widgets show the state in force (mixer volume,
// quality level, shadows, control scheme) and the spawn list is read again; the control switch still stores
// the choice when no bike is out (the menu), so the next ride starts with it.
using System.Globalization;
using KestrelScripts;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

public sealed class OptionsPanel : Component
{
    public OptionsMenu? options;
    public Slider? volume;
    public Toggle? shadows;
    public Toggle? joystick;
    public Dropdown? spawnPoints;
    public Image[] qualityButtons = [];
    public Tessel.Game.Controls.ControlsMenu? controls;

    protected override void OnEnable() => Refresh();

    protected override void OnFrame()
    {
        // The spawn points are gathered when the local player's object starts, which may be after the panel opened.
        if (spawnPoints is not null && spawnPoints.Options.Count != PlayerSpawner.spawners.Length) ListSpawnPoints();
        MarkQuality();
    }

    /// <summary>Shows the current values without sending them back through the widgets' handlers.</summary>
    public void Refresh()
    {
        if (options is null) return;
        if (volume is not null && options.mixer is { } mixer && mixer.GetFloat(AudioMixer.VolumeParameter, out float db)) volume.SetValueWithoutNotify(db);
        if (shadows is not null && options.light is { } light) shadows.SetIsOnWithoutNotify(light.Shadows != LightShadows.None);
        joystick?.SetIsOnWithoutNotify(IsJoystick());
        ListSpawnPoints();
        MarkQuality();
    }

    public void SetScheme(bool isJoystick)
    {
        if (MotoController.Owner is not null) options?.SetMode(isJoystick);
        else World.Settings.SetInt(SettingKeys.ControlScheme, isJoystick ? 1 : 0);
    }

    public void RespawnAtChosen()
    {
        if (spawnPoints is not null) options?.Respawn(spawnPoints.Value);
    }

    private void ListSpawnPoints()
    {
        if (spawnPoints is null) return;
        int keep = spawnPoints.Value;
        int count = PlayerSpawner.spawners.Length;
        spawnPoints.ClearOptions();
        spawnPoints.AddOptions(Enumerable.Range(1, count).Select(i => "Ponto " + i.ToString(CultureInfo.InvariantCulture)));
        spawnPoints.SetValueWithoutNotify(Math.Clamp(keep, 0, Math.Max(0, count - 1)));
    }

    private bool IsJoystick() =>
        MotoController.Owner?.GetComponent<MobileController0>() is { } controls ? controls.isJoystick : World.Settings.GetInt(SettingKeys.ControlScheme, 1) == 1;

    private void MarkQuality()
    {
        int level = World.GetSystem<RenderSystem>().Quality.Level;
        for (int i = 0; i < qualityButtons.Length; i++) qualityButtons[i].Color = i == level ? UiTheme.Accent : UiTheme.PanelRaised;
    }
}
