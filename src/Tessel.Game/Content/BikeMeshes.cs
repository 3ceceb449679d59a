// Drawn parts of the bikes, composed from primitives. Shared by every bike of a model.
using System.Numerics;
using Tessel.Engine.Rendering;

namespace KestrelScripts;

internal static class BikeMeshes
{
    private static readonly Quaternion Sideways = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    private static readonly Quaternion Lengthways = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>Tyre, rim and two spokes (so the spin shows); axle along x, centred.</summary>
    public static Mesh Wheel(float radius, bool bicycle) =>
        new MeshComposer()
            .Add(Primitives.Cylinder(radius, bicycle ? 0.05f : 0.13f, 24), Vector3.Zero, Sideways, Vector3.One, subMesh: 0)
            .Add(Primitives.Cylinder(radius * 0.62f, bicycle ? 0.06f : 0.14f, 18), Vector3.Zero, Sideways, Vector3.One, subMesh: 1)
            .Add(Primitives.Box(new Vector3(0.16f, radius * 1.9f, 0.05f)), Vector3.Zero, subMesh: 1)
            .Add(Primitives.Box(new Vector3(0.16f, 0.05f, radius * 1.9f)), Vector3.Zero, subMesh: 1)
            .Build("Wheel");

    /// <summary>Frame, tank, seat, engine and lamps of a motorbike (paint is sub-mesh 1), or a bicycle frame.</summary>
    public static Mesh Body(BikeTuning t)
    {
        float half = t.body.wheelBase / 2f;
        var c = new MeshComposer();
        if (t.bicycle)
        {
            c.Add(Primitives.Cylinder(0.025f, half * 1.9f), new Vector3(0, 0.42f, 0), Lengthways, Vector3.One, subMesh: 1)
             .Add(Primitives.Cylinder(0.025f, 0.55f), new Vector3(0, 0.25f, -0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f), Vector3.One, subMesh: 1)
             .Add(Primitives.Box(new Vector3(0.14f, 0.05f, 0.24f)), new Vector3(0, 0.62f, -0.2f), subMesh: 0);
            return c.Build("BicycleFrame");
        }

        float len = t.body.chassisSize[2];
        c.Add(Primitives.Box(new Vector3(0.1f, 0.1f, len)), new Vector3(0, 0.3f, 0), subMesh: 0)
         .Add(Primitives.Box(new Vector3(0.3f, 0.3f, 0.4f)), new Vector3(0, 0.2f, 0.05f), subMesh: 0)
         .Add(Primitives.Capsule(0.16f, 0.55f), new Vector3(0, 0.52f, 0.22f), Lengthways, Vector3.One, subMesh: 1)
         .Add(Primitives.Box(new Vector3(0.26f, 0.08f, 0.55f)), new Vector3(0, 0.52f, -0.25f), subMesh: 0)
         .Add(Primitives.Box(new Vector3(0.22f, 0.12f, 0.35f)), new Vector3(0, 0.45f, -0.6f), subMesh: 1)
         .Add(Primitives.Cylinder(0.045f, 0.5f), new Vector3(0.12f, 0.15f, -0.45f), Lengthways, Vector3.One, subMesh: 0)
         .Add(Primitives.Sphere(0.09f), new Vector3(0, 0.62f, half - 0.02f), subMesh: 2)
         .Add(Primitives.Box(new Vector3(0.12f, 0.06f, 0.04f)), new Vector3(0, 0.5f, -0.78f), subMesh: 3);
        return c.Build("BikeBody");
    }

    public static Mesh Handlebar(bool bicycle) =>
        new MeshComposer()
            .Add(Primitives.Cylinder(0.02f, bicycle ? 0.55f : 0.7f), Vector3.Zero, Sideways, Vector3.One)
            .Add(Primitives.Cylinder(0.03f, 0.12f), new Vector3(0.3f, 0, 0), Sideways, Vector3.One)
            .Add(Primitives.Cylinder(0.03f, 0.12f), new Vector3(-0.3f, 0, 0), Sideways, Vector3.One)
            .Build("Handlebar");

    /// <summary>Two fork legs from the steering head down to the axle (local origin at the head).</summary>
    public static Mesh Fork(float length) =>
        new MeshComposer()
            .Add(Primitives.Cylinder(0.025f, length), new Vector3(0.09f, -length / 2f, 0), Quaternion.Identity, Vector3.One)
            .Add(Primitives.Cylinder(0.025f, length), new Vector3(-0.09f, -length / 2f, 0), Quaternion.Identity, Vector3.One)
            .Build("Fork");

    /// <summary>Swing arm from its pivot back to the rear axle.</summary>
    public static Mesh SwingArm(float length) =>
        new MeshComposer()
            .Add(Primitives.Box(new Vector3(0.03f, 0.05f, length)), new Vector3(0.09f, 0, -length / 2f), subMesh: 0)
            .Add(Primitives.Box(new Vector3(0.03f, 0.05f, length)), new Vector3(-0.09f, 0, -length / 2f), subMesh: 0)
            .Build("SwingArm");

    public static Mesh Spring() => Primitives.Cylinder(0.035f, 0.3f, 10, "Spring");

    public static Mesh Pedals() =>
        new MeshComposer()
            .Add(Primitives.Cylinder(0.08f, 0.02f, 16), Vector3.Zero, Sideways, Vector3.One)
            .Add(Primitives.Box(new Vector3(0.02f, 0.32f, 0.03f)), Vector3.Zero)
            .Add(Primitives.Box(new Vector3(0.1f, 0.02f, 0.05f)), new Vector3(0.08f, 0.16f, 0))
            .Add(Primitives.Box(new Vector3(0.1f, 0.02f, 0.05f)), new Vector3(-0.08f, -0.16f, 0))
            .Build("Pedals");
}
