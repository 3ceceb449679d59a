using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Content.City;
using Tessel.Game.Hud;
using Tessel.Testing;

namespace Tessel.Game.Tests.Ride;

/// <summary>The screen-edge pointer and the minimap pins show where the mission and the garage are.</summary>
public class WayfindingTests
{
    [Theory]
    [InlineData(0f, null)]
    [InlineData(15f, null)]
    [InlineData(60f, UiIcon.ChevronRight)]
    [InlineData(90f, UiIcon.ChevronRight)]
    [InlineData(-90f, UiIcon.ChevronLeft)]
    [InlineData(-60f, UiIcon.ChevronLeft)]
    [InlineData(180f, UiIcon.ChevronDown)]
    [InlineData(150f, UiIcon.ChevronDown)]
    [InlineData(-150f, UiIcon.ChevronDown)]
    public void The_pointer_turns_to_a_target_at_each_bearing(float bearing, UiIcon? chevron)
    {
        using var world = TestWorld.Create();
        using (world.Enter())
        {
            var cam = new SceneObject(world, "Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 1.5f, 0f);
            float rad = bearing * MathF.PI / 180f;
            var target = new Vector3(MathF.Sin(rad) * 60f, 1.5f, MathF.Cos(rad) * 60f);
            var size = cam.ScreenSize;
            var place = EdgePointer.Place(cam.WorldToScreenPoint(target), size, 100f);

            Assert.Equal(chevron is null, place.OnScreen);
            if (chevron is not { } expected) return;
            Assert.Equal(expected, place.Chevron);
            // Always inside the screen, on the side the target is.
            Assert.InRange(place.Position.X, 99.9f, size.X - 99.9f);
            Assert.InRange(place.Position.Y, 99.9f, size.Y - 99.9f);
            if (MathF.Abs(MathF.Sin(rad)) > 0.3f) Assert.Equal(MathF.Sign(MathF.Sin(rad)), MathF.Sign(place.Position.X - (size.X / 2f)));
        }
    }

    [Fact]
    public async Task The_city_map_pins_the_mission_and_the_garage_where_they_are()
    {
        using var ride = await SoloRide.StartAsync(city: new CityOptions());
        var pins = ride.Peer.Find<MinimapPins>()!;
        var finder = ride.Peer.Find<Wayfinder>()!;
        Assert.True(ride.Until(() => finder.Target is not null), "a mission marker should be placed");
        ride.Run(2);

        using (ride.World.Enter())
        {
            var map = pins.map!;
            var bike = ride.Bike.Transform.Position;
            var you = map.player!.AnchoredPosition;
            // Each pin stands from the bike's marker as far and in the direction its world point stands from the bike.
            void Same(Vector3 world, Image pin)
            {
                Assert.True(pin.SceneObject.ActiveSelf);
                var expected = new Vector2((bike.X - world.X) * map.ratio.X, (bike.Z - world.Z) * map.ratio.Y);
                var seen = pin.RectTransform.AnchoredPosition - you;
                Assert.True(Vector2.Distance(expected, seen) < 0.5f, $"pin at {seen}, expected {expected}");
            }

            Same(finder.Target!.Value.Position, pins.targetPin!);
            Same(ride.World.FindObjectOfType<CityContent>()!.WorkshopSpot.Transform.Position, pins.garagePin!);
        }
    }
}
