using KestrelScripts;
using Tessel.Engine.Input;
using Tessel.Game.Hud;

namespace Tessel.Game.Tests.Ride;

/// <summary>The wheelie balance meter in the riding scene: shown only while the local bike rides on its back
/// wheel, its marker at the bike's pitch and the balance window shaded.</summary>
public class WheelieMeterTests
{
    [Fact]
    public async Task The_meter_shows_the_pitch_against_the_window_only_while_on_a_wheelie()
    {
        using var ride = await SoloRide.StartAsync();
        var meter = ride.Peer.Find<WheelieMeter>()!;
        var bar = meter.bar!;
        var window = meter.window!.RectTransform;
        var marker = meter.marker!.RectTransform;
        float height = bar.GetComponent<Tessel.Engine.UI.RectTransform>()!.SizeDelta.Y;
        Assert.False(bar.ActiveSelf, "riding on both wheels shows no meter");

        // The shaded window spans the pitches the wheelie can be held at.
        Assert.Equal(WheelieMeter.WindowLow / WheelieMeter.Scale * height, window.AnchoredPosition.Y, 0.5f);
        Assert.Equal((WheelieMeter.WindowHigh - WheelieMeter.WindowLow) / WheelieMeter.Scale * height, window.SizeDelta.Y, 0.5f);

        ride.Input.SetKey(Key.W, true);
        ride.Input.SetKey(Key.Space, true);
        Assert.True(ride.Until(() => ride.Moto.isOnWheelie && ride.Status.wheelieAngle > 10f, 180), "W and Space should lift the front wheel");
        Assert.True(ride.Until(() => WheelieMeter.Inside(ride.Status.wheelieAngle), 120), "the nose should reach the window");
        ride.Run(1);
        Assert.True(bar.ActiveSelf, "on a wheelie the meter shows");
        float pitch = ride.Status.wheelieAngle;
        Assert.Equal(pitch / WheelieMeter.Scale * height, marker.AnchoredPosition.Y, 3f);
        Assert.InRange(marker.AnchoredPosition.Y, window.AnchoredPosition.Y, window.AnchoredPosition.Y + window.SizeDelta.Y);

        ride.Input.ReleaseAll();
        Assert.True(ride.Until(() => !ride.Moto.isOnWheelie, 240), "with the keys released the front wheel should come down");
        ride.Run(1);
        Assert.False(bar.ActiveSelf, "back on both wheels the meter hides");
    }
}
