using System.Numerics;
using BenchmarkDotNet.Attributes;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Physics;
using Tessel.Game.Content;
using Tessel.Game.Content.City;

namespace Tessel.Benchmarks;

/// <summary>
/// The physics step players run, built by the game's own builders: the city (its static colliders and 40 kinematic
/// cars driving), the street bike with its rider, riding with the throttle held, and a crash ragdoll lying beside
/// it. <see cref="PhysicsStep"/> is a headless frame that runs exactly one step, <see cref="FrameWithoutStep"/>
/// the same frame with no step due: their difference is the step with every component's physics-step moment.
/// Targets: at most 1 ms per step, at most 5 µs per ray cast.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Rays = 256;
    private World world = null!;
    private PhysicsSystem physics = null!;
    private readonly Vector3[] rayOrigins = new Vector3[Rays];
    private readonly Vector3[] rayDirections = new Vector3[Rays];

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { LogToStandardError = false, Seed = 3 });
        physics = world.GetSystem<PhysicsSystem>();
        var input = new InputSimulator();
        world.GetSystem<InputSystem>().UseBackend(input);
        using (world.Enter())
        {
            BikeTemplates.RegisterAll();
            RagdollTemplate.Register();
            var city = CityBuilder.Build(world, new CityOptions { TrafficCount = 40 });
            var spawn = city.SpawnPoints[0].Transform;
            var tuning = BikeCatalog.Get(0);
            var at = spawn.Position + new Vector3(0f, tuning.body.wheelRadius + 0.05f, 0f);
            Templates.Instantiate(BikeTemplates.NameOf(tuning.id), at, spawn.Rotation);
            Templates.Instantiate(RagdollTemplate.Name, at + Vector3.Transform(new Vector3(4f, 0f, 0f), spawn.Rotation), spawn.Rotation);
        }

        input.SetKey(Key.W, true);
        var random = new Random(7);
        for (int i = 0; i < Rays; i++)
        {
            rayOrigins[i] = new Vector3(random.NextSingle() * 360f - 180f, 1f + random.NextSingle() * 20f, random.NextSingle() * 360f - 180f);
            var d = new Vector3(random.NextSingle() - 0.5f, -random.NextSingle(), random.NextSingle() - 0.5f);
            rayDirections[i] = Vector3.Normalize(d);
        }

        world.Frames(100, world.Time.FixedDeltaTime);
        if (physics.BodyCount < 500) throw new InvalidOperationException($"the city ride should have hundreds of bodies, has {physics.BodyCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>One frame that runs exactly one physics step.</summary>
    [Benchmark(Baseline = true)]
    public void PhysicsStep() => world.Frame(world.Time.FixedDeltaTime);

    /// <summary>The same frame with no step due (one step every twenty thousand calls).</summary>
    [Benchmark]
    public void FrameWithoutStep() => world.Frame(world.Time.FixedDeltaTime / 20_000f);

    [Benchmark(OperationsPerInvoke = Rays)]
    public int RaycastAgainstCity()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
        {
            if (physics.Raycast(rayOrigins[i], rayDirections[i], out _, 200f)) hits++;
        }

        return hits;
    }
}
