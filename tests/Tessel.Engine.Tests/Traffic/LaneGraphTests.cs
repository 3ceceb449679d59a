/*
 * Checks the shape of lane graphs built from small street networks: which side of a street its
 * lanes run on, which ways on a junction offers, which of its connectors conflict, and how a dead
 * end turns traffic round. Each test builds its own graph through TrafficFixtures and picks lanes
 * by heading, where a component beyond 0.9 or -0.9 counts as pointing along that axis.
 */
using System.Numerics;
using Tessel.Engine.Traffic;
using Xunit;

namespace Tessel.Engine.Tests.Traffic;

public class LaneGraphTests
{
    [Fact]
    public void StreetLanesKeepToTheRightOfTheirDirection()
    {
        var g = TrafficFixtures.Straight(100f);
        var north = g.RoadLanes.Single(l => l.DirectionAt(0).Z > 0.9f);
        var south = g.RoadLanes.Single(l => l.DirectionAt(0).Z < -0.9f);
        // Facing +Z the right-hand side is +X.
        Assert.Equal(1.75f, north.Start.X, 3);
        Assert.Equal(-1.75f, south.Start.X, 3);
    }

    [Fact]
    public void FourWayJunctionOffersStraightLeftAndRightButNoUTurn()
    {
        // With the default spacing of 80, node (1, 1) lies at exactly (80, 0, 80). It is the one
        // node of a 3 × 3 grid with four neighbours.
        var g = TrafficFixtures.Grid(3);
        var centre = g.Junctions.Single(j => j.Position == new Vector3(80, 0, 80));
        // Four approaches, three ways on from each.
        Assert.Equal(12, centre.Connectors.Count);
        var fromSouth = g.RoadLanes.Single(l => l.EndJunction == centre && l.DirectionAt(0).Z > 0.9f);
        // A connector leads into its exit lane through Next[0], so the exit heading is read there
        // and not on the connector itself.
        var exits = fromSouth.Next.Select(c => c.Next[0].DirectionAt(0)).ToList();
        Assert.Contains(exits, d => d.Z > 0.9f);
        Assert.Contains(exits, d => d.X > 0.9f);
        Assert.Contains(exits, d => d.X < -0.9f);
        Assert.DoesNotContain(exits, d => d.Z < -0.9f);
    }

    [Fact]
    public void CrossingTurnsConflictAndRightTurnsFromOppositeSidesDoNot()
    {
        var g = TrafficFixtures.Grid(3);
        var j = g.Junctions.Single(x => x.Position == new Vector3(80, 0, 80));
        // Picks a connector by its heading on entry and the heading of the road lane it feeds.
        // Single makes the test fail if the pair is missing or ambiguous.
        Lane Turn(Func<Vector3, bool> from, Func<Vector3, bool> to) =>
            j.Connectors.Single(c => from(c.DirectionAt(0)) && to(c.Next[0].DirectionAt(0)));
        var northStraight = Turn(d => d.Z > 0.9f, d => d.Z > 0.9f);
        var eastStraight = Turn(d => d.X > 0.9f, d => d.X > 0.9f);
        var northRight = Turn(d => d.Z > 0.9f, d => d.X > 0.9f);
        var southRight = Turn(d => d.Z < -0.9f, d => d.X < -0.9f);
        var southStraight = Turn(d => d.Z < -0.9f, d => d.Z < -0.9f);
        Assert.True(j.Conflicts(northStraight, eastStraight), "crossing straight paths");
        Assert.True(j.Conflicts(northRight, eastStraight), "both end in the eastbound lane");
        Assert.False(j.Conflicts(northRight, southRight), "right turns keep to opposite corners");
        Assert.False(j.Conflicts(northStraight, southStraight), "oncoming straight paths pass side by side");
    }

    [Fact]
    public void DeadEndsTurnBack()
    {
        var g = TrafficFixtures.Straight(100f);
        var north = TrafficFixtures.Northbound(g);
        var loop = Assert.Single(north.Next);
        Assert.True(loop.Next[0].DirectionAt(0).Z < -0.9f);
    }
}
