/*
 * Tests MeshCollider with flat ground built from triangles, first as a single quad and then as the
 * finely divided strip that Road lays out. The bodies that cross the strip are given their speed
 * after a short settling time, and the largest vertical speed is recorded at every step, because a
 * bump at an inner edge lasts too briefly to show in the final position.
 */
using System.Numerics;
using Tessel.Engine.Physics;
using Xunit;

namespace Tessel.Engine.Tests.Physics;

/// <summary>Static triangle meshes: faces, winding and the internal edges between triangles.</summary>
public sealed class MeshColliderTests
{
    [Fact]
    public void RayAgainstAStaticMeshHitsItsFrontFace()
    {
        using var s = new PhysicsScene();
        var o = s.Object("Road", Vector3.Zero);
        var mesh = o.AddComponent<MeshCollider>();
        Vector3[] v = [new(-10f, 0f, -10f), new(-10f, 0f, 10f), new(10f, 0f, 10f), new(10f, 0f, -10f)];
        // The corners are ordered so that (v1 − v0) × (v2 − v0) points to +Y, which makes the top
        // the front face. Reversing the order would turn the faces down.
        mesh.SetTriangles(v, [0, 1, 2, 0, 2, 3]);
        Assert.True(s.Physics.Raycast(new Vector3(1f, 5f, 2f), -Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");

        // dropped onto the edge the two triangles share
        var (ball, _, _) = s.Body<SphereCollider>("Ball", new Vector3(5f, 2f, 5f));
        s.StepSeconds(1.5f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Lays a flat strip of 1 m squares, two triangles each, from X −2 to 2 and Z −5 to 35.
    /// </summary>
    private static void Road(PhysicsScene s)
    {
        var road = s.Object("Road", Vector3.Zero).AddComponent<MeshCollider>();
        var v = new List<Vector3>();
        var idx = new List<int>();
        const int n = 40;
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= 4; x++) v.Add(new Vector3(x - 2f, 0f, z - 5f));
        }

        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < 4; x++)
            {
                // Each row has five vertices, so adding 5 gives the vertex one metre further along
                // Z. For z = 1, x = 2 that is a = 7 and b = 12, giving triangles 7, 12, 13 and 7,
                // 13, 8, both facing up.
                int a = z * 5 + x, b = a + 5;
                idx.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }

        road.SetTriangles(v, idx);
    }

    [Fact]
    public void WheelRollsAcrossATessellatedRoadWithoutBumps()
    {
        using var s = new PhysicsScene();
        Road(s);
        var (wheel, rb, ball) = s.Body<SphereCollider>("Wheel", new Vector3(0.3f, 0.33f, 0f), mass: 15f);
        ball.Radius = 0.33f;
        rb.MaxAngularVelocity = float.PositiveInfinity;
        s.StepSeconds(0.5f);
        rb.Velocity = new Vector3(0f, 0f, 10f);
        // Spin = speed / radius = 30.3 rad/s, so the wheel rolls without slipping and friction has
        // no reason to disturb it.
        rb.AngularVelocity = new Vector3(10f / 0.33f, 0f, 0f);
        float worst = 0f;
        // Stops at Z = 30, before the strip ends at 35.
        for (int i = 0; i < 150 && wheel.Transform.Position.Z < 30f; i++)
        {
            s.Step();
            worst = MathF.Max(worst, MathF.Abs(rb.Velocity.Y));
        }

        Assert.True(wheel.Transform.Position.Z > 20f, $"the wheel should have rolled on, is at {wheel.Transform.Position}");
        Assert.True(worst < 0.2f, $"crossing triangle edges should not bounce the wheel, vertical speed reached {worst:F2} m/s");
    }

    [Fact]
    public void BoxSlidesAcrossATessellatedRoadAndSettlesFlat()
    {
        using var s = new PhysicsScene();
        Road(s);
        var (crate, rb, box) = s.Body<BoxCollider>("Crate", new Vector3(0.2f, 0.25f, 0f), mass: 20f);
        box.Size = new Vector3(0.8f, 0.5f, 0.8f);
        box.Material = new PhysicsMaterial { StaticFriction = 0.2f, DynamicFriction = 0.2f };
        s.StepSeconds(0.5f);
        rb.Velocity = new Vector3(0f, 0f, 6f);
        float worst = 0f;
        // At 0.4 × 9.81 m/s² the crate needs 1.53 s to stop, so these 2 s cover the whole slide.
        for (int i = 0; i < 100; i++)
        {
            s.Step();
            worst = MathF.Max(worst, MathF.Abs(rb.Velocity.Y));
        }

        // friction (0.2 + 0.6) / 2 stops it after v² / (2 μ g) = 4.6 m
        Assert.InRange(crate.Transform.Position.Z, 4.2f, 5f);
        Assert.True(worst < 0.3f, $"crossing triangle edges should not kick the crate, vertical speed reached {worst:F2} m/s");
        s.StepSeconds(3f);
        Assert.True(Vector3.Dot(crate.Transform.Up, Vector3.UnitY) > 0.999f, "the crate should sit flat");
        Assert.InRange(crate.Transform.Position.Y, 0.23f, 0.26f);
    }
}
