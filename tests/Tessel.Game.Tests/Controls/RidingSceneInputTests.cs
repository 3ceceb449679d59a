using System.Numerics;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Hud;
using Tessel.Game.Tests.Ride;

namespace Tessel.Game.Tests.Controls;

/// <summary>The keyboard, a simulated pad and the mouse on the on-screen buttons in one ride of the real riding scene.</summary>
public class RidingSceneInputTests
{
    [Fact]
    public async Task KeysThenAPadThenTheMouseDriveTheSameBike()
    {
        using var ride = await SoloRide.StartAsync();
        var moto = ride.Moto;
        float Speed() => ride.Body.Velocity.Length();

        ride.Input.SetKey(Key.W, true);
        ride.Seconds(2f);
        Assert.True(Speed() > 3f, $"the keys should drive the bike (speed {Speed()})");
        ride.Input.SetKey(Key.W, false);

        ride.Input.SetPadAxis(PadAxis.LeftTrigger, 1f);      // a full pull on the pad's brake
        Assert.True(ride.Until(() => Speed() < 0.5f, 600), $"the pad's brake should stop the bike (speed {Speed()})");
        ride.Input.SetPadAxis(PadAxis.LeftTrigger, 0f);
        ride.Input.SetPadAxis(PadAxis.RightTrigger, 0.62f);  // a part pull on the pad's throttle
        ride.Seconds(2f);
        Assert.Equal(1.2f, moto.rawCustomAccelerationAxis, 2);
        Assert.True(Speed() > 2f, $"the pad should drive the bike (speed {Speed()})");
        var brakeButton = ride.World.FindWithTag("Backward")!;
        Assert.Equal(0f, brakeButton.GetComponent<PadFade>()!.Shown);
        ride.Input.SetPadAxis(PadAxis.RightTrigger, 0f);

        // The mouse held on the on-screen brake button: the controls come back and the bike slows.
        var rect = RectTransform.Of(brakeButton).ScreenRect;
        float before = Speed();
        ride.Input.SetPointer(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)), held: true);
        ride.Seconds(0.5f);
        Assert.Equal(-2f, moto.rawCustomAccelerationAxis);
        Assert.True(Speed() < before, $"the mouse on the brake should slow the bike ({before} then {Speed()})");
        Assert.Equal(1f, brakeButton.GetComponent<PadFade>()!.Shown);
    }
}
