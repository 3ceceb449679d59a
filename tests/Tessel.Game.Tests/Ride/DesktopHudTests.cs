/*
 * Checks that the HUD in a solo ride shows the controls and read-outs that suit the input device
 * and the rider's state. The tests feed simulated keys and pointer positions, let frames pass, and
 * then read the panels' active flags, fade values and texts. Panels are reached as the parents of
 * the text elements held by CompactHud. Time has to pass between input and check, since the fade
 * and the panels follow the input over later frames.
 */
using System.Numerics;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Hud;

namespace Tessel.Game.Tests.Ride;

/// <summary>The riding HUD follows the device that drives: keys give the compact read-out, the mouse the touch controls.</summary>
public class DesktopHudTests
{
    [Fact]
    public async Task Keys_fade_the_touch_controls_and_show_the_mission_line_until_the_mouse_moves()
    {
        using var ride = await SoloRide.StartAsync();
        var throttle = ride.World.Find("Forward")!.GetComponent<PadFade>()!;
        var compact = ride.Peer.Find<CompactHud>()!;
        var missionPanel = compact.mission!.Transform.Parent!.SceneObject;
        // The mission line states a distance, so the finder needs a target before its text can be
        // checked.
        Assert.True(ride.Until(() => compact.finder!.Target is not null));
        Assert.Equal(1f, throttle.Shown);
        Assert.True(compact.speed!.Transform.Parent!.SceneObject.ActiveSelf, "speed and gear always show");
        Assert.False(missionPanel.ActiveSelf);

        ride.Input.SetKey(Key.W, true);
        ride.Seconds(1f);
        Assert.Equal(0f, throttle.Shown);
        Assert.True(missionPanel.ActiveSelf, "riding on keys shows the mission line");
        // Accepts texts such as "Coleta a 120 m": whole metres, with no decimals or sign.
        Assert.Matches("^(Coleta|Entrega) a [0-9]+ m$", compact.mission.Text);
        Assert.Matches("^[0-9]+ km/h  ·  ([0-9]+ª|N)$", compact.speed.Text);

        ride.Input.SetKey(Key.W, false);
        // Two positions with a frame between them make a definite movement of 20 by 10, wherever
        // the pointer was before. The button stays up, so movement alone must bring the touch
        // controls back.
        ride.Input.SetPointer(new Vector2(400, 300), held: false);
        ride.Run(1);
        ride.Input.SetPointer(new Vector2(420, 310), held: false);
        ride.Seconds(1f);
        Assert.Equal(1f, throttle.Shown);
        Assert.False(missionPanel.ActiveSelf);
    }

    [Fact]
    public async Task Thrown_off_the_bike_the_read_out_gives_way_to_the_crash_screen_and_comes_back_on_it()
    {
        using var ride = await SoloRide.StartAsync();
        var compact = ride.Peer.Find<CompactHud>()!;
        var speedPanel = compact.speed!.Transform.Parent!.SceneObject;
        ride.Input.SetKey(Key.W, true);
        ride.Seconds(0.5f);
        Assert.True(speedPanel.ActiveSelf);

        using (ride.World.Enter()) ride.Status.dislodged.Value = true;
        ride.Run(3);
        Assert.False(speedPanel.ActiveSelf, "the speed line should give way while the rider is off the bike");
        Assert.False(compact.mission!.Transform.Parent!.SceneObject.ActiveSelf);

        // W is still held from the start of the ride, so it is released before R is tapped and the
        // rider returns.
        ride.Input.ReleaseAll();
        ride.Tap(Key.R);
        Assert.True(ride.Until(() => !ride.Status.dislodged.Value), "the rider should be back on the bike");
        ride.Run(3);
        Assert.True(speedPanel.ActiveSelf, "the speed line should be back with the rider");
    }

    [Fact]
    public async Task A_solo_ride_keeps_the_chat_out_of_sight_and_out_of_the_way()
    {
        using var ride = await SoloRide.StartAsync();
        var console = ride.Peer.Find<global::Console>()!;
        var group = console.Transform.Parent!.SceneObject.GetComponent<CanvasGroup>()!;
        // Zero alpha only hides the chat. The other two flags must be off as well, or an invisible
        // panel could still take clicks meant for the controls beneath it.
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
    }
}
