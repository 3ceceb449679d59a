/*
 * Rides the bike with a simulated gamepad and checks that its input arrives where touch and
 * keyboard input does: on the controller's axes, the lights, the cameras and the options panel.
 * Each test builds a RideRig, sets pad, key, touch or pointer state, and rides on for a while,
 * because the scripts read input in frames and several values ease towards their target. PadFade
 * hides the on-screen controls while the pad is in use. The later tests cover who gets a press
 * when a panel, canvas or chat field is also present.
 */
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Hud;
using Tessel.Game.Tests.Ride;

namespace Tessel.Game.Tests.Controls;

public class PadRideTests
{
    /// <summary>
    /// The figures fit a linear rescale beyond each dead zone. For a trigger, (0.62 - 0.05) / 0.95
    /// = 0.6, and for the stick, (0.575 - 0.15) / 0.85 = 0.5. The raw acceleration is twice the
    /// scaled one, and the left trigger gives the negative sign.
    /// </summary>
    [Theory]
    // scheme (1 joystick, 0 buttons), pad axis, raw value, expected acceleration, raw acceleration, steer and lean
    [InlineData(1, PadAxis.RightTrigger, 0.04f, 0f, 0f, 0f)]       // inside the trigger's dead zone
    [InlineData(1, PadAxis.RightTrigger, 1f, 1f, 2f, 0f)]
    [InlineData(1, PadAxis.RightTrigger, 0.62f, 0.6f, 1.2f, 0f)]   // a part pull is a part throttle
    [InlineData(1, PadAxis.LeftTrigger, 0.62f, -0.6f, -1.2f, 0f)]  // and the left trigger a part brake
    [InlineData(1, PadAxis.LeftX, 0.1f, 0f, 0f, 0f)]               // inside the stick's dead zone
    [InlineData(1, PadAxis.LeftX, -1f, 0f, 0f, -1f)]
    [InlineData(1, PadAxis.LeftX, 0.575f, 0f, 0f, 0.5f)]           // half way out of the zone: half steer
    [InlineData(0, PadAxis.RightTrigger, 0.62f, 0.6f, 1.2f, 0f)]
    [InlineData(0, PadAxis.LeftTrigger, 1f, -1f, -2f, 0f)]
    [InlineData(0, PadAxis.LeftX, 0.575f, 0f, 0f, 0.5f)]
    [InlineData(0, PadAxis.LeftX, 1f, 0f, 0f, 1f)]
    public void PadAxesReachTheBikeThroughTheTouchControllersInputs(int scheme, PadAxis axis, float value, float accel, float raw, float steer)
    {
        using var rig = new RideRig(scheme: scheme);
        var c = rig.Controller;
        rig.Input.SetPadAxis(axis, value);
        // Three seconds let the eased axes reach their targets, so they can be compared to two
        // decimals.
        rig.Ride(3f);
        Assert.Equal(accel, c.customAccelerationAxis, 2);
        Assert.Equal(raw, c.rawCustomAccelerationAxis, 2);
        Assert.Equal(steer, c.customSteerAxis, 2);
        Assert.Equal(steer, c.customLeanAxis.Value, 2);
    }

    [Fact]
    public void KeysPadAndMouseMixInOneRideAndThePadsWheelieButtonLifts()
    {
        using var rig = new RideRig(scheme: 1);
        var c = rig.Controller;
        rig.Hold(Key.W);                                     // keyboard throttle
        rig.Input.SetPadAxis(PadAxis.LeftX, -1f);           // pad steering at the same time
        rig.Ride(1f);
        Assert.Equal(2f, c.rawCustomAccelerationAxis);
        // After one second the steer is still easing towards -1, hence a bound instead of an exact
        // value.
        Assert.True(c.customSteerAxis < -0.8f, $"steer {c.customSteerAxis}");
        // Hold without arguments lets go of W, so the 2 read below must come from the trigger.
        rig.Hold();
        rig.Input.SetPadButton(PadButton.FaceDown, true);   // wheelie on A
        rig.Input.SetPadAxis(PadAxis.RightTrigger, 1f);
        rig.Ride(0.2f);
        Assert.True(c.wheelieInput);
        Assert.Equal(2f, c.rawCustomAccelerationAxis);

        // The mouse on the on-screen brake button.
        rig.Input.ReleaseAll();
        var brake = rig.World.FindWithTag("Backward")!;
        var rect = RectTransform.Of(brake).ScreenRect;
        // The pointer is aimed at the centre of the button's laid-out rectangle, so the test does
        // not depend on where the layout puts it.
        rig.Input.SetPointer(new System.Numerics.Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)), held: true);
        rig.Ride(0.2f);
        Assert.Equal(-2f, c.rawCustomAccelerationAxis);
    }

    [Fact]
    public void APadPulledOutMidRideLetsGoAndOneWorksAgainWhenPluggedBackIn()
    {
        using var rig = new RideRig(scheme: 1);
        var c = rig.Controller;
        rig.Input.SetPadAxis(PadAxis.RightTrigger, 1f);
        rig.Input.SetPadAxis(PadAxis.LeftX, 1f);
        rig.Ride(2f);
        Assert.Equal(2f, c.rawCustomAccelerationAxis);
        float speed = rig.Speed;
        Assert.True(speed > 3f, $"speed {speed}");
        var fade = rig.World.FindWithTag("Backward")!.GetComponent<PadFade>()!;
        Assert.Equal(0f, fade.Shown);                        // the on-screen controls gave way to the pad

        // The trigger and stick are not set back before the pad goes, so the zeros below show that
        // losing the pad itself lets go of them.
        rig.Input.SetPadConnected(false);
        // The raw axis drops at once, but steer eases back and the controls fade in, so the ride
        // goes on for 1.5 seconds.
        rig.Ride(1.5f);
        Assert.Equal(0f, c.rawCustomAccelerationAxis);
        Assert.Equal(0f, c.customAccelerationAxis);
        Assert.True(MathF.Abs(c.customSteerAxis) < 0.05f, $"steer {c.customSteerAxis}");
        Assert.Equal(1f, fade.Shown);                        // and came back with it gone

        rig.Input.SetPadConnected(true);
        // Riding without touching an axis shows that the full trigger held before the loss is not
        // picked up again. Input counts again once the axis is set anew.
        rig.Ride(0.5f);
        Assert.Equal(0f, c.rawCustomAccelerationAxis);       // plugged back in at rest
        rig.Input.SetPadAxis(PadAxis.RightTrigger, 1f);
        rig.Ride(0.5f);
        Assert.Equal(2f, c.rawCustomAccelerationAxis);
    }

    [Fact]
    public void TheOnScreenControlsFadeWhileThePadRidesAndReturnOnATouch()
    {
        using var rig = new RideRig(scheme: 0);
        var throttle = rig.World.Find("Forward")!.GetComponent<PadFade>()!;
        var group = throttle.GetComponent<CanvasGroup>()!;
        rig.Input.SetPadAxis(PadAxis.RightTrigger, 1f);
        rig.Ride(0.2f);
        // At 0.2 seconds the fade must be under way but unfinished. By 0.7 seconds in all it has
        // reached 0.
        Assert.True(throttle.Shown is > 0f and < 1f, "the fade takes a moment");
        rig.Ride(0.5f);
        Assert.Equal(0f, group.Alpha);
        // The trigger is still held here, so a touch wins over a pad that is merely held, and the
        // controls come back.
        rig.Input.SetTouches((3, new System.Numerics.Vector2(640, 300)));
        rig.Ride(0.5f);
        Assert.Equal(1f, group.Alpha);
        // The touch is lifted before the pad button goes down, leaving that fresh press as the
        // latest input.
        rig.Input.SetTouches();
        rig.Input.SetPadButton(PadButton.FaceDown, true);
        rig.Ride(0.5f);
        Assert.Equal(0f, group.Alpha);
        rig.Input.SetPointer(new System.Numerics.Vector2(100, 100), held: false);   // the mouse moved
        rig.Ride(0.5f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void ThePadsOtherRidingActionsReachTheirSwitches()
    {
        using var rig = new RideRig(scheme: 1);
        var lights = rig.Bike.GetComponent<PiscaAlertaSetasSystem>()!;
        var status = rig.Bike.GetComponent<MotoStatus>()!;
        // Down and up each last 0.05 seconds of riding, so a switch sees one complete press and
        // the next tap counts as a new one.
        void Tap(PadButton b)
        {
            rig.Input.SetPadButton(b, true);
            rig.Ride(0.05f);
            rig.Input.SetPadButton(b, false);
            rig.Ride(0.05f);
        }

        Tap(PadButton.LeftBumper);
        Assert.True(lights.left.Value, "LB switches the left indicator");
        Tap(PadButton.DpadDown);
        Assert.True(lights.piscaAlerta.Value, "the d-pad's down switches the hazard lights");

        var options = rig.World.FindObjectOfType<OptionsPanel>(includeInactive: true)!.SceneObject;
        Assert.False(options.ActiveSelf);
        // The order matters here. The d-pad's down switched the hazard lights while riding, but
        // with the options open it moves the menu focus, and B closes the panel instead of acting
        // on the bike.
        Tap(PadButton.Start);
        Assert.True(options.ActiveSelf, "Start opens the options");
        Tap(PadButton.DpadDown);                              // the pad's focus goes to the open panel
        Assert.NotNull(rig.World.GetSystem<UiSystem>().Navigator.Focus);
        Tap(PadButton.FaceRight);                             // B closes it again
        Assert.False(options.ActiveSelf);

        // The rider has to be off the bike first, since that is the state the X button ends.
        using (rig.World.Enter()) status.dislodged.Value = true;
        rig.Ride(0.1f);
        Tap(PadButton.FaceLeft);                              // X: back on the bike
        Assert.False(status.dislodged.Value);
    }

    /// <summary>
    /// A canvas with a button appears while riding. If the navigator took focus on it, the d-pad
    /// would move through the menu and the camera view would not switch.
    /// </summary>
    [Fact]
    public void ACanvasShownDuringTheRideTakesNoPadFocusAndTheDpadStillRides()
    {
        using var rig = new RideRig(scheme: 1);
        var view = rig.Bike.GetComponentInChildren<TrocarCamera>(includeInactive: true)!;
        using (rig.World.Enter())
        {
            var late = UiFactory.Canvas(rig.World, "Banner Ad", 30000 - 1);
            UiFactory.Button(late.Transform, "Ver", null, name: "Late").RectTransform.Place(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0, -40), new System.Numerics.Vector2(400, 80));
        }

        rig.Ride(0.1f);
        // The view is noted before the press, so the test holds whichever camera the ride starts
        // with.
        bool before = view.isCamera1Active;
        rig.Input.SetPadButton(PadButton.DpadUp, true);
        rig.Ride(0.05f);
        rig.Input.SetPadButton(PadButton.DpadUp, false);
        rig.Ride(0.05f);
        Assert.Null(rig.World.GetSystem<UiSystem>().Navigator.Focus);
        Assert.NotEqual(before, view.isCamera1Active);   // the d-pad's up switched the view
    }

    [Fact]
    public void EscapeThatStopsTheChatsEditingLeavesTheOptionsClosed()
    {
        using var rig = new RideRig(scheme: 1);
        var options = rig.World.FindObjectOfType<OptionsPanel>(includeInactive: true)!.SceneObject;
        var field = rig.World.FindObjectOfType<ChatKey>()!.field!;
        rig.Input.SetKey(Key.T, true);                        // the chat action puts the focus in the field
        rig.Ride(0.05f);
        rig.Input.SetKey(Key.T, false);
        rig.Ride(0.05f);
        // The field must really have the focus, or the Escape below would have no editing to end
        // and the test would prove nothing.
        Assert.True(field.IsFocused);
        rig.Input.SetKey(Key.Escape, true);
        rig.Ride(0.05f);
        // The key is released before the second Escape, so that one counts as a new press and not
        // as the first still being held.
        rig.Input.SetKey(Key.Escape, false);
        rig.Ride(0.05f);
        Assert.False(field.IsFocused);
        Assert.False(options.ActiveSelf, "the Escape that ended the typing should not open the options");
        rig.Input.SetKey(Key.Escape, true);                   // the next one does
        rig.Ride(0.05f);
        Assert.True(options.ActiveSelf);
    }
}
