/*
 * Tests the options panel and the operations behind it: volume, quality, shadows, control scheme
 * and respawn. Tests that need no bike use a bare world and build the panel through Open, while
 * the others use a ride rig with a local bike. A test changes a control on the panel and then
 * reads the system that should have followed, such as the mixer, the sun or the stored settings.
 * State that the panel is expected to display has to be set before Open, because it is read while
 * the panel is built or shown.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Tests.Ride;

namespace Tessel.Game.Tests.Flow;

public class OptionsTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Builds the panel, then activates it between two frames, so that the returned panel has been
    /// through a frame while shown. The world is left after building, and callers enter it again
    /// where an operation needs it.
    /// </summary>
    private static OptionsPanel Open(World world, bool riding = false)
    {
        OptionsPanel panel;
        using (world.Enter())
        using (world.Build()) panel = OptionsScreen.Build(world, riding);
        world.Frame(Dt);
        panel.SceneObject.SetActive(true);
        world.Frame(Dt);
        return panel;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    public void TheVolumeSliderSetsTheMixersDecibelsAsTheyAre(float db, float gain)
    {
        using var world = TestWorld.Create();
        var panel = Open(world);
        panel.volume!.Value = db;
        var master = world.GetSystem<SoundSystem>().Master;
        Assert.True(master.GetFloat("Volume", out float set));
        // Compared exactly, because the slider's value is already in decibels and must reach the
        // mixer unscaled.
        Assert.Equal(db, set);
        Assert.Equal(gain, master.Gain, 0.001f);
    }

    [Fact]
    public void OpeningThePanelShowsTheVolumeQualityAndSchemeInForce()
    {
        using var world = TestWorld.Create();
        world.GetSystem<SoundSystem>().Master.SetFloat("Volume", -30f);
        world.GetSystem<RenderSystem>().Quality.SetLevel(2);
        world.Settings.SetInt("jm", 0);
        var panel = Open(world);
        Assert.Equal(-30f, panel.volume!.Value);
        Assert.False(panel.joystick!.IsOn);
        // The index in qualityButtons is the quality level itself, so level 2 highlights button 2
        // and leaves button 0 in the plain colour.
        Assert.Equal(UiTheme.Accent, panel.qualityButtons[2].Color);
        Assert.Equal(UiTheme.PanelRaised, panel.qualityButtons[0].Color);
        // Showing the state must not write it back.
        Assert.Equal(2, world.GetSystem<RenderSystem>().Quality.Level);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EachQualityButtonSelectsItsLevelHighestFirst(int level)
    {
        using var world = TestWorld.Create();
        var quality = world.GetSystem<RenderSystem>().Quality;
        // Starts on a level other than the one under test, so the press has to change something: 0
        // and 2 start from 1, and 1 starts from 2.
        quality.SetLevel(level == 1 ? 2 : 1);
        var panel = Open(world);
        panel.qualityButtons[level].GetComponent<Button>()!.Press();
        Assert.Equal(level, quality.Level);
        // The level changes with the press itself, while the button's colour is given a frame to
        // follow.
        world.Frame(Dt);
        Assert.Equal(UiTheme.Accent, panel.qualityButtons[level].Color);
    }

    [Fact]
    public void TheShadowSwitchTurnsTheSunsSoftShadowsOnAndOff()
    {
        using var world = TestWorld.Create();
        Light sun;
        // The light has to exist before the panel is built, since a world without one gets no
        // shadow switch.
        using (world.Build()) sun = new SceneObject(world, "Sun").AddComponent<Light>();
        var panel = Open(world);
        Assert.True(panel.shadows!.IsOn);
        panel.shadows.IsOn = false;
        Assert.Equal(LightShadows.None, sun.Shadows);
        panel.shadows.IsOn = true;
        Assert.Equal(LightShadows.Soft, sun.Shadows);
    }

    [Fact]
    public void WithoutASunThereIsNoShadowSwitchAndTheOperationDoesNothing()
    {
        using var world = TestWorld.Create();
        var panel = Open(world);
        Assert.Null(panel.shadows);
        // No assertion follows; the test passes if the call returns without throwing.
        using (world.Enter()) panel.options!.SetShadows(false);
    }

    [Fact]
    public void TheSchemeSwitchChangesTheLocalBikesControlsAndStoresJm()
    {
        // Scheme 1 is the joystick and 0 the separate buttons, so turning the switch off must swap
        // which controls are active and store 0.
        using var rig = new RideRig(scheme: 1);
        var panel = Open(rig.World, riding: true);
        var controls = rig.Bike.GetComponent<MobileController0>()!;
        Assert.True(panel.joystick!.IsOn);
        using (rig.World.Enter()) panel.joystick.IsOn = false;
        Assert.False(controls.isJoystick);
        Assert.True(controls.left!.SceneObject.ActiveSelf);
        Assert.False(controls.joystick!.SceneObject.ActiveSelf);
        // The fallback of -1 is neither scheme, so a key that was never written fails here instead
        // of passing as 0.
        Assert.Equal(0, rig.World.Settings.GetInt("jm", -1));
    }

    [Fact]
    public void WithoutABikeTheSchemeSwitchStoresTheChoiceForTheNextRide()
    {
        using var world = TestWorld.Create();
        var panel = Open(world);
        // The test stores no scheme beforehand, so this is the default: joystick on.
        Assert.True(panel.joystick!.IsOn);
        using (world.Enter()) panel.joystick.IsOn = false;
        Assert.Equal(0, world.Settings.GetInt("jm", -1));
    }

    [Fact]
    public void RespawnMovesTheLocalBikeToTheSpawnPointStandingAndFacingAlongIt()
    {
        using var rig = new RideRig();
        var points = new[] { new Vector3(5f, 0.5f, 5f), new Vector3(-30f, 0.5f, 40f) };
        // A quarter turn about the vertical axis, so a respawn that ignored the spawn point's
        // rotation would be noticed.
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var panel = Open(rig.World, riding: true);
        using (rig.World.Enter())
        {
            PlayerSpawner.spawners = [.. points.Select((p, i) => new SceneObject(rig.World, "Spawner " + i) { Transform = { Position = p, Rotation = heading } })];
        }

        rig.World.Frame(Dt);
        // The labels count from 1 but the values from 0, so choosing value 1 below means "Ponto
        // 2", the second point.
        Assert.Equal(["Ponto 1", "Ponto 2"], panel.spawnPoints!.Options.Select(o => o.Text));
        var body = rig.Controller.rb!;
        // The bike is given speed first, so that the zero velocity after the respawn proves it was
        // stopped.
        body.Velocity = new Vector3(0f, 0f, 6f);
        panel.spawnPoints.Value = 1;
        using (rig.World.Enter()) panel.RespawnAtChosen();
        Assert.Equal(points[1], rig.Position);
        // The dot product of two unit quaternions is 1 for the same rotation; 0.9999 leaves room
        // for about 1.6 degrees of difference.
        Assert.True(Quaternion.Dot(heading, rig.Bike.Transform.Rotation) > 0.9999f, "the bike should face along the spawn point");
        Assert.Equal(Vector3.Zero, body.Velocity);

        // The physics body follows the jump instead of pulling the bike back.
        rig.Ride(0.1f);
        Assert.True(Vector3.Distance(points[1], rig.Position) < 1.5f, $"bike at {rig.Position}");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(100)]
    public void RespawnOutsideTheSpawnListMovesNothing(int at)
    {
        using var rig = new RideRig();
        OptionsMenu options;
        using (rig.World.Enter())
        {
            options = new SceneObject(rig.World, "Options").AddComponent<OptionsMenu>();
            PlayerSpawner.spawners = [new SceneObject(rig.World, "A"), new SceneObject(rig.World, "B")];
        }

        var before = rig.Position;
        // No frame runs between the two position readings, so physics cannot move the bike and
        // exact equality is fair.
        using (rig.World.Enter()) options.Respawn(at);
        Assert.Equal(before, rig.Position);
    }

    [Fact]
    public void EscapeOpensAndClosesTheRidingOptions()
    {
        using var rig = new RideRig();
        var panel = rig.World.FindObjectOfType<OptionsPanel>(includeInactive: true)!;
        Assert.False(panel.SceneObject.ActiveSelf);
        rig.Hold(Key.Escape);
        rig.World.Frame(Dt);
        Assert.True(panel.SceneObject.ActiveSelf);
        // Hold without keys releases Escape. The panel must stay open on release, and only a new
        // press may close it.
        rig.Hold();
        rig.World.Frame(Dt);
        Assert.True(panel.SceneObject.ActiveSelf);
        rig.Hold(Key.Escape);
        rig.World.Frame(Dt);
        Assert.False(panel.SceneObject.ActiveSelf);
        // In the menu Escape quits the game, so the same key must not do so while riding.
        Assert.False(rig.World.App.QuitRequested);
    }

    [Fact]
    public void TheRidingHudsRespawnButtonStartsHiddenAndCarriesItsRespawn()
    {
        using var rig = new RideRig();
        var canvasSwitch = rig.World.FindObjectOfType<CanvasSwitch>()!;
        Assert.False(canvasSwitch.respawnBtn!.ActiveSelf);
        Assert.Same(canvasSwitch.respawnBtn.GetComponent<Respawn>(), canvasSwitch.rp);
        // Assert.Same would also pass for two nulls, so the reference is checked separately.
        Assert.NotNull(canvasSwitch.rp);
        // Not under the controls' canvas group, which a crash fades to nothing while the button is shown.
        var faded = rig.World.FindWithTag("CanvasControler")!;
        Assert.False(canvasSwitch.respawnBtn.Transform.IsChildOf(faded.Transform));
    }
}
