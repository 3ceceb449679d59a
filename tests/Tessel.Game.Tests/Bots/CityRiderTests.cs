using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Physics;
using Tessel.Engine.Traffic;
using Tessel.Game.Bots;
using Tessel.Game.Content.City;
using Tessel.Game.Tests.Ride;
using Tessel.Game.Tests.Sessions;

namespace Tessel.Game.Tests.Bots;

/// <summary>Computer riders in the real riding scene's city, stepped one physics step per frame.</summary>
public class CityRiderTests
{
    private const float Step = 0.02f;

    [Fact]
    public async Task ARiderAloneForTenMinutesKeepsRidingTheRoadsAndGetsBackOnAfterEveryFall()
    {
        using var ride = await SoloRide.StartAsync(NoCityRiders, city: new CityOptions { TrafficCount = 12 });
        var w = ride.World;
        // A daring, clumsy rider: it wheelies often and falls now and then; every two minutes it is also knocked off.
        var brain = AddRider(ride, spawner: 3, skill: 0.15f, boldness: 0.95f, seed: 5);
        var layout = w.FindObjectOfType<CityContent>()!.Layout;
        ParkPlayer(ride, layout);
        var status = brain.GetComponent<MotoStatus>()!;
        var body = brain.GetComponent<RigidBody>()!;
        var faults = new List<string>();
        int falls = 0, returns = 0, wheelieSteps = 0, knocks = 0, samples = 0, onRoad = 0;
        bool down = false;
        float downFor = 0f, longestStill = 0f;
        var lastMove = brain.Transform.Position;
        float stillFor = 0f;

        for (int step = 0; step < 30000 && faults.Count < 5; step++)
        {
            if (step % 6000 >= 5000 && step / 6000 >= knocks && !status.dislodged.Value && status.safeTime <= 0f)
            {
                knocks++;
                // A knock as hard as a collision: the speed jumps by more than the crash test allows.
                using (w.Enter()) body.Velocity = brain.Transform.Right * (body.Velocity.Length() + 12f);
            }

            ride.Run(1, Step);
            using var entered = w.Enter();
            var p = brain.Transform.Position;
            bool off = status.dislodged.Value;
            if (off && !down) falls++;
            if (!off && down) returns++;
            downFor = off ? downFor + Step : 0f;
            down = off;
            if (downFor > 4f) faults.Add($"still off the bike {downFor:0.0} s after a fall at {p}");
            if (brain.Activity == RiderActivity.Wheelie) wheelieSteps++;
            if (step % 25 != 0 || off) continue;

            var kind = layout.GroundAt(p.X, p.Z);
            samples++;
            if (kind == GroundKind.Road) onRoad++;
            if (kind is GroundKind.Outside or GroundKind.Building) faults.Add($"{kind} at {p} (t {step * Step:0} s)");
            // From just above the axles, between the wheels and under the chassis.
            if (!Physics.Raycast(p + new Vector3(0f, 0.05f, 0f), -Vector3.UnitY, out _, 2.5f))
                faults.Add($"no ground under the bike at {p} (t {step * Step:0} s)");

            // Standing still is allowed only behind something or at a junction line.
            if (Vector3.Distance(p, lastMove) > 2f)
            {
                lastMove = p;
                stillFor = 0f;
            }
            else
            {
                stillFor += 25 * Step;
                longestStill = MathF.Max(longestStill, stillFor);
                if (stillFor > 25f && brain.BlockedBy is null && brain.Activity != RiderActivity.Waiting)
                    faults.Add($"stopped {stillFor:0} s with nothing in the way at {p}, {brain.Activity}");
            }
        }

        Assert.Empty(faults);
        // Falls throw it onto the pavement now and then; the rest of the time it rides the road.
        Assert.True(onRoad >= 0.95f * samples, $"on the road {onRoad} of {samples} looks");
        Assert.Equal(5, knocks);
        Assert.True(falls >= knocks, $"the rider should have fallen at least at every knock ({falls})");
        Assert.True(returns >= falls - 1, $"back on after every fall ({returns} of {falls})");
        Assert.True(brain.Wheelies > 0 && wheelieSteps > 0, "a daring rider pulls wheelies on straights");
        Assert.True(brain.Signals > 5, "turns are signalled");
    }

    [Fact]
    public async Task TwoRidersMeetingHeadOnAtAJunctionBothGetThrough()
    {
        using var ride = await SoloRide.StartAsync(NoCityRiders, city: new CityOptions { TrafficCount = 0 });
        var w = ride.World;
        LaneGraph graph;
        Lane inA, inB, turnA, turnB;
        using (w.Enter())
        {
            graph = w.GetSystem<RiderRoads>().Graph!;
            // A junction where a lane from the south and one from the north both turn left, across each other.
            (inA, inB, turnA, turnB) = HeadOnLefts(graph);
        }

        var a = AddRider(ride, inA, turnA, seed: 1, priority: 1);
        var b = AddRider(ride, inB, turnB, seed: 2, priority: 2);
        bool throughA = false, throughB = false;
        for (int step = 0; step < 2500 && !(throughA && throughB); step++)
        {
            ride.Run(1, Step);
            using (w.Enter())
            {
                throughA |= a.Route.Lane == turnA.Next[0];
                throughB |= b.Route.Lane == turnB.Next[0];
            }
        }

        Assert.True(throughA && throughB, $"both riders should get through (a {throughA} {a.Activity}, b {throughB} {b.Activity})");
    }

    // The player's bike goes to the middle of a park, out of the traffic's and the rider's way (cars queue for
    // a bike standing in their lane, and the rider would wait behind them).
    private static void ParkPlayer(SoloRide ride, CityLayout layout)
    {
        var park = layout.Blocks.First(b => b.Kind == BlockKind.Park).Area.Center();
        using (ride.World.Enter()) SpawnPlacement.Place(ride.Moto, new Vector3(park.X, layout.SurfaceHeight(park.X, park.Z) + 0.6f, park.Z), Quaternion.Identity);
        ride.Run(20, Step);
    }

    // Only the riders a test places itself.
    internal static void NoCityRiders(GamePeer peer) => peer.Settings.SetInt(SettingKeys.CityRiders, 0);

    private static (Lane InA, Lane InB, Lane TurnA, Lane TurnB) HeadOnLefts(LaneGraph graph)
    {
        foreach (var j in graph.Junctions)
        {
            var lefts = j.Connectors.Where(c => RiderRoute.Turn(c) == TurnKind.Left).ToList();
            foreach (var x in lefts)
            {
                foreach (var y in lefts)
                {
                    var dx = x.DirectionAt(0f);
                    var dy = y.DirectionAt(0f);
                    if (Vector3.Dot(dx, dy) > -0.9f || !j.Conflicts(x, y)) continue;
                    var inX = graph.Lanes.First(l => l.Next.Contains(x));
                    var inY = graph.Lanes.First(l => l.Next.Contains(y));
                    if (inX.Length > 40f && inY.Length > 40f) return (inX, inY, x, y);
                }
            }
        }

        throw new InvalidOperationException("no junction with crossing left turns");
    }

    internal static RiderBrain AddRider(SoloRide ride, int spawner, float skill, float boldness, int seed)
    {
        using (ride.World.Enter())
        {
            var point = ride.World.FindAllWithTag(PlayerSpawner.SpawnerTag)[spawner];
            var bike = Templates.Instantiate(RiderTemplates.NameOf(0), point.Transform.Position, point.Transform.Rotation);
            var brain = bike.GetComponent<RiderBrain>()!;
            brain.skill = skill;
            brain.boldness = boldness;
            brain.seed = seed;
            return brain;
        }
    }

    // A rider 25 m before the end of a lane, facing along it, planned through the given turn.
    private static RiderBrain AddRider(SoloRide ride, Lane lane, Lane turn, int seed, int priority)
    {
        RiderBrain brain;
        using (ride.World.Enter())
        {
            float s = lane.Length - 25f;
            var at = lane.PointAt(s) + new Vector3(0f, 0.6f, 0f);
            var bike = Templates.Instantiate(RiderTemplates.NameOf(0), at, Rotations.LookRotation(lane.DirectionAt(s)));
            brain = bike.GetComponent<RiderBrain>()!;
            brain.seed = seed;
            brain.priority = priority;
            brain.boldness = 0.5f;
            brain.skill = 0.8f;
        }

        ride.Run(2, Step);
        using (ride.World.Enter())
        {
            Assert.Equal(lane, brain.Route.Lane);
            brain.Route.Plan(turn, turn.Next[0]);
        }

        return brain;
    }
}
