/*
 * Shared fixture for the physics tests: it owns a test world, offers short helpers that fill it
 * with bodies and colliders, and advances it. Helpers only add objects and never step, so a test
 * can still adjust what they return before the first step. Step and Dispose both assert that no
 * unexpected errors were logged.
 */
using Xunit;
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

namespace Tessel.Engine.Tests.Physics;

/// <summary>A headless world with its physics, stepped one physics step per frame; fails on logged errors.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        World = TestWorld.Create();
        Physics = World.GetSystem<PhysicsSystem>();
    }

    public World World { get; }

    public PhysicsSystem Physics { get; }

    public float Dt => World.Time.FixedDeltaTime;

    /// <summary>Runs whole frames of exactly one physics step each.</summary>
    public void Step(int steps = 1)
    {
        // A frame exactly as long as the fixed step makes each frame run one physics step.
        for (int i = 0; i < steps; i++) World.Frame(World.Time.FixedDeltaTime);
        Assert.Empty(World.UnexpectedErrors());
    }

    /// <summary>
    /// Rounds because a float quotient can land just under a whole number, and a plain cast would
    /// then lose a step.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    public SceneObject Object(string name, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
    {
        var o = new SceneObject(World, name, parent);
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        return o;
    }

    public (SceneObject Object, RigidBody Body, T Collider) Body<T>(string name, Vector3 position, float mass = 1f, Quaternion? rotation = null)
        where T : Collider, new()
    {
        var o = Object(name, position, rotation);
        var c = o.AddComponent<T>();
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return (o, rb, c);
    }

    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var o = Object(name, position, rotation);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The slab is 1 m thick, so its centre lies 0.5 m under the requested top.
    /// </summary>
    public BoxCollider Ground(float top = 0f) => StaticBox("Ground", new Vector3(0f, top - 0.5f, 0f), new Vector3(200f, 1f, 200f));

    public void Dispose()
    {
        World.Dispose();
        // Read after the world is disposed, so errors logged during teardown also fail the test.
        Assert.Empty(World.UnexpectedErrors());
    }
}

internal static class Angles
{
    /// <summary>Signed angle in degrees of a rotation about an axis (its twist part).</summary>
    public static float About(Quaternion q, Vector3 axis)
    {
        // The axis must have unit length. For 30° about it, d = sin 15° = 0.259 and W = 0.966, and
        // doubling the arctangent gives 30°.
        float d = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        return 2f * MathF.Atan2(d, q.W) * 180f / MathF.PI;
    }
}
