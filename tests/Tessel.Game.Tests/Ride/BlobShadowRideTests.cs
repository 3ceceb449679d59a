/*
 * Rides in the city with traffic and checks the blob shadow spots at two quality levels. At level
 * 2 the bike and the cars near the camera must show a spot close to road height; at level 0 the
 * bike's spot must be hidden. The world is stepped after each level change, before the spots are
 * read.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.Traffic;
using Tessel.Game.Content.City;

namespace Tessel.Game.Tests.Ride;

public class BlobShadowRideTests
{
    [Fact]
    public async Task AtTheLowestLevelTheBikeAndTheCarsNearItSitOnTheirSpotsOnTheRoad()
    {
        using var ride = await SoloRide.StartAsync(city: new CityOptions { TrafficCount = 30 });
        var world = ride.World;
        RenderSystem render;
        using (world.Enter()) render = world.GetSystem<RenderSystem>();
        render.Quality.SetLevel(2);
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);

        using (world.Enter())
        {
            var bikeSpot = ride.Bike.GetComponent<BlobShadow>()!.SpotRenderer;
            Assert.True(bikeSpot is { IsAlive: true } && bikeSpot.SceneObject.ActiveInHierarchy, "the bike's spot should show");
            // The bike's origin is above its spot, whereas a car's spot lies level with or just
            // above the car's origin, so the two height checks subtract in opposite order.
            Assert.InRange(ride.Bike.Transform.Position.Y - bikeSpot.Transform.Position.Y, 0.1f, 0.8f);
            var camPos = render.ActiveCamera!.Transform.Position;
            // Distance is taken from the camera, not the bike, and stops 5 m short of the shadow
            // distance to avoid cars at the limit.
            var near = world.FindObjectsOfType<TrafficVehicle>()
                .Where(v => Vector3.Distance(v.Transform.Position, camPos) < render.Quality.Current.ShadowDistance - 5f).ToList();
            foreach (var car in near)
            {
                var spot = car.GetComponent<BlobShadow>()!.SpotRenderer;
                Assert.True(spot is { IsAlive: true } && spot.SceneObject.ActiveInHierarchy, $"{car.Name}'s spot should show");
                Assert.InRange(spot.Transform.Position.Y - car.Transform.Position.Y, 0f, 0.1f);
            }
        }

        render.Quality.SetLevel(0);
        world.Frame(1f / 60f);
        using (world.Enter())
        {
            Assert.False(ride.Bike.GetComponent<BlobShadow>()!.SpotRenderer!.SceneObject.ActiveInHierarchy);
        }
    }
}
