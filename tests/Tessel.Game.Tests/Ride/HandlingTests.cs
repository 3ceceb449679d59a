using System.Numerics;
using Tessel.Engine.Input;
using Xunit.Abstractions;

namespace Tessel.Game.Tests.Ride;

/// <summary>Scripted rides on the test track that show how each bike handles on the keyboard.</summary>
public class HandlingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)] // the bicycle starts from 12 m/s, near its top
    public void Closing_the_throttle_at_15_m_s_brings_the_bike_to_rest_in_about_30_m(int bike)
    {
        float metres = Coast(bike);
        output.WriteLine($"bike {bike} coasts {metres:F1} m");
        Assert.InRange(metres, 15f, 50f);
    }

    [Fact]
    public void The_bikes_still_differ_in_how_far_they_roll()
    {
        var distances = Enumerable.Range(0, 4).Select(Coast).ToArray();
        Assert.True(distances.Max() - distances.Min() > 5f, $"coasting distances {string.Join(", ", distances.Select(d => d.ToString("F1")))}");
    }

    private static float Coast(int bike)
    {
        using var rig = new RideRig(bike);
        float from = bike == 3 ? 12f : 15f;
        rig.Hold(Key.W);
        for (int i = 0; i < 900 && rig.Speed < from; i++) rig.Ride(RideRig.FrameTime);
        Assert.True(rig.Speed >= from, $"bike {bike} should reach {from} m/s, has {rig.Speed}");
        rig.Hold();
        var start = rig.Position;
        for (int i = 0; i < 1800 && rig.Speed > 0.3f; i++) rig.Ride(RideRig.FrameTime);
        Assert.True(rig.Speed <= 0.3f, $"bike {bike} should come to rest, still at {rig.Speed} m/s");
        var travelled = rig.Position - start;
        return new Vector2(travelled.X, travelled.Z).Length();
    }
}
