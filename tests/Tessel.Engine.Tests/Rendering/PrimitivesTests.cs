/*
 * Checks the shape and facing of the meshes that Primitives and MeshComposer build, and the box
 * that Bounds.Transform returns. Facing is tested triangle by triangle: the cross product of two
 * edges must point against the vertex normals. Shapes and Make share the shape names, so the
 * expected size in one must fit the arguments in the other.
 */
using System.Numerics;
using Tessel.Engine.Rendering;
using Xunit;

namespace Tessel.Engine.Tests.Rendering;

public class PrimitivesTests
{
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "box", new Vector3(1, 2, 3) },
        { "sphere", new Vector3(1, 1, 1) },
        { "cylinder", new Vector3(1, 2, 1) },
        { "cone", new Vector3(1, 1, 1) },
        { "capsule", new Vector3(1, 3, 1) },
        { "plane", new Vector3(4, 0, 6) },
    };

    /// <summary>
    /// An unknown name falls through to the plane, so a shape added to Shapes needs its own arm
    /// here.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Box(new Vector3(1, 2, 3)),
        "sphere" => Primitives.Sphere(0.5f),
        "cylinder" => Primitives.Cylinder(0.5f, 2f),
        "cone" => Primitives.Cone(0.5f, 1f),
        "capsule" => Primitives.Capsule(0.5f, 3f),
        _ => Primitives.Plane(4, 6, 3),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void FrontFacesPointOutwardAndBoundsMatchTheSize(string name, Vector3 size)
    {
        var mesh = Make(name);
        // Round shapes are polygons, so their extent may fall a little short of the diameter.
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 0.03f, $"{name}: bounds {mesh.Bounds.Size} for size {size}");
        var tris = mesh.GetTriangles(0);
        Assert.True(tris.Length >= 6, "a primitive needs triangles");
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[tris[t]], b = mesh.Vertices[tris[t + 1]], c = mesh.Vertices[tris[t + 2]];
            // The sum is left unnormalised because only the sign of the dot products matters.
            var n = mesh.Normals[tris[t]] + mesh.Normals[tris[t + 1]] + mesh.Normals[tris[t + 2]];
            // Game space is left-handed and the renderer mirrors Z: front faces wind against the normal here.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f, $"{name}: triangle {t / 3} winds the wrong way");
            // A plane is left out because its triangle centres lie at the height of the bounds
            // centre, so the dot product would be 0 and fail the strict test.
            if (name != "plane")
            {
                var centre = (a + b + c) / 3f;
                Assert.True(Vector3.Dot(n, centre - mesh.Bounds.Center) > 0f, $"{name}: triangle {t / 3} normal points inwards");
            }
        }
    }

    [Fact]
    public void ComposedMeshTransformsPartsIntoSubMeshesAndKeepsMirroredPartsFacingOut()
    {
        var box = Primitives.Box(1f);
        // The boxes span x 1.5 to 2.5 and -2.5 to -1.5, which together give the bounds below.
        // Scaling X by -1 reverses the winding, so the composer must swap the triangle order of
        // that part to keep it facing out.
        var mesh = new MeshComposer()
            .Add(box, new Vector3(2, 0, 0), subMesh: 0, color: new Color32(255, 0, 0))
            .Add(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-2, 0, 0), subMesh: 1)
            .Build("pair");

        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new Vector3(-2.5f, -0.5f, -0.5f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0.5f), mesh.Bounds.Max);
        Assert.NotNull(mesh.Colors);
        Assert.Equal(new Color32(255, 0, 0), mesh.Colors![mesh.GetTriangles(0)[0]]);
        // The second part was added without a colour; once another part brings colours, it is
        // filled with white.
        Assert.Equal(new Color32(255, 255, 255), mesh.Colors[mesh.GetTriangles(1)[0]]);
        var tris = mesh.GetTriangles(1);
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[tris[t]], b = mesh.Vertices[tris[t + 1]], c = mesh.Vertices[tris[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[tris[t]]) < 0f, "the mirrored part must still face outwards");
        }
    }

    [Fact]
    public void BoundsTransformCoversARotatedBox()
    {
        var b = Bounds.FromCenterSize(Vector3.Zero, new Vector3(2, 2, 2));
        // After a 45 degree turn the corners at distance √2 lie on the X axis, so the width grows
        // from 2 to about 2.83 while the height stays 2.
        var r = b.Transform(Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.Equal(10f, r.Center.X, 4);
        Assert.Equal(2f * MathF.Sqrt(2f), r.Size.X, 4);
        Assert.Equal(2f, r.Size.Y, 4);
    }
}
