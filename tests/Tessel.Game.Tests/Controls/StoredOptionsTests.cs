/*
 * Checks that options written in one world take effect in the next world created on the same
 * MemorySettingsStore. Each test changes settings in a first world, disposes it, then creates a
 * second world and runs GameBoot.Configure before reading anything. The store is the only thing
 * the two worlds share, so a value seen in the second one has come through it or is a default.
 */
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Game.Boot;
using Tessel.Game.Controls;
using Tessel.Engine.Input;

namespace Tessel.Game.Tests.Controls;

public class StoredOptionsTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The screen is built inside the enter and build scopes, and the frame runs once both have
    /// closed. With no sun passed in, a light with soft shadows is added, so finding None on the
    /// panel's light later shows that the stored option was applied.
    /// </summary>
    private static OptionsPanel BuildOptions(World world, Light? sun = null)
    {
        OptionsPanel panel;
        using (world.Enter())
        using (world.Build())
        {
            if (sun is null) new SceneObject(world, "Sun").AddComponent<Light>().Shadows = LightShadows.Soft;
            panel = OptionsScreen.Build(world, riding: false);
        }

        world.Frame(Dt);
        return panel;
    }

    [Fact]
    public void OptionsChangedInOneRunAreInForceAtTheNextStart()
    {
        var store = new MemorySettingsStore();
        using (var world = TestWorld.Create(store))
        {
            GameBoot.Configure(world);
            var panel = BuildOptions(world);
            panel.SceneObject.SetActive(true);
            world.Frame(Dt);
            // Only the panel's controls are changed here; nothing is written to the settings
            // directly, so storing depends on the controls' own handlers.
            panel.volume!.Value = -24f;
            panel.shadows!.IsOn = false;
            panel.joystick!.IsOn = false;
            ControlBindings.Of(world).RebindKey(RidingAction.Respawn, Key.B);
        }

        Assert.Equal(-24f, store.Stored.Floats[StoredOptions.VolumeKey]);

        using var next = TestWorld.Create(store);
        GameBoot.Configure(next);
        Assert.True(next.GetSystem<SoundSystem>().Master.GetFloat(AudioMixer.VolumeParameter, out float db));
        Assert.Equal(-24f, db);
        var again = BuildOptions(next);
        Assert.Equal(LightShadows.None, again.options!.light!.Shadows);
        // The fallback of 1 differs from the expected 0, so an entry that was never written fails
        // the test.
        Assert.Equal(0, next.Settings.GetInt("jm", 1));
        Assert.Equal(Key.B, ControlBindings.Of(next).KeyOf(RidingAction.Respawn));
    }

    [Theory]
    // a stored entry that is broken in some way, and what must still hold afterwards
    [InlineData("volume-range")]
    [InlineData("volume-type")]
    [InlineData("binding-code")]
    [InlineData("binding-type")]
    [InlineData("missing")]
    public void ABrokenOrMissingValueReadsAsItsDefaultAndTheOthersStay(string broken)
    {
        var store = new MemorySettingsStore();
        using (var world = TestWorld.Create(store))
        {
            StoredOptions.StoreVolume(world.Settings, -12f);
            StoredOptions.StoreShadows(world.Settings, false);
            ControlBindings.Of(world).RebindKey(RidingAction.Throttle, Key.I);
            ControlBindings.Of(world).RebindPad(RidingAction.Siren, PadControl.RightStickPress);
        }

        // The entries are damaged after the first world has closed and before the second one
        // opens, so the second reads them as its starting state.
        var d = store.Stored;
        string throttle = ControlBindings.SettingKey(RidingAction.Throttle, BindingSlot.Key);
        switch (broken)
        {
            case "volume-range": d.Floats[StoredOptions.VolumeKey] = 500f; break;
            // The type cases remove the key from its proper table before adding it to another, so
            // it exists under the wrong type only.
            case "volume-type": d.Floats.Remove(StoredOptions.VolumeKey); d.Strings[StoredOptions.VolumeKey] = "alto"; break;
            case "binding-code": d.Ints[throttle] = 77777; break;
            case "binding-type": d.Ints.Remove(throttle); d.Floats[throttle] = 3.5f; break;
            case "missing": d.Floats.Remove(StoredOptions.VolumeKey); d.Ints.Remove(throttle); break;
        }

        using var next = TestWorld.Create(store);
        GameBoot.Configure(next);
        next.GetSystem<SoundSystem>().Master.GetFloat(AudioMixer.VolumeParameter, out float db);
        var b = ControlBindings.Of(next);
        // The "missing" case removes both entries and so sets both flags. With "volume-range" only
        // volumeBroken is true: the volume must read DefaultVolume while Throttle stays on Key.I.
        bool volumeBroken = broken.StartsWith("volume") || broken == "missing";
        bool bindingBroken = broken.StartsWith("binding") || broken == "missing";
        Assert.Equal(volumeBroken ? StoredOptions.DefaultVolume : -12f, db);
        Assert.Equal(bindingBroken ? Key.W : Key.I, b.KeyOf(RidingAction.Throttle));
        // The rest is untouched.
        Assert.False(StoredOptions.Shadows(next.Settings));
        // The second key was never rebound, so it must still be its default even when the first
        // key's entry is damaged.
        Assert.Equal(Key.Up, b.SecondKeyOf(RidingAction.Throttle));
        Assert.Equal(PadControl.RightStickPress, b.PadOf(RidingAction.Siren));
    }
}
