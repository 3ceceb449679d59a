using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Triangle geometry in game space (left-handed: X right, Y up, Z forward), with one index list per sub-mesh so a
/// renderer can give each its own material. Front faces wind so that cross(b - a, c - a) points away from the
/// outward normal; <see cref="MeshBuilder"/> takes care of it. Backends upload by <see cref="Version"/>.
/// </summary>
public sealed class Mesh
{
    private readonly List<int[]> subMeshes = [];
    private Bounds[] subMeshBounds = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] UV { get; private set; } = [];

    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color32[]? Colors { get; private set; }

    public int SubMeshCount => subMeshes.Count;
    public int VertexCount => Vertices.Length;
    public Bounds Bounds { get; private set; } = Bounds.Empty;
    public int Version { get; private set; }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>Local box around one sub-mesh (where a lamp material sits on a larger model).</summary>
    public Bounds GetSubMeshBounds(int subMesh) => subMeshBounds[subMesh];

    public int TriangleCount => subMeshes.Sum(s => s.Length) / 3;

    /// <summary>Replaces the whole geometry. Arrays are kept, not copied.</summary>
    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uv, IReadOnlyList<int[]> triangles, Color32[]? colors = null)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length || (colors is not null && colors.Length != vertices.Length))
        {
            throw new ArgumentException("normals, uv and colours need one entry per vertex");
        }

        foreach (var t in triangles)
        {
            if (t.Length % 3 != 0 || t.Any(i => (uint)i >= (uint)vertices.Length))
            {
                throw new ArgumentException("triangle lists need whole triangles of valid vertex indices");
            }
        }

        Vertices = vertices;
        Normals = normals;
        UV = uv;
        Colors = colors;
        subMeshes.Clear();
        subMeshes.AddRange(triangles);
        var b = Bounds.Empty;
        foreach (var v in vertices)
        {
            b = b.Encapsulate(v);
        }

        Bounds = b;
        subMeshBounds = new Bounds[subMeshes.Count];
        for (int s = 0; s < subMeshes.Count; s++)
        {
            var sb = Bounds.Empty;
            foreach (int i in subMeshes[s])
            {
                sb = sb.Encapsulate(vertices[i]);
            }

            subMeshBounds[s] = sb;
        }

        Version++;
    }

    public override string ToString() => Name;
}
