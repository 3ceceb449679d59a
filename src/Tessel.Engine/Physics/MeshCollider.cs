// Triangle mesh collider for static ground and buildings. Triangles are one-sided: the front face is the one
// whose vertices run clockwise when seen from the front, as in the rest of the engine.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tessel.Engine.Physics;

public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    /// <summary>Sets the mesh in the object's local space: three indices per triangle.</summary>
    public void SetTriangles(IReadOnlyList<Vector3> meshVertices, IReadOnlyList<int> triangleIndices)
    {
        if (triangleIndices.Count % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(triangleIndices));
        foreach (var i in triangleIndices)
        {
            if ((uint)i >= (uint)meshVertices.Count) throw new ArgumentOutOfRangeException(nameof(triangleIndices), $"index {i} outside the {meshVertices.Count} vertices");
        }

        vertices = [.. meshVertices];
        indices = [.. triangleIndices];
        MarkDirty();
    }

    internal override void CreateShapes(Vector3 scale, Quaternion placedRotation, Vector3 placedPosition, List<RigidBodyShape> into)
    {
        if (indices.Length == 0) return;
        var placed = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            placed[i] = Vector3.Transform(vertices[i] * scale, placedRotation) + placedPosition;
        }

        var mesh = TriangleMeshFrom(placed, indices);
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            into.Add(new MeshTriangleShape(this, mesh, i));
        }
    }

    private static TriangleMesh TriangleMeshFrom(JVector[] placed, int[] idx)
    {
        var soup = new List<JTriangle>(idx.Length / 3);
        for (int i = 0; i < idx.Length; i += 3)
        {
            soup.Add(new JTriangle(placed[idx[i]], placed[idx[i + 1]], placed[idx[i + 2]]));
        }

        return new TriangleMesh(soup, ignoreDegenerated: true);
    }
}
