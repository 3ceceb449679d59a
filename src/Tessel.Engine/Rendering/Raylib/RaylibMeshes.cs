/*
 * Turns engine meshes into raylib meshes on request and hands back the same copies until the
 * mesh's version changes. Get looks a mesh up by reference; on a miss or a stale version, Upload
 * cuts each sub-mesh into parts that 16-bit indices can address, and Build fills and uploads each
 * part. Get stamps the entry with the frame counter, which EndFrame advances before it releases
 * entries with too old a stamp. The arrays Get returns stay owned by this cache and become invalid
 * once the mesh is re-uploaded or released, so fetch them again for each draw.
 */
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Tessel.Engine.Rendering.Raylib;

/// <summary>
/// GPU copies of engine meshes: one list of raylib meshes per sub-mesh (split at 65 535 vertices, raylib's 16-bit
/// index limit). Re-uploads when a mesh's version moves; frees on release and dispose.
/// </summary>
internal sealed class RaylibMeshes : IDisposable
{
    /// <summary>
    /// A full part's highest local index is 65534, so the cast to ushort in Upload cannot wrap.
    /// </summary>
    private const int MaxVertices = 65535;

    /// <summary>Meshes not drawn for this many frames are freed (a destroyed object's own mesh, say).</summary>
    private const int IdleFrames = 600;

    /// <summary>
    /// Keyed by reference, so two meshes with equal content keep separate copies. An entry also
    /// keeps its engine mesh alive until it is released.
    /// </summary>
    private readonly Dictionary<Mesh, Entry> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> idle = [];
    private long frame;

    public RlMesh[][] Get(Mesh mesh)
    {
        if (uploaded.TryGetValue(mesh, out var e))
        {
            e.LastUsed = frame;
            if (e.Version == mesh.Version)
            {
                return e.Parts;
            }

            // The assignment further down drops the last reference to these parts, so they have to
            // be freed first.
            Unload(e.Parts);
        }

        var parts = new RlMesh[mesh.SubMeshCount][];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            parts[s] = Upload(mesh, mesh.GetTriangles(s));
        }

        uploaded[mesh] = new Entry { Parts = parts, Version = mesh.Version, LastUsed = frame };
        return parts;
    }

    /// <summary>Called once per drawn frame; now and then frees meshes that stopped being drawn.</summary>
    public void EndFrame()
    {
        frame++;
        // Sweeps on every 120th frame only. A mesh last drawn at frame 100 passes the limit at 701
        // and is freed by the sweep at 720.
        if (frame % 120 != 0)
        {
            return;
        }

        idle.Clear();
        foreach (var (mesh, e) in uploaded)
        {
            if (frame - e.LastUsed > IdleFrames)
            {
                idle.Add(mesh);
            }
        }

        // Released in a second loop so that the dictionary is not changed while it is being
        // walked.
        foreach (var mesh in idle)
        {
            Release(mesh);
        }
    }

    public void Release(Mesh mesh)
    {
        // A mesh that was never uploaded is simply ignored, so static batches that were never
        // drawn can be released as well.
        if (uploaded.Remove(mesh, out var e))
        {
            Unload(e.Parts);
        }
    }

    public void Dispose()
    {
        foreach (var e in uploaded.Values)
        {
            Unload(e.Parts);
        }

        uploaded.Clear();
    }

    private sealed class Entry
    {
        public required RlMesh[][] Parts { get; init; }

        public int Version { get; init; }

        public long LastUsed { get; set; }
    }

    private static void Unload(RlMesh[][] parts)
    {
        foreach (var list in parts)
        {
            foreach (var m in list)
            {
                Raylib_cs.Raylib.UnloadMesh(m);
            }
        }
    }

    /// <summary>
    /// Renumbers the vertices one sub-mesh uses: order lists the source vertices of the current
    /// part, and remap gives each its place in that list. Triangles 7, 9, 7 give order 7, 9 and
    /// indices 0, 1, 0.
    /// </summary>
    private static RlMesh[] Upload(Mesh mesh, int[] tris)
    {
        var result = new List<RlMesh>();
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var indices = new List<ushort>();
        for (int t = 0; t < tris.Length; t += 3)
        {
            // Room for three new vertices is demanded even if the triangle shares some, so no
            // triangle straddles two parts. With 65532 vertices it still fits; with 65533 a new
            // part begins.
            if (order.Count + 3 > MaxVertices)
            {
                result.Add(Build(mesh, order, indices));
                remap.Clear();
                order.Clear();
                indices.Clear();
            }

            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (!remap.TryGetValue(v, out int local))
                {
                    local = order.Count;
                    order.Add(v);
                    remap[v] = local;
                }

                indices.Add((ushort)local);
            }
        }

        // An empty sub-mesh yields an empty array, which keeps the outer array aligned with the
        // sub-mesh numbers.
        if (indices.Count > 0)
        {
            result.Add(Build(mesh, order, indices));
        }

        return [.. result];
    }

    private static unsafe RlMesh Build(Mesh mesh, List<int> order, List<ushort> indices)
    {
        int n = order.Count;
        // The arrays come from raylib's allocator because UnloadMesh later frees them along with
        // the GPU buffers.
        var m = new RlMesh
        {
            VertexCount = n,
            TriangleCount = indices.Count / 3,
            Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort))),
        };
        var colors = mesh.Colors;
        if (colors is not null)
        {
            m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
        }

        for (int i = 0; i < n; i++)
        {
            int v = order[i];
            Vector3 p = mesh.Vertices[v], nn = mesh.Normals[v];
            Vector2 uv = mesh.UV[v];
            m.Vertices[(i * 3) + 0] = p.X;
            m.Vertices[(i * 3) + 1] = p.Y;
            m.Vertices[(i * 3) + 2] = p.Z;
            m.Normals[(i * 3) + 0] = nn.X;
            m.Normals[(i * 3) + 1] = nn.Y;
            m.Normals[(i * 3) + 2] = nn.Z;
            m.TexCoords[(i * 2) + 0] = uv.X;
            m.TexCoords[(i * 2) + 1] = uv.Y;
            if (colors is not null)
            {
                var c = colors[v];
                m.Colors[(i * 4) + 0] = c.R;
                m.Colors[(i * 4) + 1] = c.G;
                m.Colors[(i * 4) + 2] = c.B;
                m.Colors[(i * 4) + 3] = c.A;
            }
        }

        for (int i = 0; i < indices.Count; i++)
        {
            m.Indices[i] = indices[i];
        }

        // Passed by ref because the upload writes the GPU buffer ids into the struct; a copy taken
        // earlier would lack them. False asks for static buffers, as changed meshes are rebuilt.
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }
}
