/*
 * Measures how strongly a name plate is shown for a bike at several distances, with and without a
 * building in the way. Each case builds a small world of colliders, runs one frame, then asks the
 * overlay for the visibility between an eye point and a plate point.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

namespace Tessel.Game.Tests.Bike;

public class NamePlateVisibilityTests
{
    // A plate shows where its bike can be seen: not through a building, not past the view's reach.
    [Theory]
    [InlineData(20f, false, 1f)]
    [InlineData(20f, true, 0f)]
    [InlineData(90f, false, 0.5f)]
    [InlineData(100f, false, 0f)]
    [InlineData(140f, false, 0f)]
    public void APlateShowsOnlyWhereItsBikeCanBeSeen(float distance, bool wallBetween, float shown)
    {
        using var world = TestWorld.Create();
        using (world.Enter())
        {
            using (world.Build())
            {
                var ground = new SceneObject(world, "Ground") { Layer = Layers.Ground };
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                // The box is centred half a metre down and 1 m thick, so its top lies at height 0.
                ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
                var bike = new SceneObject(world, "Bike") { Layer = Layers.OtherBike };
                bike.Transform.Position = new Vector3(0f, 0.6f, distance);
                bike.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.2f, 2f);
                if (wallBetween)
                {
                    var wall = new SceneObject(world, "Building");
                    // Halfway along and 10 m tall from the ground, so it crosses the sight line at
                    // about 2.3 m.
                    wall.Transform.Position = new Vector3(0f, 5f, distance / 2f);
                    wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 10f, 4f);
                }
            }

            world.Frame(1f / 60f);
            // The eye stands 4 m behind the origin, hence the extra 4 on the reach. A bike at 90
            // is 94 m away, 10 m short of 104, and its plate is half shown.
            float got = NamePlateOverlay.Shown(new Vector3(0f, 2.5f, -4f), new Vector3(0f, 2.1f, distance), 100f + 4f);
            Assert.InRange(got, shown - 0.05f, shown + 0.05f);
        }
    }
}
