/*
 * Checks how the minimap turns the bike's world position into the marker's place on the map
 * picture. Add builds a map with known reference points and offset, and Hold pins a real bike at a
 * chosen spot long enough for the marker to follow. World X and Z are scaled by the reference
 * ratio and subtracted from the offset, so the marker moves against the bike's direction. The last
 * test uses the city's own map to tie that arithmetic to the picture.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Engine.UI;
using Tessel.Game.Content.City;
using Tessel.Game.Tests.Ride;

namespace Tessel.Game.Tests.Cameras;

public class MinimapTests
{
    /// <summary>
    /// The first point is the map's extent and the second the world's, giving the ratios 512 / 1000
    /// = 0.512 and 512 / 800 = 0.64.
    /// </summary>
    private static readonly Vector3[] Reference = [new(512f, 512f, 0f), new(1000f, 800f, 0f)];
    private static readonly Vector2 Offset = new(10f, -20f);

    private static (Minimap Map, RectTransform Marker) Add(World world, string name = "Minimap")
    {
        var canvas = UiFactory.Canvas(world, "HUD");
        var marker = UiFactory.Element(canvas.Transform, "Player");
        // An arbitrary place, so that a marker that was never moved can be told from one set to
        // the offset or to zero.
        marker.AnchoredPosition = new Vector2(-77f, 33f);
        var map = new SceneObject(world, name, canvas.Transform).AddComponent<Minimap>();
        map.ReferencePoints = Reference;
        map.offset = Offset;
        map.player = marker;
        return (map, marker);
    }

    /// <summary>
    /// Keeps the bike at a point for two frames. The bodies are made kinematic so that physics
    /// doesn't pull it away, and the position is written again during the ride.
    /// </summary>
    private static void Hold(RideRig rig, Vector3 at)
    {
        foreach (var body in rig.Bike.GetComponentsInChildren<RigidBody>()) body.IsKinematic = true;
        rig.Bike.GetComponent<WorldEdgeReturn>()!.Enabled = false; // held far past the track's ground on purpose
        rig.Ride(RideRig.FrameTime * 2, () => rig.Bike.Transform.Position = at);
    }

    [Fact]
    public void Before_the_local_bike_spawns_the_marker_stays_where_the_layout_put_it()
    {
        using var world = TestWorld.Create();
        var (map, marker) = Add(world);
        world.Frames(3);
        Assert.Equal(new Vector2(-77f, 33f), marker.AnchoredPosition);
        Assert.Equal(new Vector2(0.512f, 0.64f), map.ratio);
        Assert.Equal(60, world.App.TargetFrameRate);
    }

    /// <summary>
    /// Marker = offset - position * ratio. For (1000, 800) that is 10 - 512 = -502 and -20 - 512 =
    /// -532; for (-500, 400) it is 10 + 256 = 266 and -20 - 256 = -276.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, -20f)]         // at the origin: exactly the offset
    [InlineData(1000f, 800f, -502f, -532f)] // one reference extent along +X and +Z: the map's extent the other way
    [InlineData(-500f, 400f, 266f, -276f)]
    public void The_marker_follows_the_bike_by_the_reference_ratio_both_terms_subtracted(float x, float z, float mx, float my)
    {
        using var rig = new RideRig();
        var (_, marker) = Add(rig.World);
        Hold(rig, new Vector3(x, 0.4f, z));
        Assert.Equal(mx, marker.AnchoredPosition.X, 2);
        Assert.Equal(my, marker.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Set_object_gives_a_point_s_map_offset_from_the_bike()
    {
        using var rig = new RideRig();
        var (map, _) = Add(rig.World);
        Hold(rig, new Vector3(100f, 0.4f, 50f));
        // The result is (point - bike) * ratio without the offset: (0 - 100) * 0.512 = -51.2 and
        // (100 - 50) * 0.64 = 32.
        Assert.Equal(new Vector2(-100f * 0.512f, 50f * 0.64f), map.SetObject(new Vector2(0f, 100f)));
    }

    [Fact]
    public void A_second_minimap_started_later_does_not_replace_the_instance()
    {
        using var world = TestWorld.Create();
        var (first, _) = Add(world);
        // The first map must have started before the second is added, since the earlier start
        // decides which one is the instance.
        world.Frame(1f / 60f);
        var (second, _) = Add(world, "Second");
        world.Frame(1f / 60f);
        Assert.Same(first, Minimap.Instance);
        Assert.NotSame(second, Minimap.Instance);
    }

    [Fact]
    public void On_the_city_map_the_marker_lands_on_the_picture_s_pixel_under_the_bike()
    {
        using var rig = new RideRig();
        var map = CityMap.Create(CityLayout.Create(2024));
        var canvas = UiFactory.Canvas(rig.World, "Map HUD");
        var minimap = MinimapHud.Build(canvas.Transform, map);
        // A corner of the world shows a swapped axis or a wrong sign, which the centre would hide.
        var corner = new Vector3(map.World.MaxX, 0.4f, map.World.MinZ);
        Hold(rig, corner);
        var m = minimap.player!.AnchoredPosition;
        // +X runs to the image's left edge and -Z to its top edge: the marker sits at the top-left corner.
        Assert.Equal(-map.Image.Width / 2f, m.X, 1);
        Assert.Equal(map.Image.Height / 2f, m.Y, 1);
        Assert.Equal(map.WorldToMarker(corner), m);
    }
}
