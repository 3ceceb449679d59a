/*
 * Checks the visible answers of the ride to what the rider does: payout pop-up, siren and
 * indicator switches, tyre smoke with skid marks, and the first-person handlebar. The tests act
 * through key taps or by setting game state inside World.Enter, run a few frames so the display
 * can catch up, and then read colours, texts and active flags. Where a display has a resting look,
 * that look is usually recorded or checked before the action and again after it ends.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Hud;

namespace Tessel.Game.Tests.Ride;

/// <summary>The riding scene answers what the rider does: payouts pop up, the siren switch shows its state.</summary>
public class FeedbackTests
{
    [Fact]
    public async Task A_paid_delivery_pops_up_its_amount_and_the_pop_up_goes_away()
    {
        using var ride = await SoloRide.StartAsync();
        var system = ride.Peer.Find<DeliverySystem>()!;
        var feedback = ride.Peer.Find<RideFeedback>()!;
        Assert.True(ride.Until(() => system.getPackage is not null));
        Assert.False(feedback.payout!.SceneObject.ActiveSelf);

        float before = system.moneyAmount;
        // The payout is triggered directly, without riding a delivery. The expected text is built
        // from the change in balance, so the test holds for whatever amount is paid.
        using (ride.World.Enter()) system.AddMoney();
        ride.Run(2);
        Assert.True(feedback.payout.SceneObject.ActiveSelf, "the payout should pop up");
        Assert.Equal(RideFeedback.PayoutText(system.moneyAmount - before), feedback.payout.Text);
        Assert.StartsWith("+R$ ", feedback.payout.Text);

        // The extra 0.2 s leaves room for the frame on which the pop-up is hidden.
        ride.Seconds(RideFeedback.ShowTime + 0.2f);
        Assert.False(feedback.payout.SceneObject.ActiveSelf, "the pop-up should go away");
    }

    [Fact]
    public async Task The_siren_switch_is_lit_while_the_siren_sounds()
    {
        using var ride = await SoloRide.StartAsync(bike: 0);
        var feedback = ride.Peer.Find<RideFeedback>()!;
        var graphic = feedback.sirenButton!.TargetGraphic!;
        // The unlit colour is taken from the scene before the first tap, so the last check proves
        // a return to the starting look and not to a fixed colour.
        var off = graphic.Color;
        ride.Tap(Key.F);
        ride.Run(3);
        using (ride.World.Enter()) Assert.True(ride.Bike.GetComponent<SirenSystem>()!.sirenActive.Value);
        Assert.Equal(UiTheme.Danger, graphic.Color);
        ride.Tap(Key.F);
        ride.Run(3);
        Assert.Equal(off, graphic.Color);
    }
}

/// <summary>
/// Uses the colour constants of PiscaAlertaSetasSystem as the expected values, so a changed palette
/// needs no change here.
/// </summary>
public class IndicatorSwitchTests
{
    // Keys Q, H and E in turn: each lights its own switch's edge (the other two stay plain) and, with the keys
    // driving, the read-out's marks on that mode's sides; pressing the key again puts it all out.
    [Theory]
    [InlineData(Key.Q, 0, true, false)]
    [InlineData(Key.H, 1, true, true)]
    [InlineData(Key.E, 2, false, true)]
    public async Task An_indicator_switch_shows_its_state_on_its_edge_and_beside_the_speed(Key key, int lit, bool leftMark, bool rightMark)
    {
        using var ride = await SoloRide.StartAsync();
        var feedback = ride.Peer.Find<RideFeedback>()!;
        var switches = feedback.indicatorSwitches;
        Assert.Equal(3, switches.Length);
        Assert.All(switches, s => Assert.NotNull(s));
        // The first switch gives the resting colour for all three, which therefore have to start
        // out with the same outline.
        var plain = switches[0]!.OutlineColor;

        ride.Tap(key);
        ride.Run(3);
        for (int i = 0; i < 3; i++)
        {
            // Key H has lit = 1, so switch 1 must show the hazard colour while 0 and 2 stay plain.
            // For Q and E the lit switch takes the ordinary indicator colour.
            var expected = i != lit ? plain : lit == 1 ? PiscaAlertaSetasSystem.HazardIconLit : PiscaAlertaSetasSystem.IconLit;
            Assert.Equal(expected, switches[i]!.OutlineColor);
        }

        Assert.Equal(leftMark, feedback.leftMark!.SceneObject.ActiveSelf);
        Assert.Equal(rightMark, feedback.rightMark!.SceneObject.ActiveSelf);

        // The marks flash with the lamps: over a second both phases show.
        var seen = new HashSet<float>();
        // With the hazards on both marks show, and the left one is sampled. Key E shows just the
        // right mark, so that one is sampled instead.
        var mark = leftMark ? feedback.leftMark : feedback.rightMark;
        for (int i = 0; i < 60; i++)
        {
            ride.Run(1);
            seen.Add(mark.Color.A);
        }

        // Exactly two alpha values mean a hard on and off. One value would be a steady mark, three
        // or more a gradual fade.
        Assert.True(seen.Count == 2, $"the mark should flash, showed alphas {string.Join(", ", seen)}");

        ride.Tap(key);
        ride.Run(3);
        Assert.All(switches, s => Assert.Equal(plain, s!.OutlineColor));
        Assert.False(feedback.leftMark.SceneObject.ActiveSelf);
        Assert.False(feedback.rightMark.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Tests the smoke rule alone with set values, then the smoke and skid marks of a real braking
/// ride.
/// </summary>
public class TyreSmokeTests
{
    /// <summary>
    /// Tread speed is spin times the 0.32 radius. A spin of 40 gives 12.8 m/s, which is 10.8 over
    /// the ground speed at 2 m/s but just 0.8 over it at 12 m/s. In the full brake case 30 gives
    /// 9.6 against 10, almost no slip, so smoke there must come from braking at speed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false, false)]
    [InlineData(40f, 2f, 1f, false, true)] // burnout: the tread runs 12.8 m/s over 2 m/s
    [InlineData(40f, 12f, 1f, false, false)] // riding fast: tread and ground agree
    [InlineData(30f, 10f, -1f, false, true)] // full brake at speed
    [InlineData(5f, 3f, -1f, false, false)] // braking slowly
    [InlineData(40f, 2f, 1f, true, false)] // in the air nothing smokes
    public async Task The_rear_tyre_smokes_on_a_burnout_and_a_hard_brake(float spin, float speed, float throttle, bool airborne, bool smokes)
    {
        using var ride = await SoloRide.StartAsync();
        using (ride.World.Enter())
        {
            var moto = ride.Moto;
            moto.deltaAngularVelocity.Value = spin;
            moto.rawCustomAccelerationAxis = throttle;
            moto.isAirborne = airborne;
            // No frame is stepped between setting the fields and asking, so the controller's own
            // update does not replace the values.
            Assert.Equal(smokes, TyreSmoke.Smokes(moto, speed, 0.32f));
        }
    }

    [Fact]
    public async Task Braking_hard_at_speed_in_the_ride_makes_smoke()
    {
        using var ride = await SoloRide.StartAsync();
        var smoke = ride.Bike.GetComponentInChildren<TyreSmoke>()!.smoke!;
        Assert.False(smoke.IsPlaying);
        // The bike is given its speed directly along its heading, which spares the test a run-up
        // before braking.
        using (ride.World.Enter()) ride.Body.Velocity = ride.Bike.Transform.Forward * 14f;
        ride.Input.SetKey(Key.S, true);
        Assert.True(ride.Until(() => smoke.IsPlaying, 30), "a hard brake at speed should smoke");
        var marks = ride.Bike.GetComponentInChildren<SkidMarks>()!;
        Assert.True(ride.Until(() => marks.PointsInCurrent >= 3, 60), "the braking tyre should lay a skid mark");
        using (ride.World.Enter())
        {
            var line = marks.GetComponentsInChildren<Tessel.Engine.Rendering.LineRenderer>()[0];
            // The heights must stay in a narrow band around zero, which keeps the mark on the
            // road: a point at 0.3, about the height of an axle, would fail.
            for (int i = 0; i < line.PositionCount; i++) Assert.InRange(line.GetPosition(i).Y, -0.1f, 0.15f);
        }

        ride.Input.SetKey(Key.S, false);
        Assert.True(ride.Until(() => !smoke.IsPlaying, 600), "the smoke should stop once the brake is off");
    }
}

/// <summary>
/// Checks the handlebar both as an active object and as something the first-person camera really
/// has in its picture.
/// </summary>
public class FirstPersonCockpitTests
{
    [Fact]
    public async Task The_first_person_view_shows_the_handlebar_and_the_third_person_view_does_not()
    {
        using var ride = await SoloRide.StartAsync();
        var view = ride.Bike.GetComponent<FirstPersonCockpit>()!;
        Assert.False(view.cockpit!.ActiveSelf);
        ride.Tap(Key.V);
        ride.Run(2);
        Assert.True(view.cockpit.ActiveSelf, "the cockpit should show in first person");
        using (ride.World.Enter())
        {
            // In the lower half of the first-person picture.
            var cam = view.firstPerson!;
            var p = cam.WorldToScreenPoint(view.cockpit.Transform.Position);
            // A positive Z lies in front of the camera. Screen Y grows downwards here, so on a
            // picture 1080 high the bar has to fall between 540 and 1080.
            Assert.True(p.Z > 0f && p.X > 0f && p.X < cam.ScreenSize.X && p.Y > cam.ScreenSize.Y / 2f && p.Y < cam.ScreenSize.Y, $"the bar is drawn at {p}");
        }

        ride.Tap(Key.V);
        ride.Run(2);
        Assert.False(view.cockpit.ActiveSelf);
    }
}
