/*
 * Checks TrafficManager inside a running world, where simulated vehicles become scene objects with
 * kinematic bodies, colliders and brake lamps. Create attaches a manager with a graph and a
 * vehicle count, and Run advances world frames, which is when vehicles appear, move and react to
 * changed settings. The tests then compare scene objects, physics and the driving state with one
 * another.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Engine.Tests.Core;
using Tessel.Engine.Traffic;
using Xunit;

namespace Tessel.Engine.Tests.Traffic;

public sealed class TrafficManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own world, and
    /// Dispose releases it afterwards.
    /// </summary>
    private readonly World world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Only sets the manager up. Callers run some frames before they read Vehicles.
    /// </summary>
    private TrafficManager Create(LaneGraph graph, int count)
    {
        var obj = new SceneObject(world, "Traffic");
        var m = obj.AddComponent<TrafficManager>();
        m.Graph = graph;
        m.Settings = new TrafficSettings { VehicleCount = count };
        return m;
    }

    private void Run(float seconds)
    {
        // Frames last 0.02 s, so 50 make a second: Run(0.1f) gives 5 frames. A fraction of a frame
        // is cut off.
        for (int i = 0; i < (int)(seconds * 50f); i++) world.Frame(0.02f);
    }

    [Fact]
    public void VehiclesLiveUnderTheNamedContainerAndTheirBodiesFollowTheLanes()
    {
        var m = Create(TrafficFixtures.Grid(3), 6);
        Run(0.1f);
        var container = world.Find(TrafficManager.ContainerName);
        Assert.NotNull(container);
        Assert.Equal(6, container!.Transform.ChildCount);
        var v = m.Vehicles[0];
        var start = v.Transform.Position;
        Run(3f);
        Assert.True(Vector3.Distance(start, v.Transform.Position) > 10f, "the vehicle should have driven on");
        // The driving logic owns the position and the body follows it. A larger difference would
        // mean that collisions happen away from where the simulation believes the car to be.
        Assert.True(Vector3.Distance(v.State.Position, v.Body!.Position) < 0.05f, "the kinematic body should be where the driving logic put it");
        Assert.True(v.Body.IsKinematic);
        Assert.Equal(Layers.Traffic, v.SceneObject.Layer);
        Assert.True(v.State.Lane.Project(v.Transform.Position).Distance < 0.6f, "the vehicle should be on its lane");
    }

    [Fact]
    public void StopsForAnObstacleObjectWithBrakeLampsLitAndGoesWhenItLeaves()
    {
        var m = Create(TrafficFixtures.Straight(), 1);
        Run(0.1f);
        var v = m.Vehicles[0];
        Run(2f);
        // The lamps are shown by swapping the body's mesh. The mesh of the freely driving car is
        // kept so that the swap, and the return to the very same instance, can be checked.
        var cruising = v.BodyRenderer!.Mesh;
        var bike = new SceneObject(world, "Bike");
        // Placed relative to where the car is now, 40 m further along its lane, because the car
        // has already been driving for about two seconds.
        bike.Transform.Position = v.State.Lane.PointAt(v.State.S + 40f) + new Vector3(0, 0.5f, 0);
        bike.AddComponent<TrafficObstacle>().Radius = 1f;
        Run(15f);
        Assert.True(v.State.Speed < 0.05f, "the car should stand before the bike");
        Assert.True(Vector3.Distance(v.Transform.Position, bike.Transform.Position) < 8f);
        Assert.True(v.BrakeLampsLit);
        Assert.NotSame(cruising, v.BodyRenderer.Mesh);
        bike.SetActive(false);
        Run(5f);
        Assert.True(v.State.Speed > 3f, "with the bike gone the car should drive on");
        Assert.False(v.BrakeLampsLit);
        Assert.Same(cruising, v.BodyRenderer.Mesh);
    }

    [Fact]
    public void SwitchingTheContainerOffStopsEveryVehicleAndItsCollisions()
    {
        var m = Create(TrafficFixtures.Grid(3), 5);
        Run(2f);
        var physics = world.GetSystem<PhysicsSystem>();
        var v = m.Vehicles[0];
        // Casts a ray down from 10 m above the car's current position and accepts only a hit on
        // that car's own collider, so striking something else does not count.
        bool Hit() => physics.Raycast(v.Transform.Position + new Vector3(0, 10f, 0), -Vector3.UnitY, out var hit, 20f) && hit.Collider?.SceneObject == v.SceneObject;
        Assert.True(Hit(), "a ray from above should hit the car while traffic runs");
        world.Find(TrafficManager.ContainerName)!.SetActive(false);
        var before = m.Vehicles.Select(x => x.Transform.Position).ToList();
        Run(3f);
        // Compared exactly, since a switched-off vehicle must not move at all, not even slightly.
        Assert.Equal(before, m.Vehicles.Select(x => x.Transform.Position).ToList());
        Assert.False(Hit(), "a switched-off car should not collide");
        m.Container.SetActive(true);
        Run(2f);
        // Looks up each vehicle's old position by its index in the list. One vehicle that has
        // moved 5 m is enough, as others may be waiting at a junction.
        Assert.Contains(m.Vehicles, x => Vector3.Distance(x.Transform.Position, before[m.Vehicles.ToList().IndexOf(x)]) > 5f);
        Assert.True(Hit());
    }

    [Fact]
    public void ACarHitsWhatIsNotMarkedAsAnObstacle()
    {
        // A loose body in the lane that traffic was not told about: the kinematic car shoves it along.
        var m = Create(TrafficFixtures.Straight(), 1);
        Run(0.1f);
        var v = m.Vehicles[0];
        var crate = new SceneObject(world, "Crate");
        var ahead = v.State.Lane.PointAt(v.State.S + 25f);
        crate.Transform.Position = ahead + new Vector3(0, 0.8f, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        var body = crate.AddComponent<RigidBody>();
        body.Mass = 80f;
        // Without gravity the crate stays at bumper height although the test provides no ground,
        // so its movement comes from the car.
        body.UseGravity = false;
        Run(6f);
        var pushed = crate.Transform.Position - ahead;
        // Projecting onto the car's heading counts only movement along the lane, so a crate merely
        // knocked aside does not pass.
        Assert.True(Vector3.Dot(pushed, v.State.Forward) > 3f, $"the crate should have been pushed along by the car, moved {pushed}");
    }

    [Fact]
    public void CountSettingAddsAndRemovesVehicles()
    {
        var m = Create(TrafficFixtures.Grid(4, 70f), 3);
        Run(0.5f);
        Assert.Equal(3, m.Vehicles.Count);
        // Changes the settings object already in use. The manager has to notice the new count
        // during later frames.
        m.Settings.VehicleCount = 8;
        Run(1f);
        Assert.Equal(8, m.Vehicles.Count);
        m.Settings.VehicleCount = 2;
        Run(1f);
        Assert.Equal(2, m.Vehicles.Count);
        // The simulation must drop the vehicles too, or unseen ones would go on occupying lanes.
        Assert.Equal(2, m.Simulation!.Vehicles.Count);
    }
}
