using KestrelScripts;
using Tessel.Engine.Input;

namespace Tessel.Game.Tests.Ride;

/// <summary>A wheelie held at full throttle past its balance point goes over (or falls back) like a real bike:
/// it does not stand on its tail.</summary>
public class WheelieBalanceTests
{
    public static TheoryData<int> Bikes() => [.. Enumerable.Range(0, BikeCatalog.Bikes.Count)];

    [Theory]
    [MemberData(nameof(Bikes))]
    public async Task AFullThrottleWheelieDoesNotStandUprightThroughTheSafeSeconds(int bike)
    {
        using var ride = await SoloRide.StartAsync(bike: bike);
        ride.Status.safeTime = 5f; // as just after a respawn: nothing ends the wheelie but the bike itself
        ride.Input.SetKey(Key.W, true);
        ride.Input.SetKey(Key.Space, true);
        float onTail = 0f;
        for (int f = 0; f < 300; f++)
        {
            ride.Run(1);
            if (ride.Bike.Transform.Forward.Y > 0.95f) onTail += 1f / 60f; // within about 18° of the vertical
        }

        Assert.True(onTail < 1f, $"the bike stood on its tail for {onTail:F1} s of the five");
    }
}
