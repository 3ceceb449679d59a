/*
 * Tests the on-screen controls and the keys that stand in for them. The stored value jm chooses
 * between joystick (1) and buttons (0), which decides the controls that are active and how input
 * reaches the bike's axes. Most tests hold keys on a full rig and read the axes after a short
 * ride; the last drives a single button handler by itself.
 */
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Game.Tests.Ride;

namespace Tessel.Game.Tests.Bike;

public class TouchControlTests
{
    [Fact]
    public void First_start_without_a_stored_scheme_uses_the_joystick_and_hides_the_buttons()
    {
        using var rig = new RideRig(scheme: null);
        var controls = rig.Bike.GetComponent<MobileController0>()!;
        Assert.True(controls.isJoystick);
        Assert.True(controls.joystick!.SceneObject.ActiveSelf);
        Assert.False(controls.left!.SceneObject.ActiveSelf);
        Assert.False(controls.right!.SceneObject.ActiveSelf);
        Assert.False(controls.wheelie!.SceneObject.ActiveSelf);
        Assert.True(controls.forward!.SceneObject.ActiveSelf && controls.backward!.SceneObject.ActiveSelf);
        // The fallback of -1 tells a stored 1 from a missing value, so this proves the default was
        // written back.
        Assert.Equal(1, rig.World.Settings.GetInt("jm", -1));
    }

    [Fact]
    public void Switching_scheme_swaps_the_controls_and_stores_jm()
    {
        using var rig = new RideRig(scheme: 1);
        var controls = rig.Bike.GetComponent<MobileController0>()!;
        // The call comes from outside a frame, so the world has to be entered first.
        using (rig.World.Enter()) controls.ChangeControllerMode(false);
        Assert.False(controls.isJoystick);
        Assert.False(controls.joystick!.SceneObject.ActiveSelf);
        Assert.True(controls.left!.SceneObject.ActiveSelf && controls.right!.SceneObject.ActiveSelf && controls.wheelie!.SceneObject.ActiveSelf);
        Assert.Equal(0, rig.World.Settings.GetInt("jm", -1));

        // The HUD's static switch is given no controls, yet it must reach the same ones and store
        // the choice too.
        using (rig.World.Enter()) Tessel.Game.Hud.RidingHud.SwitchScheme();
        Assert.True(controls.isJoystick);
        Assert.Equal(1, rig.World.Settings.GetInt("jm", -1));
    }

    [Fact]
    public void Button_scheme_turns_keys_into_the_bike_inputs()
    {
        using var rig = new RideRig(scheme: 0);
        var c = rig.Controller;
        rig.Hold(Key.W, Key.S);                      // throttle and brake together cancel out
        rig.Ride(0.2f);
        Assert.Equal(0f, c.rawCustomAccelerationAxis);
        // Hold replaces the whole set of held keys, so W and S are released here, and the empty
        // Hold further down lets go of everything.
        rig.Hold(Key.Space);                         // the wheelie control alone also gives throttle
        rig.Ride(0.1f);
        Assert.Equal(2f, c.rawCustomAccelerationAxis);
        Assert.True(c.wheelieInput);
        rig.Hold(Key.Left);
        rig.Ride(0.1f);
        Assert.True(c.customSteerAxis < -0.5f && c.customLeanAxis.Value < -0.5f, $"steer {c.customSteerAxis}, lean {c.customLeanAxis.Value}");
        rig.Hold();
        // Half a second gives the steering time to run back to exactly 0, since it returns by
        // gravity and does not jump.
        rig.Ride(0.5f);
        Assert.Equal(0f, c.customSteerAxis);
        Assert.False(c.wheelieInput);
    }

    [Fact]
    public void Joystick_scheme_follows_the_stick_and_keys_stand_in_for_it()
    {
        using var rig = new RideRig(scheme: 1);
        var c = rig.Controller;
        rig.Hold(Key.D, Key.Space);
        rig.Ride(0.4f);
        // 0.4 s × 2.5 is one time constant, about 0.63; the range leaves room for frame steps.
        Assert.InRange(c.customSteerAxis, 0.55f, 0.7f);   // first-order follow at 2.5 per second
        Assert.Equal(c.customSteerAxis, c.customLeanAxis.Value, 4);
        Assert.True(c.wheelieInput);
    }

    [Fact]
    public void A_key_is_ignored_while_a_finger_holds_the_button()
    {
        using var world = TestWorld.Create();
        var input = world.GetSystem<InputSystem>().Simulator!;
        var button = new SceneObject(world, "Brake").AddComponent<MobileButtonHandler>();
        button.direction = -1;
        button.buttonPress = Key.S;
        button.buttonPressAlt = Key.Down;
        // Gives the new button a first frame before any input arrives.
        world.Frame(0.02f);
        button.OnPointerDown(null!);
        input.SetKey(Key.S, true);
        world.Frame(0.02f);
        // Finger and key together still give -1; the two presses do not add up.
        Assert.Equal(-1, button.buttonPressed);
        // Letting go of the key must not end a press that the finger still holds.
        input.SetKey(Key.S, false);
        world.Frame(0.02f);
        Assert.Equal(-1, button.buttonPressed);  // still held by the finger
        button.OnPointerUp(null!);
        // No frame runs in between, so lifting the finger has to take effect at once.
        Assert.Equal(0, button.buttonPressed);
        input.SetKey(Key.Down, true);            // the key works again once the finger is off
        world.Frame(0.02f);
        Assert.Equal(-1, button.buttonPressed);
    }
}
