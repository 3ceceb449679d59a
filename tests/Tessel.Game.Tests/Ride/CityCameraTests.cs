using System.Numerics;
using Tessel.Engine.Input;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;
using Tessel.Game.Content.City;
using Xunit.Abstractions;

namespace Tessel.Game.Tests.Ride;

/// <summary>The follow camera in the real city: it never shows the inside of a building.</summary>
public class CityCameraTests(ITestOutputHelper output)
{
    // Beside a building's street face (between it and the pavement), weaving so the camera swings in against the wall, then
    // turning into the wall itself: every frame the drawing camera stands outside every building.
    [Fact]
    public async Task Riding_along_a_building_and_into_its_wall_the_camera_never_stands_inside_one()
    {
        using var ride = await SoloRide.StartAsync(city: new CityOptions { Traffic = false });
        var layout = ride.Peer.Find<CityContent>()!.Layout;
        var face = layout.Buildings.First(b => !b.IsGarage && b.Height > 8f && b.Footprint.Depth > 25f
            && layout.BlockAt(b.Footprint.MinX, b.Footprint.MinZ + 1f) is { } block
            && b.Footprint.MinX - block.Area.MinX < CityLayout.SidewalkWidth + 4.5f);
        var start = new Vector3(face.Footprint.MinX - 1.3f, 0.5f, face.Footprint.MinZ + 1f);
        using (ride.World.Enter())
        {
            ride.Bike.Transform.Position = start;
            ride.Bike.Transform.Rotation = Euler.ToQuaternion(0f, 0f, 0f);
        }

        ride.Run(30);
        float closest = float.PositiveInfinity;
        int frames = 0;
        void Check()
        {
            frames++;
            Vector3 at;
            using (ride.World.Enter()) at = Camera.Main!.Transform.Position;
            foreach (var b in layout.Buildings)
            {
                Assert.False(b.Footprint.Contains(at.X, at.Z) && at.Y < b.Height, $"frame {frames}: the camera is inside a building at {at}");
            }

            if (at.Z > face.Footprint.MinZ && at.Z < face.Footprint.MaxZ && at.Y < face.Height) closest = MathF.Min(closest, face.Footprint.MinX - at.X);
        }

        // Weave along the face: each left swing throws the camera out behind the bike toward the wall.
        for (int i = 0; i < 6; i++)
        {
            ride.Input.ReleaseAll();
            ride.Input.SetKey(Key.W, true);
            ride.Input.SetKey(i % 2 == 0 ? Key.A : Key.D, true);
            for (int f = 0; f < 30; f++)
            {
                ride.Run(1);
                Check();
            }
        }

        ride.Input.ReleaseAll();
        ride.Input.SetKey(Key.W, true);
        ride.Input.SetKey(Key.D, true);
        for (int f = 0; f < 150; f++)
        {
            ride.Run(1);
            Check();
        }

        var travelled = ride.Bike.Transform.Position - start;
        output.WriteLine($"rode {travelled.Length():F1} m along the face at x {face.Footprint.MinX}; the camera came within {closest:F2} m of it");
        Assert.True(travelled.Length() > 10f, $"the bike should ride along the building, moved {travelled.Length():F1} m");
        Assert.True(closest < 1f, $"the ride should have pressed the camera against the wall, it kept {closest:F2} m off");
    }
}
