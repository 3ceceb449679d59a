/*
 * Drives a TrafficSimulation in fixed steps and checks how vehicles keep their lane, follow, stop
 * for obstacles, yield at junctions and get moved elsewhere. Each test builds a graph with
 * TrafficFixtures, spawns vehicles at a distance along a lane and then calls Run, which steps the
 * simulation. Where something must hold throughout, or happens only briefly, a callback samples it
 * after each step, because a look at the end state would miss it. Obstacles are fed in by hand
 * through the simulation's Obstacles list, which the tests fill and clear themselves.
 */
using System.Numerics;
using Tessel.Engine.Traffic;
using Xunit;

namespace Tessel.Engine.Tests.Traffic;

public class TrafficDrivingTests
{
    [Fact]
    public void VehicleFollowsItsLaneAtAboutTheSpeedLimit()
    {
        var g = TrafficFixtures.Straight();
        var sim = new TrafficSimulation(g);
        var lane = TrafficFixtures.Northbound(g);
        var v = sim.Spawn(VehicleTraits.Sedan, lane, 10f);
        float maxOff = 0f;
        // Keeps the worst sideways distance from x = 1.75, the centre line of the northbound lane,
        // so a weave that has settled by the end still fails the test.
        TrafficFixtures.Run(sim, 20f, () => maxOff = MathF.Max(maxOff, MathF.Abs(v.Position.X - 1.75f)));
        Assert.True(maxOff < 0.05f, $"the car should stay on its lane line, was {maxOff:0.00} m off");
        // From about z = 10 to beyond 150 in 20 s needs an average of some 7 m/s, so a car that
        // only creeps along its lane fails.
        Assert.True(v.Position.Z > 150f, $"the car should have driven on, is at z {v.Position.Z:0}");
        Assert.InRange(v.Speed, lane.SpeedLimit * 0.8f, lane.SpeedLimit * 1.15f);
        Assert.True(v.Forward.Z > 0.999f, "the car should face along the lane");
    }

    [Fact]
    public void FollowerKeepsItsGapAndStopsBehindAStoppedLeader()
    {
        var g = TrafficFixtures.Straight();
        var sim = new TrafficSimulation(g);
        var lane = TrafficFixtures.Northbound(g);
        var follower = sim.Spawn(VehicleTraits.Sedan, lane, 10f, 12f);
        // The bus starts 30 m ahead, centre to centre, and 7 m/s slower than the follower (5
        // against 12), so the follower has to brake early in the run.
        var leader = sim.Spawn(VehicleTraits.Bus, lane, 40f, 5f);
        // The obstacle sits on the lane line at z = 250 and halts the bus, which in turn has to
        // halt the follower.
        sim.Obstacles.Add(new TrafficObstacleInfo(new Vector3(1.75f, 0.5f, 250f), 1f));
        float minGap = float.MaxValue;
        TrafficFixtures.Run(sim, 40f, () => minGap = MathF.Min(minGap, BumperGap(follower, leader)));
        Assert.True(minGap > 1f, $"the follower should never close in below a metre, came to {minGap:0.00} m");
        Assert.True(leader.Speed < 0.05f && follower.Speed < 0.05f, "both should stand in the queue");
        Assert.InRange(BumperGap(follower, leader), 1.5f, 6f);
        // The follower must name the bus as its reason to stand, not the obstacle further on that
        // stopped the bus.
        Assert.Equal(TrafficHold.Vehicle, follower.HeldBy);
        Assert.True(follower.IsBraking, "a car standing in a queue shows its brake lights");
    }

    /// <summary>
    /// The obstacle stands at x = 1.75 + sideways: 1.3 gives 3.05, still in the way, while -3.5
    /// gives -1.75, the centre of the southbound lane, and 6 gives 7.75, beyond the street's lanes.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]     // on the lane line
    [InlineData(1.3f, true)]   // at the edge of the lane
    [InlineData(-3.5f, false)] // on the oncoming lane
    [InlineData(6f, false)]    // on the pavement
    public void StopsForAnObstacleInItsLaneAndMovesOnWhenItLeaves(float sideways, bool inTheWay)
    {
        var g = TrafficFixtures.Straight();
        var sim = new TrafficSimulation(g);
        var lane = TrafficFixtures.Northbound(g);
        var v = sim.Spawn(VehicleTraits.Sedan, lane, 10f, 10f);
        var bike = new TrafficObstacleInfo(new Vector3(1.75f + sideways, 0.5f, 120f), 1f);
        sim.Obstacles.Add(bike);
        TrafficFixtures.Run(sim, 25f);
        if (!inTheWay)
        {
            // The obstacle is at z = 120, so passing 130 shows that the car went by it.
            Assert.True(v.Position.Z > 130f, "an obstacle outside the lane should not stop the car");
            return;
        }

        Assert.True(v.Speed < 0.05f, "the car should have stopped for the bike");
        // Positions are centres, so the gap runs from the obstacle's near edge, 120 - 1 = 119,
        // back to the car's front bumper, half a length ahead of its centre.
        float gap = bike.Position.Z - bike.Radius - (v.Position.Z + (v.Traits.Length * 0.5f));
        Assert.InRange(gap, 0.5f, 5f);
        Assert.Equal(TrafficHold.Obstacle, v.HeldBy);
        sim.Obstacles.Clear();
        TrafficFixtures.Run(sim, 10f);
        Assert.True(v.Position.Z > 140f, "with the bike gone the car should move on");
    }

    [Fact]
    public void FollowsABikeRidingAheadInsteadOfStoppingForIt()
    {
        var g = TrafficFixtures.Straight();
        var sim = new TrafficSimulation(g);
        var v = sim.Spawn(VehicleTraits.Sedan, TrafficFixtures.Northbound(g), 10f, 8f);
        var bike = new Vector3(1.75f, 0.5f, 40f);
        var bikeVelocity = new Vector3(0f, 0f, 8f);
        float minSpeed = float.MaxValue;
        // The callback runs after each step, so the bike first appears to the car on the second
        // step, 0.16 m on from its starting point.
        TrafficFixtures.Run(sim, 20f, () =>
        {
            // The factor must equal Run's default step of 0.02 s. Otherwise the bike's real
            // movement would disagree with the 8 m/s it reports.
            bike += bikeVelocity * 0.02f;
            // The old entry has to go before the new one is added, or the bike would leave a trail
            // of obstacles behind it that block the car.
            sim.Obstacles.Clear();
            sim.Obstacles.Add(new TrafficObstacleInfo(bike, 1f, bikeVelocity));
            minSpeed = MathF.Min(minSpeed, v.Speed);
        });
        float gap = bike.Z - 1f - (v.Position.Z + (v.Traits.Length * 0.5f));
        Assert.True(minSpeed > 4f, $"the car should keep rolling behind the bike, slowed to {minSpeed:0.0} m/s");
        // The car should have settled near the bike's 8 m/s. After 1000 steps of 0.16 m the bike
        // is at about z = 200.
        Assert.InRange(v.Speed, 7f, 9f);
        Assert.InRange(gap, 5f, 25f);
    }

    [Fact]
    public void TrafficOnAGridNeverTakesCrossingTurnsAtOnceNorOverlaps()
    {
        var g = TrafficFixtures.Grid(4, 70f);
        // The fixed seed keeps the simulation's random choices the same from run to run, so a
        // failure can be reproduced.
        var sim = new TrafficSimulation(g, new TrafficSettings { VehicleCount = 30 }, seed: 7);
        for (int i = 0; i < 30; i++) sim.SpawnAnywhere(sim.PickSpec(), hidden: false);
        // If a spawn had found no room, the checks below would quietly cover less traffic than
        // intended.
        Assert.Equal(30, sim.Vehicles.Count);
        int junctionPasses = 0;
        // Holds each vehicle's lane as of the previous step, so entering a connector counts as one
        // pass however many steps the crossing takes. The lookup relies on the set of vehicles
        // staying the same during the run.
        var lastLane = sim.Vehicles.ToDictionary(v => v, v => v.Lane);
        TrafficFixtures.Run(sim, 120f, () =>
        {
            foreach (var a in sim.Vehicles)
            {
                if (a.Lane != lastLane[a] && a.Lane.Junction is not null) junctionPasses++;
                lastLane[a] = a.Lane;
                foreach (var b in sim.Vehicles)
                {
                    // Comparing ids visits each pair once and skips a vehicle paired with itself.
                    if (a.Id >= b.Id) continue;
                    if (a.Lane.Junction is { } j && b.Lane.Junction == j)
                    {
                        Assert.False(j.Conflicts(a.Lane, b.Lane), $"{a} and {b} are on crossing turns at once");
                    }

                    if (a.Lane == b.Lane)
                    {
                        // S is the centre's distance along the lane, so half of each length comes
                        // off. Two 4 m vehicles at S 10 and 15 would be 5 - 4 = 1 m apart.
                        float apart = MathF.Abs(a.S - b.S) - ((a.Traits.Length + b.Traits.Length) * 0.5f);
                        Assert.True(apart > 0f, $"{a} and {b} overlap");
                    }
                }
            }
        });
        // Gridlocked traffic would satisfy the checks above without effort. More than 60 passes in
        // 120 s demands over one junction entry every two seconds across the grid.
        Assert.True(junctionPasses > 60, $"traffic should keep flowing through junctions, saw {junctionPasses} passes");
        Assert.True(sim.Vehicles.Count(v => v.Speed > 2f) > 10, "most of the traffic should be moving");
    }

    [Fact]
    public void ArrivingVehicleYieldsToOneAlreadyCrossing()
    {
        var g = TrafficFixtures.Grid(3);
        var sim = new TrafficSimulation(g);
        var j = g.Junctions.Single(x => x.Position == new Vector3(80, 0, 80));
        var crossing = j.Connectors.First(c => c.DirectionAt(0).X > 0.9f && c.Next[0].DirectionAt(0).X > 0.9f);
        var northbound = g.RoadLanes.Single(l => l.EndJunction == j && l.DirectionAt(0).Z > 0.9f);
        // A slow bus just entering eastbound, and a car arriving from the south.
        var bus = sim.Spawn(VehicleTraits.Bus, crossing, 0.5f, 1f);
        // At 6 m/s the car would cover the remaining 14 m in a little over two seconds, while the
        // bus is only starting its crossing at 1 m/s.
        var car = sim.Spawn(VehicleTraits.Sedan, northbound, northbound.Length - 14f, 6f);
        bool carWaited = false;
        TrafficFixtures.Run(sim, 12f, () =>
        {
            // A vehicle refused entry has the junction as its reason and holds no connector. The
            // wait is over before the run ends, so it is latched in a flag.
            if (car.HeldBy == TrafficHold.Junction && car.HeldConnector is null && car.Speed < 0.5f) carWaited = true;
            // A conflict matters only while the bus is still on a connector of this junction. Once
            // its lane belongs elsewhere, the car may cross.
            if (car.Lane.Junction == j) Assert.False(j.Conflicts(car.Lane, bus.Lane) && bus.Lane.Junction == j, "the car entered while the bus was crossing");
        });
        Assert.True(carWaited, "the car should have stopped at the junction");
        Assert.True(car.Lane != northbound, "the car should have gone on after the bus left");
    }

    [Fact]
    public void OnlyTheFirstCarOfAQueueMayHoldTheJunction()
    {
        var g = TrafficFixtures.Grid(3);
        var sim = new TrafficSimulation(g);
        var j = g.Junctions.Single(x => x.Position == new Vector3(80, 0, 80));
        Lane Turn(Func<Vector3, bool> from, Func<Vector3, bool> to) =>
            j.Connectors.Single(c => from(c.DirectionAt(0)) && to(c.Next[0].DirectionAt(0)));
        var busTurn = Turn(d => d.X < -0.9f, d => d.Z > 0.9f);      // from the east, right turn to the north
        var straight = Turn(d => d.Z > 0.9f, d => d.Z > 0.9f);      // northbound straight on: merges with the bus
        var right = Turn(d => d.Z > 0.9f, d => d.X > 0.9f);         // northbound right turn: clear of the bus
        // These two checks pin down what the scenario rests on: the bus blocks the first car's way
        // but not the second's. Without them the queue rule could pass for the wrong reason.
        Assert.True(j.Conflicts(busTurn, straight));
        Assert.False(j.Conflicts(busTurn, right));
        var northbound = g.RoadLanes.Single(l => l.EndJunction == j && l.DirectionAt(0).Z > 0.9f);
        sim.Spawn(VehicleTraits.Bus, busTurn, 0.5f, 0f);
        // The last argument fixes the car's route, so its turn is not left to chance. The cars
        // stand 6 m and 14 m before the end of the lane, 8 m apart between centres.
        var first = sim.Spawn(VehicleTraits.Sedan, northbound, northbound.Length - 6f, 0f, [straight]);
        var second = sim.Spawn(VehicleTraits.Sedan, northbound, northbound.Length - 14f, 0f, [right]);
        // The second car's turn is free, but it waits behind the first rather than hold the junction.
        TrafficFixtures.Run(sim, 1f, () => Assert.Null(second.HeldConnector));
        // The bus set off from rest inside the junction one second ago, so its turn still bars the
        // first car, and with it the whole queue.
        Assert.Null(first.HeldConnector);
        Assert.Equal(TrafficHold.Vehicle, second.HeldBy);
    }

    [Fact]
    public void StuckVehicleIsPutElsewhereOutOfSight()
    {
        var g = TrafficFixtures.Grid(4, 70f);
        // The limit of 5 s lies between the two runs below: after 4 s the car must still be in
        // place, and after 10 s it must have been moved once.
        var settings = new TrafficSettings { StuckSeconds = 5f };
        var sim = new TrafficSimulation(g, settings)
        {
            Focus = new Vector3(0, 0, 0),
            IsSeen = p => p.X < 100f, // everything west of x = 100 is in view
        };
        // Picks a lane in the column at x = 0, which lies inside the area that IsSeen reports as
        // visible.
        var lane = g.RoadLanes.First(l => l.DirectionAt(0).Z > 0.9f && l.Start.X < 5f);
        var v = sim.Spawn(VehicleTraits.Sedan, lane, 20f);
        // Only 8 m ahead of the car's centre, and never removed, so the car cannot get away by
        // driving.
        sim.Obstacles.Add(new TrafficObstacleInfo(lane.PointAt(28f), 1f));
        TrafficVehicleState? respawned = null;
        sim.Respawned += x => respawned = x;
        TrafficFixtures.Run(sim, 4f);
        Assert.Equal(0, v.Respawns);
        TrafficFixtures.Run(sim, 6f);
        Assert.Same(v, respawned);
        Assert.Equal(1, v.Respawns);
        Assert.True(v.Position.X >= 100f, $"the car should reappear out of sight, came back at {v.Position}");
        Assert.True(v.StillTime < 1f);
    }

    [Fact]
    public void VehiclesFarFromTheViewerComeBackNearIt()
    {
        var g = TrafficFixtures.Grid(6, 100f);
        // Four vehicles at eight per kilometre fill about half a kilometre of street, so the
        // active radius has to shrink well below the size of the grid.
        var settings = new TrafficSettings { VehicleCount = 4, Density = 8f, HiddenDistance = 20f };
        var sim = new TrafficSimulation(g, settings) { Focus = new Vector3(0, 0, 0) };
        // The grid reaches 500 m along each axis, and a lane starting beyond 400 on both is over
        // 565 m from the focus.
        var far = g.RoadLanes.First(l => l.Start.X > 400f && l.Start.Z > 400f);
        var v = sim.Spawn(VehicleTraits.Sedan, far, 20f);
        // Half a second is far too short to drive that distance, so only being relocated can bring
        // the car near.
        TrafficFixtures.Run(sim, 0.5f);
        Assert.True(sim.ActiveRadius < 300f, $"four vehicles at eight per km should keep to a few streets, radius {sim.ActiveRadius:0}");
        Assert.True(Vector3.Distance(v.Position, Vector3.Zero) < sim.ActiveRadius + 80f, "the distant car should be brought near the viewer");
    }

    /// <summary>
    /// Free space between the rear bumper of the front vehicle and the front bumper of the one
    /// behind; negative means overlap. S is measured along a lane, so the result holds only while
    /// both are on the same lane.
    /// </summary>
    private static float BumperGap(TrafficVehicleState back, TrafficVehicleState front) =>
        (front.S - (front.Traits.Length * 0.5f)) - (back.S + (back.Traits.Length * 0.5f));
}
