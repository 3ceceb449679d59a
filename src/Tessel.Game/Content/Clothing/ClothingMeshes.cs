// The shared meshes of the clothing: unit primitives scaled per part, and the composed helmets and cap whose
// shell and visor are separate sub-meshes (slot 0 takes the texture).
using System.Numerics;
using Tessel.Engine.Rendering;

public static class ClothingMeshes
{
    public static readonly Lazy<Mesh> Tube = new(() => Primitives.Capsule(0.5f, 2f, 12, 4, "ClothingTube"));
    public static readonly Lazy<Mesh> Cube = new(() => Primitives.Box(Vector3.One, "ClothingBox"));
    public static readonly Lazy<Mesh> Ball = new(() => Primitives.Sphere(0.5f, 10, 14, "ClothingBall"));

    public static readonly Lazy<Mesh> FullHelmet = new(() => new MeshComposer()
        .Add(Ball.Value, new Vector3(0, 0.1f, 0), Quaternion.Identity, new Vector3(0.27f, 0.28f, 0.29f), subMesh: 0)
        .Add(Cube.Value, new Vector3(0, 0.1f, 0.12f), Quaternion.Identity, new Vector3(0.2f, 0.09f, 0.06f), subMesh: 1)
        .Build("CapaceteIntegral"));

    public static readonly Lazy<Mesh> OpenHelmet = new(() => new MeshComposer()
        .Add(Ball.Value, new Vector3(0, 0.14f, -0.01f), Quaternion.Identity, new Vector3(0.27f, 0.22f, 0.29f), subMesh: 0)
        .Add(Cube.Value, new Vector3(0, 0.2f, 0.14f), Quaternion.Identity, new Vector3(0.2f, 0.02f, 0.08f), subMesh: 1)
        .Build("CapaceteAberto"));

    public static readonly Lazy<Mesh> Cap = new(() => new MeshComposer()
        .Add(Ball.Value, new Vector3(0, 0.17f, 0), Quaternion.Identity, new Vector3(0.23f, 0.14f, 0.24f))
        .Add(Cube.Value, new Vector3(0, 0.175f, 0.14f), Quaternion.Identity, new Vector3(0.18f, 0.015f, 0.12f))
        .Build("Bone"));

    public static readonly Lazy<Mesh> Hair = new(() => Primitives.Sphere(0.5f, 8, 12, "Cabelo"));
}
