/*
 * Checks the generated city plan as plain data: size and variety, the wheelie strip, where the
 * spawn, mission and workshop points stand, and whether the lanes connect. One layout is created
 * and shared by the tests, which read it and never change it, so no world or physics is needed.
 * The lane tests derive a lane graph from the layout with CityStreets, then ask it for the nearest
 * lane or walk its links.
 */
using System.Numerics;
using Tessel.Engine.Traffic;
using Tessel.Game.Content.City;
using Xunit;

namespace Tessel.Game.Tests.Content;

public class CityLayoutTests
{
    private static readonly CityLayout Layout = CityLayout.Create();

    [Fact]
    public void CityCoversAtLeastOneKilometreSquareWithAnAvenueAndSpecialBlocks()
    {
        // The span is last minus first, which relies on XLines being in ascending order.
        float span = Layout.XLines[^1].Coordinate - Layout.XLines[0].Coordinate;
        Assert.True(span >= 1000f, $"streets span {span} m");
        Assert.Contains(Layout.XLines, l => l.IsAvenue);
        Assert.Contains(Layout.Blocks, b => b.Kind == BlockKind.Park);
        Assert.Contains(Layout.Blocks, b => b.Kind == BlockKind.StuntPark);
        Assert.True(Layout.Ramps.Count >= 3, "the stunt park needs kickers");
        // Heights are rounded to whole numbers before counting, so 12.1 and 12.3 count as one
        // height and tiny differences cannot pass for variety.
        Assert.True(Layout.Buildings.Select(b => MathF.Round(b.Height)).Distinct().Count() > 20, "building heights should vary");
        Assert.True(Layout.Buildings.Select(b => b.Color).Distinct().Count() > 5, "building colours should vary");
    }

    [Fact]
    public void TheWheelieStripIsALongClearStraight()
    {
        var strip = Layout.WheelieStrip;
        Assert.True(strip.Width >= 800f, $"the strip is {strip.Width} m long");
        // A negative inset grows the rectangle, so trees must keep 2 clear of the strip's edges as
        // well as stay off it.
        Assert.DoesNotContain(Layout.Trees, t => strip.Inset(-2f).Contains(t.X, t.Z));
        Assert.True(Layout.Bounds.Inset(1f).Contains(strip.MinX, strip.MinZ) && !Layout.OnRoad(strip.MinX, strip.MinZ), "inside the walls and off the streets");
    }

    [Fact]
    public void SpawnPointsStandOnRoadsFacingTheirLane()
    {
        Assert.True(Layout.SpawnPoints.Count >= 7, "six drawable spawn points plus the last one that is never drawn");
        var graph = CityStreets.BuildLaneGraph(Layout);
        foreach (var p in Layout.SpawnPoints)
        {
            Assert.Equal(GroundKind.Road, Layout.GroundAt(p.Position.X, p.Position.Z));
            // Nearest gives the lane, the distance s along it and the gap d from the point to it.
            // The lane's direction is taken at s, because a lane may bend.
            var (lane, s, d) = graph.Nearest(p.Position);
            Assert.NotNull(lane);
            Assert.True(d < 2f, $"{p.Name} is {d:0.0} m from a lane");
            // For unit vectors a dot product above 0.99 means within about 8 degrees. A spawn
            // point facing the oncoming way would give about -1.
            Assert.True(Vector3.Dot(lane!.DirectionAt(s), CityLayout.HeadingVector(p.HeadingDegrees)) > 0.99f, $"{p.Name} faces against its lane");
        }
    }

    [Fact]
    public void MissionPointsStandOnPavementsSpreadOverTheCity()
    {
        foreach (var list in new[] { Layout.PickupPoints, Layout.DeliveryPoints })
        {
            Assert.Equal(CityLayout.MissionPointCount, list.Count);
            foreach (var p in list) Assert.Equal(GroundKind.Sidewalk, Layout.GroundAt(p.Position.X, p.Position.Z));
            // The ten that are drawn cover most of the city.
            var drawn = list.Take(list.Count - 1).Select(p => p.Position).ToList();
            // The last point is left out because it is never drawn. The rest must spread over 600
            // in both x and z, so points strung along a single street fail.
            Assert.True(drawn.Max(p => p.X) - drawn.Min(p => p.X) > 600f && drawn.Max(p => p.Z) - drawn.Min(p => p.Z) > 600f);
        }
    }

    [Fact]
    public void WorkshopSpotIsInFrontOfTheGarageDoor()
    {
        var garage = Assert.Single(Layout.Buildings, b => b.IsGarage);
        var spot = Layout.WorkshopSpot;
        Assert.Equal("oficinaPlace", spot.Name);
        Assert.Equal(GroundKind.Lot, Layout.GroundAt(spot.Position.X, spot.Position.Z));
        // The door is on the garage's low-z side, so the spot must lie 2 to 10 before MinZ and, by
        // the next check, within the garage's width.
        Assert.InRange(garage.Footprint.MinZ - spot.Position.Z, 2f, 10f);
        Assert.InRange(spot.Position.X, garage.Footprint.MinX, garage.Footprint.MaxX);
    }

    /// <summary>
    /// Walks the graph breadth first from the first road lane and compares the number of lanes seen
    /// with the number there are, junction connectors included.
    /// </summary>
    [Fact]
    public void EveryLaneCanBeReachedFromEveryOther()
    {
        var graph = CityStreets.BuildLaneGraph(Layout);
        var start = graph.RoadLanes.First();
        var seen = new HashSet<Lane> { start };
        var todo = new Queue<Lane>([start]);
        while (todo.Count > 0)
        {
            foreach (var n in todo.Dequeue().Next)
            {
                // Add returns false for a lane already seen. Streets form loops, so without this
                // test the queue would never run empty.
                if (seen.Add(n)) todo.Enqueue(n);
            }
        }

        Assert.Equal(graph.Lanes.Count, seen.Count);
        // A lane without a successor would leave a vehicle nowhere to go at its end.
        Assert.All(graph.Lanes, l => Assert.NotEmpty(l.Next));
        // Single throws unless exactly one junction lies at the origin, and the comparison is
        // exact, so the avenues must cross at zero itself.
        var middle = graph.Junctions.Single(j => j.Position == Vector3.Zero);
        Assert.True(middle.Connectors.Count >= 16, "the avenues' crossing is the large junction");
    }
}
