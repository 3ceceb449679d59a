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
            Assert.Equal(("Coleta", MinimapPins.PickupColor), (pins.legendWord!.Text, pins.legendDot!.Color));
        }

        // With the package taken the pin and the legend turn to the delivery's green.
        using (ride.World.Enter()) ride.Peer.Find<DeliverySystem>()!.RandomizeDeliverPackagePoint();
        ride.Run(2);
        Assert.Equal("Entrega", finder.Target!.Value.Title);
        Assert.Equal(MinimapPins.DropColor, pins.targetPin!.Color);
        Assert.Equal(("Entrega", MinimapPins.DropColor), (pins.legendWord!.Text, pins.legendDot!.Color));
    }
}

public class WayfindingLayoutTests
{
    [Theory]
    [InlineData(640f, 20f, UiIcon.ChevronUp)] // above the top band: held below it
    [InlineData(20f, 100f, UiIcon.ChevronUp)] // up on the left, where the map is: held below the band too
    [InlineData(640f, 360f, null)] // in the clear middle: the marker's own sign shows
    public void The_pointer_keeps_out_of_the_top_band(float x, float y, UiIcon? chevron)
    {
        var size = new System.Numerics.Vector2(1280f, 720f);
        var insets = new EdgeInsets(70f, 260f, 70f, 70f);
        var place = EdgePointer.Place(new System.Numerics.Vector3(x, y, 10f), size, insets);
        Assert.Equal(chevron is null, place.OnScreen);
        if (chevron is null) return;
        Assert.Equal(chevron, place.Chevron);
        Assert.True(place.Position.Y >= insets.Top - 0.01f, $"the badge at {place.Position} stands in the top band");
        Assert.InRange(place.Position.X, insets.Left - 0.01f, size.X - insets.Right + 0.01f);
    }

    // On the 1280 × 720 window (two thirds of a pixel per canvas unit): a marker far up the road ahead, just
    // under the middle cards, gets no badge standing over the rider, nor its sign reaching up into the cards;
    // lower down its sign shows; in the cards, under the map or the right-hand buttons the badge points at it
    // from below the band.
    [Theory]
    [InlineData(640f, 190f, null, false)]
    [InlineData(640f, 120f, UiIcon.ChevronUp, false)]
    [InlineData(200f, 190f, UiIcon.ChevronUp, false)]
    [InlineData(1050f, 190f, UiIcon.ChevronUp, false)]
    [InlineData(640f, 420f, null, true)]
    [InlineData(200f, 420f, null, true)]
    public void A_marker_up_the_road_ahead_needs_no_badge_over_the_rider_and_its_sign_keeps_out_of_the_cards(float x, float y, UiIcon? chevron, bool sign)
    {
        var size = new System.Numerics.Vector2(1280f, 720f);
        var seen = new System.Numerics.Vector3(x, y, 80f);
        var place = Wayfinder.Placement(seen, size, 2f / 3f);
        Assert.Equal(chevron is null, place.OnScreen);
        if (chevron is not null) Assert.Equal(chevron, place.Chevron);
        Assert.Equal(sign, Wayfinder.SignFits(place, seen, 2f / 3f));
        // Behind the camera it is always a badge, from the bottom, and the badge (150 units tall) stands above
        // the bottom row of switches (150 units high).
        var behind = Wayfinder.Placement(new System.Numerics.Vector3(x, y, -5f), size, 2f / 3f);
        Assert.False(behind.OnScreen);
        Assert.True(behind.Position.Y <= size.Y - ((150f + 75f) * 2f / 3f), $"the badge at {behind.Position} covers the switches");
    }

    [Fact]
    public async Task The_pointer_and_the_read_out_give_way_in_the_workshop()
    {
        using var ride = await SoloRide.StartAsync();
        var compact = ride.Peer.Find<CompactHud>()!;
        var speedPanel = compact.speed!.Transform.Parent!.SceneObject;
        Assert.True(speedPanel.ActiveSelf);
        var workshop = ride.Bike.GetComponent<OficinaController>()!;
        using (ride.World.Enter()) workshop.isOnShop.Value = true;
        ride.Run(3);
        Assert.False(speedPanel.ActiveSelf);
        Assert.False(ride.Peer.Find<Wayfinder>()!.badge!.SceneObject.ActiveSelf);
        var system = ride.Peer.Find<DeliverySystem>()!;
        var marker = (Tessel.Engine.Core.Component?)system.deliver ?? system.getPackage;
        Assert.False(marker!.GetComponent<Tessel.Engine.UI.Canvas>()!.Enabled, "the marker's sign should not stand over the workshop view");
        using (ride.World.Enter()) workshop.isOnShop.Value = false;
        ride.Run(3);
        Assert.True(speedPanel.ActiveSelf);
    }

    [Fact]
    public async Task The_badge_and_the_markers_own_sign_never_show_together()
    {
        using var ride = await SoloRide.StartAsync();
        var finder = ride.Peer.Find<Wayfinder>()!;
        var system = ride.Peer.Find<DeliverySystem>()!;
        Assert.True(ride.Until(() => system.getPackage is not null));
        var sign = system.getPackage!.GetComponent<Tessel.Engine.UI.Canvas>()!;
        var seen = new HashSet<bool>();
        for (int turn = 0; turn < 8; turn++)
        {
            using (ride.World.Enter())
            {
                ride.Body.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, turn * MathF.PI / 4f);
                ride.Body.AngularVelocity = System.Numerics.Vector3.Zero;
            }

            ride.Seconds(1.5f);
            bool badge = finder.badge!.SceneObject.ActiveSelf;
            Assert.NotEqual(badge, sign.Enabled);
            seen.Add(badge);
        }

        Assert.Contains(true, seen);
    }
}
