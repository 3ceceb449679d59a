/*
 * Collects mesh parts in a list and merges them into one mesh when Build runs. Add only stores a
 * reference to the source mesh, so its geometry is read at build time and later changes to it show
 * up in the result. Build leaves the list as it is, so calling it again merges the same parts into
 * another new mesh.
 */
using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Builds one mesh from parts, each with its own transform, target sub-mesh and optional vertex colour: how bikes,
/// riders, cars and buildings are put together from primitives.
/// </summary>
public sealed class MeshComposer
{
    private readonly List<(Mesh Mesh, Matrix4x4 Transform, int SubMesh, Color32? Color)> parts = [];

    /// <summary>Adds every sub-mesh of <paramref name="mesh"/> into sub-mesh <paramref name="subMesh"/> of the result.</summary>
    public MeshComposer Add(Mesh mesh, Matrix4x4 transform, int subMesh = 0, Color32? color = null)
    {
        // Build uses this number as an array index, so a bad one is refused here, at the call that
        // passed it.
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        parts.Add((mesh, transform, subMesh, color));
        return this;
    }

    /// <summary>Adds a part placed by position, rotation and scale.</summary>
    public MeshComposer Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, int subMesh = 0, Color32? color = null) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), subMesh, color);

    public MeshComposer Add(Mesh mesh, Vector3 position, int subMesh = 0, Color32? color = null) =>
        Add(mesh, Matrix4x4.CreateTranslation(position), subMesh, color);

    public Mesh Build(string name = "Composite")
    {
        int total = parts.Sum(p => p.Mesh.VertexCount);
        var positions = new Vector3[total];
        var normals = new Vector3[total];
        var uv = new Vector2[total];
        bool anyColor = parts.Any(p => p.Color.HasValue || p.Mesh.Colors is not null);
        var colors = anyColor ? new Color32[total] : null;
        // Sub-mesh numbers may have gaps: parts in 0 and 2 give three lists, with list 1 empty. No
        // parts still gives one empty sub-mesh.
        int subCount = parts.Count == 0 ? 1 : parts.Max(p => p.SubMesh) + 1;
        var tris = Enumerable.Range(0, subCount).Select(_ => new List<int>()).ToArray();
        int offset = 0;
        foreach (var (mesh, m, sub, color) in parts)
        {
            Matrix4x4.Invert(m, out var inv);
            // The inverse transpose keeps normals perpendicular under uneven scale: stretching X
            // by 2 halves a normal's X before it is normalised.
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool flips = m.GetDeterminant() < 0f; // a mirrored part turns its triangles inside out
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                positions[offset + i] = Vector3.Transform(mesh.Vertices[i], m);
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                // A zero normal stays zero, since normalising it would give NaN.
                normals[offset + i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                uv[offset + i] = mesh.UV[i];
                if (colors is not null)
                {
                    // The part's colour wins over the mesh's own; white leaves the material colour
                    // unchanged.
                    colors[offset + i] = color ?? mesh.Colors?[i] ?? new Color32(255, 255, 255);
                }
            }

            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var src = mesh.GetTriangles(s);
                for (int t = 0; t < src.Length; t += 3)
                {
                    // Indices shift by the vertices already merged: with offset 24, triangle 0, 1,
                    // 2 becomes 24, 25, 26, or 24, 26, 25 when mirrored.
                    tris[sub].Add(src[t] + offset);
                    tris[sub].Add(src[t + (flips ? 2 : 1)] + offset);
                    tris[sub].Add(src[t + (flips ? 1 : 2)] + offset);
                }
            }

            offset += mesh.VertexCount;
        }

        var result = new Mesh(name);
        result.Set(positions, normals, uv, tris.Select(t => t.ToArray()).ToList(), colors);
        return result;
    }
}
