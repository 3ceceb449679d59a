using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles for a <see cref="Mesh"/>. Triangles are oriented from their vertex normals, so
/// generators never have to think about winding (the renderer mirrors Z, which flips it).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color32> colors = [];
    private readonly List<List<int>> subMeshes = [[]];
    private bool hasColors;

    public int VertexCount => positions.Count;

    /// <summary>Sub-mesh that <see cref="Triangle"/> adds to.</summary>
    public int CurrentSubMesh { get; set; }

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color32? color = null)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color ?? new Color32(255, 255, 255));
        hasColors |= color.HasValue;
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle facing its vertices' normals, whichever order the indices come in.</summary>
    public void Triangle(int a, int b, int c)
    {
        var n = normals[a] + normals[b] + normals[c];
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        while (subMeshes.Count <= CurrentSubMesh)
        {
            subMeshes.Add([]);
        }

        var list = subMeshes[CurrentSubMesh];
        if (Vector3.Dot(cross, n) > 0f)
        {
            list.Add(a);
            list.Add(c);
            list.Add(b);
        }
        else
        {
            list.Add(a);
            list.Add(b);
            list.Add(c);
        }
    }

    /// <summary>Two triangles a-b-c and a-c-d.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Adds a triangle exactly as given (already in front-face order).</summary>
    public void RawTriangle(int a, int b, int c)
    {
        while (subMeshes.Count <= CurrentSubMesh)
        {
            subMeshes.Add([]);
        }

        subMeshes[CurrentSubMesh].AddRange([a, b, c]);
    }

    public Mesh Build(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        mesh.Set([.. positions], [.. normals], [.. uvs], subMeshes.Select(s => s.ToArray()).ToList(), hasColors ? [.. colors] : null);
        return mesh;
    }
}
