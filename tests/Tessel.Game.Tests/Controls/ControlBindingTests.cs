/*
 * Checks key and pad bindings at three levels: the ControlBindings table, the bike that obeys it,
 * and the screen on which a player changes it. The table test opens several worlds on one
 * MemorySettingsStore, which stands for successive runs of the game. The ride test watches the
 * controller's raw acceleration as bindings change. The screen test taps simulated keys and reads
 * labels, status text and stored settings.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Game.Controls;
using Tessel.Game.Tests.Ride;

namespace Tessel.Game.Tests.Controls;

public class ControlBindingTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void RebindingAKeyHeldByAnotherActionSwapsThemAndBothLastIntoTheNextRun()
    {
        // The store outlives the worlds. Each world is disposed before the next opens, so what the
        // next one knows can have come from the store alone.
        var store = new MemorySettingsStore();
        using (var world = TestWorld.Create(store))
        {
            var b = ControlBindings.Of(world);
            // S belongs to Brake, so Throttle takes S and Brake receives Throttle's old key W. No
            // action is left without a key.
            var swap = b.RebindKey(RidingAction.Throttle, Key.S);
            Assert.Equal(RidingAction.Brake, swap.SwappedWith);
            Assert.Equal(Key.S, b.KeyOf(RidingAction.Throttle));
            Assert.Equal(Key.W, b.KeyOf(RidingAction.Brake));

            // Onto another action's second key: that slot takes the old key.
            swap = b.RebindKey(RidingAction.Wheelie, Key.Left);
            Assert.Equal(RidingAction.SteerLeft, swap.SwappedWith);
            Assert.Equal(BindingSlot.Key2, swap.SwappedSlot);
            Assert.Equal(Key.Space, b.SecondKeyOf(RidingAction.SteerLeft));

            // A free key is a plain change; the same key again changes nothing.
            Assert.Null(b.RebindKey(RidingAction.Siren, Key.G).SwappedWith);
            Assert.False(b.RebindKey(RidingAction.Siren, Key.G).Changed);

            // Pad controls swap the same way.
            swap = b.RebindPad(RidingAction.Wheelie, PadControl.FaceUp);
            Assert.Equal(RidingAction.Siren, swap.SwappedWith);
            Assert.Equal(PadControl.FaceDown, b.PadOf(RidingAction.Siren));
        }

        using (var again = TestWorld.Create(store))
        {
            var b = ControlBindings.Of(again);
            Assert.Equal(Key.S, b.KeyOf(RidingAction.Throttle));
            Assert.Equal(Key.W, b.KeyOf(RidingAction.Brake));
            Assert.Equal(Key.Left, b.KeyOf(RidingAction.Wheelie));
            Assert.Equal(Key.G, b.KeyOf(RidingAction.Siren));
            Assert.Equal(PadControl.FaceUp, b.PadOf(RidingAction.Wheelie));
            // No key or pad control is held by two actions.
            var keys = ControlBindings.Actions.SelectMany(a => new[] { b.KeyOf(a), b.SecondKeyOf(a) }).Where(k => k != Key.None).ToList();
            Assert.Equal(keys.Count, keys.Distinct().Count());
            var pads = ControlBindings.Actions.Select(b.PadOf).ToList();
            Assert.Equal(pads.Count, pads.Distinct().Count());

            b.ResetToDefaults();
            Assert.All(ControlBindings.Actions, a => Assert.Equal(ControlBindings.Default(a), (b.KeyOf(a), b.SecondKeyOf(a), b.PadOf(a))));
        }

        // A third world shows that the reset was stored too and the old rebindings do not come
        // back.
        using var third = TestWorld.Create(store);
        Assert.Equal(Key.W, ControlBindings.Of(third).KeyOf(RidingAction.Throttle));
    }

    [Fact]
    public void AReboundThrottleKeyDrivesTheBikeAndTheOldOneBrakes()
    {
        using var rig = new RideRig(scheme: 0);
        ControlBindings.Of(rig.World).RebindKey(RidingAction.Throttle, Key.I);
        rig.Hold(Key.I);
        rig.Ride(0.3f);
        Assert.Equal(2f, rig.Controller.rawCustomAccelerationAxis);
        rig.Hold(Key.W);
        rig.Ride(0.3f);
        Assert.Equal(0f, rig.Controller.rawCustomAccelerationAxis);   // W is nobody's now
        // W is still down from before, so the new binding must take effect in mid-ride without a
        // fresh press.
        ControlBindings.Of(rig.World).RebindKey(RidingAction.Brake, Key.W);
        rig.Ride(0.3f);
        Assert.Equal(-2f, rig.Controller.rawCustomAccelerationAxis);
    }

    [Fact]
    public void TheControlsScreenWaitsForAKeyWarnsOfASwapAndEscapeCancels()
    {
        using var world = TestWorld.Create();
        ControlsMenu menu;
        using (world.Enter())
        using (world.Build()) menu = ControlsScreen.Build(world);
        world.Frame(Dt);
        ControlsScreen.Open(menu);
        world.Frame(Dt);
        var sim = world.GetSystem<InputSystem>().Simulator!;
        // Press and release each get a frame, so the screen sees the key go down and come up
        // before the next step.
        void Tap(Key k)
        {
            sim.SetKey(k, true);
            world.Frame(Dt);
            sim.SetKey(k, false);
            world.Frame(Dt);
        }

        Assert.Equal("W / Seta cima", menu.keyLabels[(int)RidingAction.Throttle].Text);
        Assert.Equal("RT (gatilho dir.)", menu.padLabels[(int)RidingAction.Throttle].Text);
        // Listening starts inside the world's scope, as a click handler would run, and the status
        // must name the action being bound.
        using (world.Enter()) menu.ListenForKey(RidingAction.Throttle);
        Assert.Contains("Acelerar", menu.status!.Text);
        // H belongs to the hazard lights, so they receive W. Throttle's second key stays, which is
        // why its label still ends in the up arrow.
        Tap(Key.H);
        Assert.Equal("H / Seta cima", menu.keyLabels[(int)RidingAction.Throttle].Text);
        Assert.Equal("W", menu.keyLabels[(int)RidingAction.Hazard].Text);
        Assert.Equal(string.Format(ControlsMenu.Swapped, "H", "Pisca-alerta"), menu.status.Text);
        Assert.Equal((int)Key.H, world.Settings.GetInt(ControlBindings.SettingKey(RidingAction.Throttle, BindingSlot.Key)));

        using (world.Enter()) menu.ListenForKey(RidingAction.Siren);
        Tap(Key.Escape);                                     // cancels the wait, keeps the screen open
        Assert.False(menu.IsWaiting);
        Assert.Equal("F", menu.keyLabels[(int)RidingAction.Siren].Text);
        Assert.True(menu.SceneObject.ActiveSelf);

        using (world.Enter()) menu.ListenForPad(RidingAction.CameraView);
        // Pad navigation is suspended during the wait, so the button pressed next is bound and
        // does not also work the menu. It must resume once the binding is made.
        Assert.True(world.GetSystem<Tessel.Engine.UI.UiSystem>().Navigator.Suspended);
        sim.SetPadButton(PadButton.FaceRight, true);         // B binds here: the pad's back is not taken while waiting
        world.Frame(Dt);
        sim.SetPadButton(PadButton.FaceRight, false);
        world.Frame(Dt);
        Assert.Equal("B", menu.padLabels[(int)RidingAction.CameraView].Text);
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.False(world.GetSystem<Tessel.Engine.UI.UiSystem>().Navigator.Suspended);

        Tap(Key.Escape);                                     // nothing waited for: Escape closes the screen
        Assert.False(menu.SceneObject.ActiveSelf);
    }
}
