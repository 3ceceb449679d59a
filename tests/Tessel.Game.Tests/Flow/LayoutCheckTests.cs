/*
 * Opens the game's screens at several window sizes and collects what UiLayoutCheck reports about
 * their controls. Open prepares a peer with the wanted size and settings and loads a scene, Check
 * adds the problems of the screen as it stands, and Shown wraps a check between opening and
 * closing a panel. Problems gather in one list that is asserted empty at the end, so a failing run
 * names all the bad screens it reached and not just the first. Panels are closed again before the
 * next is opened, or their controls would be judged together.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Tests.Sessions;

namespace Tessel.Game.Tests.Flow;

/// <summary>The layout check over the game's real screens: no two controls overlap and none leaves the screen,
/// at the common window sizes, in both control schemes and with every bike.</summary>
public sealed class LayoutCheckTests : SessionTestBase
{
    /// <summary>
    /// Two 16:9 sizes, one 4:3 and one ultra-wide. Rides repeats the same four, so a size added
    /// here has to be added there too.
    /// </summary>
    public static TheoryData<int, int> Sizes() => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task TheMenuAndItsPanelsHaveNoOverlappingControls(int width, int height)
    {
        var p = await Open(width, height, 1);
        var problems = new List<string>();
        Check(p, "menu, welcome", problems);
        // The menu is checked with its welcome panel first and then without it; the null check
        // lets the test go on if no such panel exists.
        using (p.World.Enter()) p.Find<PanelInicial>()?.FecharPanel();
        Check(p, "menu", problems);
        Shown(p, "menu, Mais", problems, () => p.Find<UIManager>()!.ShowMenu(), () => p.Find<UIManager>()!.HideMenu());
        Shown(p, "menu, options", problems, () => OptionsScreen.Open(p.World), () => p.Find<OptionsPanel>()!.SceneObject.SetActive(false));
        Shown(p, "menu, replays", problems, () => p.Find<Tessel.Game.Replays.ReplayList>()!.SceneObject.SetActive(true), () => p.Find<Tessel.Game.Replays.ReplayList>()!.SceneObject.SetActive(false));
        Shown(p, "menu, controls", problems, () => OptionsScreen.OpenControls(p.World), () => p.Find<Tessel.Game.Controls.ControlsMenu>()?.SceneObject.SetActive(false));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Crosses the four sizes with the bikes of the catalog and both values of the joystick
    /// setting, so a bike added to the catalog brings eight more rows by itself.
    /// </summary>
    public static TheoryData<int, int, int, int> Rides()
    {
        var data = new TheoryData<int, int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (2560, 1080) })
        {
            for (int bike = 0; bike < BikeCatalog.Bikes.Count; bike++)
            {
                data.Add(w, h, bike, 1);
                data.Add(w, h, bike, 0);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Rides))]
    public async Task TheRidingHudAndItsPanelsHaveNoOverlappingControls(int width, int height, int bike, int joystick)
    {
        var p = await Open(width, height, 2, s =>
        {
            s.SetInt("IdBike", bike);
            s.SetInt("jm", joystick);
        });
        // The settings panel is reached through this component's slider below, so the test waits
        // until the component has found its cameras.
        Assert.True(GamePeer.Until(() => p.Find<CameraSettingsAdjuster>() is { camerasFound: true }, p));
        GamePeer.Run(10, 1f / 60f, p);
        var problems = new List<string>();
        Check(p, "ride", problems);
        var settings = p.Find<CameraSettingsAdjuster>()!.farSlider!.Transform.Parent!.SceneObject;
        Shown(p, "ride, Ajustes", problems, () => settings.SetActive(true), () => settings.SetActive(false));
        Shown(p, "ride, options", problems, () => OptionsScreen.Open(p.World), () => p.Find<OptionsPanel>()!.SceneObject.SetActive(false));
        Shown(p, "ride, replay", problems, () => Assert.True(Tessel.Game.Replays.ReplayScreen.WatchRide(p.World)), () => Tessel.Game.Replays.ReplayScreen.Of(p.World)!.Leave());
        var workshop = p.Find<OficinaSystem>()!;
        Shown(p, "ride, workshop", problems, () => workshop.EnterOficina(true), () => workshop.EnterOficina(false), frames: 30);
        // Zero frames: the button is switched on by hand and checked at once, before a frame of
        // game logic could hide it again.
        Shown(p, "ride, at the workshop", problems, () => workshop.enterOficinaBtn!.SetActive(true), () => workshop.enterOficinaBtn!.SetActive(false), frames: 0);
        var status = p.Manager!.LocalPlayerObject!.GetComponent<MotoStatus>()!;
        // Nothing closes this state, as the game ends it by itself. The wait below holds the test
        // until the rider is back, so that the next screen is not checked in the middle of a fall.
        Shown(p, "ride, thrown off", problems, () => status.dislodged.Value = true, () => { }, frames: 20);
        Assert.True(GamePeer.Until(() => !status.dislodged.Value, p));
        var deliveries = p.Find<DeliverySystem>()!;
        Shown(p, "ride, pickup offered", problems, () => deliveries.getPackageBtn!.SetActive(true), () => deliveries.getPackageBtn!.SetActive(false), frames: 0);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task TheBikeSelectionAndTheWardrobeHaveNoOverlappingControls(int width, int height)
    {
        var problems = new List<string>();
        foreach (var scene in new[] { BikeSelectionScene.Name, ClothingScene.Name })
        {
            // Scene -1 makes Open skip its own loading, because these two scenes are loaded by
            // name.
            var p = await Open(width, height, -1);
            using (p.World.Enter()) p.World.Scenes.Load(scene);
            GamePeer.Run(30, 1f / 60f, p);
            Check(p, scene, problems);
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Size and settings are in place before the scene loads, so it starts with them. The callback
    /// runs after Mode is set and may override it; a negative scene loads nothing.
    /// </summary>
    private async Task<GamePeer> Open(int width, int height, int scene, Action<StoredSettings>? settings = null)
    {
        var p = await Peer($"layout{width}x{height}");
        ((NullCanvas)p.World.GetSystem<RenderSystem>().Canvas).Size = new Vector2(width, height);
        // The simulated input gets the same size as the canvas, so that pointer positions and
        // layout share one coordinate range.
        p.World.GetSystem<Tessel.Engine.Input.InputSystem>().Simulator!.ScreenSize = new Vector2(width, height);
        p.Settings.SetInt("Mode", 2);
        settings?.Invoke(p.Settings);
        if (scene >= 0) p.Load(scene);
        GamePeer.Run(60, 1f / 60f, p);
        return p;
    }

    private static void Check(GamePeer p, string screen, List<string> problems)
    {
        using (p.World.Enter())
        {
            problems.AddRange(UiLayoutCheck.Problems(p.World).Select(l => $"{screen}: {l}"));
            int seen = UiLayoutCheck.Controls(p.World).Count;
            // A screen without controls has no overlaps either and would pass unnoticed, so seeing
            // none counts as a problem.
            if (seen == 0) problems.Add($"{screen}: the check saw only {seen} controls");
        }
    }

    /// <summary>
    /// Opens, waits the given frames for the layout to follow, checks, closes, then runs two more
    /// frames so the next check starts from the closed state. Opening and closing happen inside the
    /// world's scope, the frames outside it.
    /// </summary>
    private static void Shown(GamePeer p, string screen, List<string> problems, Action open, Action close, int frames = 2)
    {
        using (p.World.Enter()) open();
        GamePeer.Run(frames, 1f / 60f, p);
        Check(p, screen, problems);
        using (p.World.Enter()) close();
        GamePeer.Run(2, 1f / 60f, p);
    }
}
