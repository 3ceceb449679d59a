/*
 * Builds the whole city into a world and checks the result through physics rays, tags and running
 * traffic, not through the layout data alone. The constructor builds the city with 40 vehicles and
 * steps one frame, after which the physics system can be queried. FromAbove is the shared probe:
 * it drops a ray on a point and returns what is hit first, which tells open ground from a roof.
 * The traffic test steps further frames on the same world.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Engine.Traffic;
using Tessel.Game.Content.City;
using Xunit;

namespace Tessel.Game.Tests.Content;

public sealed class CityBuilderTests : IDisposable
{
    private readonly World world = TestWorld.Create();
    private readonly CityContent city;
    private readonly PhysicsSystem physics;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own city and may move or
    /// switch off things without touching the others. The frame runs before the first ray is cast.
    /// </summary>
    public CityBuilderTests()
    {
        city = CityBuilder.Build(world, new CityOptions { TrafficCount = 40 });
        world.Frame(0.02f);
        physics = world.GetSystem<PhysicsSystem>();
    }

    public void Dispose() => world.Dispose();

    /// <summary>The first thing straight below a point seen from high above: ground, or what stands on it.</summary>
    private RaycastHit FromAbove(Vector3 p)
    {
        // The ray starts at height 200 and is 400 long, so it reaches down to -200. Traffic is
        // masked out because a passing vehicle could otherwise be the first hit and make the
        // result depend on timing.
        Assert.True(physics.Raycast(new Vector3(p.X, 200f, p.Z), -Vector3.UnitY, out var hit, 400f, Layers.AllLayers & ~(1 << Layers.Traffic)), $"nothing under {p}");
        return hit;
    }

    [Fact]
    public void EveryPointHasOpenGroundUnderItAndNoBuildingOverIt()
    {
        var points = city.SpawnPoints.Concat(city.PickupPoints).Concat(city.DeliveryPoints).Append(city.WorkshopSpot).ToList();
        // The counts are 8 spawn points, 11 pickups, 11 deliveries and the workshop spot, 31 in
        // all. An empty list would otherwise pass the loop below unnoticed.
        Assert.Equal(8 + 11 + 11 + 1, points.Count);
        foreach (var p in points)
        {
            var pos = p.Transform.Position;
            var hit = FromAbove(pos);
            Assert.True(hit.Collider!.CompareTag(CityBuilder.GroundTag), $"{p.Name}: the first thing from above is {hit.Collider.SceneObject.Name}, not open ground");
            Assert.Equal(Layers.Ground, hit.Collider.SceneObject.Layer);
            // A point may float up to half a unit above the ground but may sink no more than 0.01
            // into it.
            Assert.InRange(pos.Y - hit.Point.Y, -0.01f, 0.5f);
        }
    }

    [Fact]
    public void TaggedSpawnersAndTheWorkshopSpotAreFoundByTheScene()
    {
        var spawners = world.FindAllWithTag(CityLayout.SpawnerTag);
        // This compares the sequences element by element, so the tag lookup must return the
        // spawners in the same order as the city lists them.
        Assert.Equal(city.SpawnPoints, spawners);
        Assert.True(spawners.Count >= 7);
        var spot = world.Find("oficinaPlace");
        Assert.Same(city.WorkshopSpot, spot);
        // The garage door opens towards the street the spot faces.
        var garage = world.Find("Oficina");
        Assert.NotNull(garage);
        // The ray runs along +Z at height 1. It must hit something within 30, the back wall, but
        // nothing within the first 15, which a closed door would be.
        Assert.True(physics.Raycast(spot!.Transform.Position + new Vector3(0, 1f, 0), Vector3.UnitZ, out var inside, 30f), "the garage's back wall should be behind the spot");
        Assert.True(inside.Distance > 15f, "the way into the garage should be open");
    }

    [Fact]
    public void RampsRiseFromTheGroundToTheirLip()
    {
        foreach (var r in city.Layout.Ramps)
        {
            var dir = CityLayout.HeadingVector(r.HeadingDegrees);
            // Halfway along a straight slope the surface stands at half the lip's height. A ramp
            // 10 long and 2 high is probed 5 from its foot and must measure between 0.9 and 1.1.
            var mid = FromAbove(r.Foot + (dir * (r.Length * 0.5f)));
            Assert.True(mid.Collider!.CompareTag(CityBuilder.GroundTag));
            Assert.InRange(mid.Point.Y, (r.Height * 0.5f) - 0.1f, (r.Height * 0.5f) + 0.1f);
        }
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void TheCityIsWalledIn(float x, float z)
    {
        // Along the middle of an avenue nothing stands in the way but the wall at the edge.
        var dir = new Vector3(x, 0f, z);
        // Swapping x and z moves the start 7 sideways from the centre line: heading (1, 0) starts
        // at (0, 1, 7), heading (0, 1) at (7, 1, 0). The start is 0 along the direction of travel,
        // so the hit distance is also the wall's distance from the centre.
        var start = new Vector3(z * 7f, 1f, x * 7f);
        Assert.True(physics.Raycast(start, dir, out var hit, 2000f, Layers.AllLayers & ~(1 << Layers.Traffic)));
        Assert.InRange(hit.Distance, CityLayout.BoundsHalfSize - 10f, CityLayout.BoundsHalfSize + 1f);
        Assert.True(hit.Collider!.Bounds.Max.Y >= 6f, "the wall should be too high to jump");
    }

    [Fact]
    public void TrafficDrivesTheCityStreetsAndStopsWhenItsContainerIsOff()
    {
        // 150 frames of 0.02 make three seconds, enough for vehicles to pull away before their
        // speeds are read.
        for (int i = 0; i < 150; i++) world.Frame(0.02f);
        var traffic = city.Traffic!;
        Assert.Equal(40, traffic.Vehicles.Count);
        Assert.True(traffic.Vehicles.Count(v => v.State.Speed > 2f) > 20, "most of the traffic should be moving");
        foreach (var v in traffic.Vehicles) Assert.Equal(GroundKind.Road, city.Layout.GroundAt(v.Transform.Position.X, v.Transform.Position.Z));
        var container = world.Find(TrafficManager.ContainerName)!;
        container.SetActive(false);
        // ToList takes the positions now. Left as a lazy query, it would read them after the
        // second run and compare them with themselves.
        var before = traffic.Vehicles.Select(v => v.Transform.Position).ToList();
        for (int i = 0; i < 50; i++) world.Frame(0.02f);
        Assert.Equal(before, traffic.Vehicles.Select(v => v.Transform.Position).ToList());
    }
}
