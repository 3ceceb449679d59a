using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

namespace Tessel.Benchmarks;

/// <summary>
/// One physics step of a riding scene: a two-wheeled vehicle (chassis and two wheels on joints), a 30-part
/// ragdoll held by sprung joints, 40 kinematic cars driving and a static city of 2,000 boxes; and ray casts
/// against that city. Targets: at most 1 ms per step, at most 5 µs per ray cast.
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
        world = new World(new WorldOptions { LogToStandardError = false });
        physics = world.GetSystem<PhysicsSystem>();
        using (world.Enter())
        {
            BuildCity();
            BuildVehicle(new Vector3(2f, 0.6f, 2f));
            BuildRagdoll(new Vector3(-6f, 0.3f, 2f));
            for (int i = 0; i < 40; i++) BuildCar(i);
        }

        var random = new Random(7);
        for (int i = 0; i < Rays; i++)
        {
            rayOrigins[i] = new Vector3(random.NextSingle() * 360f - 180f, 1f + random.NextSingle() * 20f, random.NextSingle() * 360f - 180f);
            var d = new Vector3(random.NextSingle() - 0.5f, -random.NextSingle(), random.NextSingle() - 0.5f);
            rayDirections[i] = Vector3.Normalize(d);
        }

        world.Frames(50, world.Time.FixedDeltaTime);
        if (physics.BodyCount != 2001 + 3 + 30 + 40) throw new InvalidOperationException($"scene has {physics.BodyCount} bodies");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>One frame that runs exactly one physics step.</summary>
    [Benchmark]
    public void PhysicsStep() => world.Frame(world.Time.FixedDeltaTime);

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

    private static void BuildCity()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        ground.Layer = Layers.Ground;
        int n = 0;
        for (int x = -22; x < 23 && n < 2000; x++)
        {
            for (int z = -22; z < 23 && n < 2000; z++, n++)
            {
                if (Math.Abs(x) < 2 && Math.Abs(z) < 2) { n--; continue; }
                var b = new SceneObject("Building" + n);
                float h = 4f + (x * 7 + z * 13 & 15);
                b.Transform.Position = new Vector3(x * 8f, h * 0.5f, z * 8f);
                b.AddComponent<BoxCollider>().Size = new Vector3(5f, h, 5f);
            }
        }
    }

    private static void BuildVehicle(Vector3 at)
    {
        var chassis = new SceneObject("Chassis");
        chassis.Transform.Position = at + new Vector3(0f, 0.3f, 0f);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.5f, 1.4f);
        var body = chassis.AddComponent<RigidBody>();
        body.Mass = 150f;
        body.CanSleep = false;
        foreach (float z in new[] { -0.7f, 0.7f })
        {
            var wheel = new SceneObject("Wheel", chassis.Transform);
            wheel.Transform.Position = at + new Vector3(0f, -0.25f, z);
            wheel.AddComponent<SphereCollider>().Radius = 0.33f;
            var wb = wheel.AddComponent<RigidBody>();
            wb.Mass = 15f;
            wb.CanSleep = false;
            wb.MaxAngularVelocity = float.PositiveInfinity;
            var j = wheel.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = body;
            j.XMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.YMotion = ConfigurableJointMotion.Limited;
            j.LinearLimit = new SoftJointLimit { Limit = 0.05f };
            j.YDrive = new JointDrive { PositionSpring = 20000f, PositionDamper = 1500f, MaximumForce = float.MaxValue };
            j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
            wheel.AddComponent<Steer>();
        }
    }

    /// <summary>Re-sets the wheel's joint axis every step, as the bike does when it steers.</summary>
    private sealed class Steer : Component
    {
        private ConfigurableJoint joint = null!;

        protected override void OnStart() => joint = GetComponent<ConfigurableJoint>()!;

        protected override void OnPhysicsStep() => joint.Axis = Vector3.UnitX;
    }

    private static void BuildRagdoll(Vector3 at)
    {
        RigidBody? previous = null;
        for (int i = 0; i < 30; i++)
        {
            var part = new SceneObject("Bone" + i);
            part.Transform.Position = at + new Vector3(i * 0.25f, 0f, (i % 3) * 0.3f);
            part.AddComponent<CapsuleCollider>().Height = 0.3f;
            part.GetComponent<CapsuleCollider>()!.Radius = 0.08f;
            part.GetComponent<CapsuleCollider>()!.Direction = 0;
            var rb = part.AddComponent<RigidBody>();
            rb.Mass = 3f;
            rb.SolverIterations = 4;
            rb.CanSleep = false;
            if (previous is not null)
            {
                var j = part.AddComponent<ConfigurableJoint>();
                j.ConnectedBody = previous;
                j.Anchor = new Vector3(-0.125f, 0f, 0f);
                j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
                j.RotationDriveMode = RotationDriveMode.Slerp;
                j.SlerpDrive = new JointDrive { PositionSpring = 300f, PositionDamper = 10f, MaximumForce = 2000f };
                j.SwapBodies = true;
            }

            previous = rb;
        }
    }

    private static void BuildCar(int index)
    {
        var car = new SceneObject("Car" + index);
        int street = index % 10 - 5;
        car.Transform.Position = new Vector3(street * 8f + 4f, 0.8f, index * 7f - 140f);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4f);
        var rb = car.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.Mass = 1200f;
        car.AddComponent<Drive>();
    }

    private sealed class Drive : Component
    {
        private RigidBody body = null!;

        protected override void OnStart() => body = GetComponent<RigidBody>()!;

        protected override void OnPhysicsStep()
        {
            var p = Transform.Position + new Vector3(0f, 0f, 10f * World.Time.DeltaTime);
            if (p.Z > 180f) p.Z = -180f;
            body.MovePosition(p);
        }
    }
}
