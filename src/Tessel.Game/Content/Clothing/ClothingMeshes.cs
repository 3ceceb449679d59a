// The shared meshes of the clothing: unit primitives scaled per part, and the composed helmets and cap whose
// shell and visor are separate sub-meshes (slot 0 takes the texture).
using System.Numerics;
using Tessel.Engine.Rendering;

public static class ClothingMeshes
{
    public static readonly Lazy<Mesh> Tube = new(() => Primitives.Capsule(0.5f, 2f, 12, 4, "ClothingTube"));
    public static readonly Lazy<Mesh> Cube = new(() => Primitives.Box(Vector3.One, "ClothingBox"));
    public static readonly Lazy<Mesh> Ball = new(() => Primitives.Sphere(0.5f, 10, 14, "ClothingBall"));

    /// <summary>A unit-sized trunk piece (1 x 1 x 1) with rounded ends left and right: shoulders and hips, not box corners.</summary>
    public static readonly Lazy<Mesh> Trunk = new(() => new MeshComposer()
        .Add(Primitives.Capsule(0.5f, 2f, 14, 5), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), new Vector3(1f, 0.5f, 1f))
        .Build("ClothingTrunk"));

    // Shell, chin bar and a visor that bulges from the face like a real one.
    public static readonly Lazy<Mesh> FullHelmet = new(() => new MeshComposer()
        .Add(Ball.Value, new Vector3(0, 0.11f, -0.005f), Quaternion.Identity, new Vector3(0.25f, 0.27f, 0.28f), subMesh: 0)
        .Add(Ball.Value, new Vector3(0, 0.025f, 0.055f), Quaternion.Identity, new Vector3(0.21f, 0.1f, 0.15f), subMesh: 0)
        .Add(Ball.Value, new Vector3(0, 0.115f, 0.075f), Quaternion.Identity, new Vector3(0.22f, 0.12f, 0.14f), subMesh: 1)
        .Build("CapaceteIntegral"));

    public static readonly Lazy<Mesh> OpenHelmet = new(() => new MeshComposer()
        .Add(Ball.Value, new Vector3(0, 0.14f, -0.01f), Quaternion.Identity, new Vector3(0.25f, 0.22f, 0.28f), subMesh: 0)
        .Add(Ball.Value, new Vector3(0, 0.2f, 0.12f), Quaternion.Identity, new Vector3(0.19f, 0.03f, 0.09f), subMesh: 1)
        .Build("CapaceteAberto"));

    public static readonly Lazy<Mesh> Cap = new(() => new MeshComposer()
        .Add(Ball.Value, new Vector3(0, 0.17f, 0), Quaternion.Identity, new Vector3(0.23f, 0.14f, 0.24f))
        .Add(Cube.Value, new Vector3(0, 0.175f, 0.14f), Quaternion.Identity, new Vector3(0.18f, 0.015f, 0.12f))
        .Build("Bone"));

    public static readonly Lazy<Mesh> Hair = new(() => Primitives.Sphere(0.5f, 8, 12, "Cabelo"));
}
