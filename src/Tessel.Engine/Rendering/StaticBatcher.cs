/*
 * Keeps a list of static renderers and turns it into world-space batches on demand. Add, Remove
 * and MarkDirty only set a flag; the work happens in Refresh, which also compares a hash of the
 * members' versions to notice changes nobody reported. Rebuild starts from nothing, sorts
 * sub-meshes into Builder objects by a shared key and turns those into Batches. Call Refresh
 * before reading Batches or Unbatched, as both reflect the last rebuild.
 */
using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Merges static mesh renderers into few large meshes, grouped by area cell and by what cannot be baked into vertex
/// colours (texture, tiling, lighting, shadow casting). Rebuilds when a member moves, changes materials or leaves.
/// Glowing or transparent materials are not merged; those renderers draw one by one.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>
    /// Side of a square grid cell in world units on X and Z; height plays no part in the grouping.
    /// </summary>
    private const float CellSize = 64f;
    private const int MaxVertices = 60000;

    /// <summary>
    /// Duplicates are not filtered: a renderer added twice is merged twice, and Remove takes out
    /// one entry.
    /// </summary>
    private readonly List<MeshRenderer> members = [];
    private readonly List<MeshRenderer> unbatched = [];
    private bool dirty;
    private long signature;

    public List<StaticBatch> Batches { get; } = [];

    /// <summary>Bumps on every rebuild, so backends can drop the GPU copies of old batches.</summary>
    public int Generation { get; private set; }

    public int MemberCount => members.Count;

    /// <summary>Static renderers that must draw individually (glow or transparency).</summary>
    public IReadOnlyList<MeshRenderer> Unbatched => unbatched;

    public void Add(MeshRenderer r)
    {
        members.Add(r);
        dirty = true;
    }

    public void Remove(MeshRenderer r)
    {
        if (members.Remove(r))
        {
            dirty = true;
        }
    }

    /// <summary>
    /// Forces the next Refresh to rebuild even when the signature is unchanged.
    /// </summary>
    public void MarkDirty() => dirty = true;

    /// <summary>Rebuilds when anything merged has changed since the last build.</summary>
    public void Refresh()
    {
        long sig = Signature();
        if (!dirty && sig == signature)
        {
            return;
        }

        // Cleared before Rebuild, so a MarkDirty raised while it runs still counts for the next
        // Refresh.
        dirty = false;
        signature = sig;
        Rebuild();
    }

    /// <summary>
    /// Folds versions into one number by multiplying by 31 at each step, which makes the result
    /// depend on member order as well as on the values. It walks all members and their materials on
    /// each Refresh but reads no vertices.
    /// </summary>
    private long Signature()
    {
        long h = members.Count;
        foreach (var r in members)
        {
            h = (h * 31) + r.Transform.Version;
            h = (h * 31) + (r.Mesh?.Version ?? 0) + (r.MaterialsChanged * 7);
            foreach (var m in r.SharedMaterials)
            {
                h = (h * 31) + m.Version;
            }
        }

        return h;
    }

    /// <summary>
    /// A batch carries colour, texture and a lit flag but no glow or blending state, so such
    /// materials cannot be represented in it.
    /// </summary>
    private static bool CanBake(Material m) => !m.Transparent && !m.IsKeywordEnabled(Material.EmissionKeyword);

    private void Rebuild()
    {
        Batches.Clear();
        unbatched.Clear();
        Generation++;
        var groups = new Dictionary<(int, int, Texture?, bool, Vector2, bool), Builder>();
        foreach (var r in members)
        {
            var mesh = r.Mesh;
            // Renderers without geometry go into neither list, but they stay members and are
            // picked up once their mesh version changes the signature.
            if (mesh is null || mesh.SubMeshCount == 0)
            {
                continue;
            }

            var mats = r.SharedMaterials;
            // One unsuitable material keeps the whole renderer out. Merging only its other
            // sub-meshes would draw them twice, once in the batch and once with the renderer.
            if (mats.Any(m => !CanBake(m)))
            {
                unbatched.Add(r);
                continue;
            }

            var world = r.Transform.LocalToWorld;
            var centre = Vector3.Transform(mesh.Bounds.Center, world);
            // Floor rather than a plain cast, which rounds towards zero: x = -10 gives cell -1,
            // while a cast would give 0 and make the cells around the origin double width.
            int cx = (int)MathF.Floor(centre.X / CellSize), cz = (int)MathF.Floor(centre.Z / CellSize);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                // Sub-meshes beyond the material list reuse the last material: with 2 materials,
                // sub-mesh 2 takes index 1. With no materials the defaults are white, untextured
                // and lit.
                var mat = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
                var key = (cx, cz, mat?.MainTexture, mat?.Unlit ?? false, mat?.MainTextureScale ?? Vector2.One, r.CastShadows);
                // Uses the full mesh vertex count as an upper limit, since Append may copy fewer.
                // With 59000 vertices held and a mesh of 2000, the full builder is turned into a
                // batch and a new one takes over its key.
                if (!groups.TryGetValue(key, out var b) || b.VertexCount + mesh.VertexCount > MaxVertices)
                {
                    if (b is not null)
                    {
                        Batches.Add(b.Build());
                    }

                    b = new Builder(key.Item3, key.Item4, key.Item5, key.Item6);
                    groups[key] = b;
                }

                b.Append(mesh, s, world, mat?.Color ?? Color.White);
            }
        }

        // Builders replaced on reaching the limit were already added above; these are the last
        // ones for their keys.
        foreach (var b in groups.Values)
        {
            if (b.VertexCount > 0)
            {
                Batches.Add(b.Build());
            }
        }
    }

    private sealed class Builder(Texture? texture, bool unlit, Vector2 uvScale, bool castShadows)
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<Color32> colors = [];
        private readonly List<int> indices = [];

        public int VertexCount => positions.Count;

        public void Append(Mesh mesh, int subMesh, Matrix4x4 world, Color tint)
        {
            Matrix4x4.Invert(world, out var inv);
            // The inverse transpose keeps normals perpendicular to their surfaces under
            // non-uniform scale, where the plain world matrix would tilt them.
            var normalMatrix = Matrix4x4.Transpose(inv);
            // A negative determinant means the transform mirrors, for example scale (-1, 1, 1).
            // Triangles a, b, c are then written as a, c, b so that their front sides still face
            // outwards.
            bool flips = world.GetDeterminant() < 0f;
            var tris = mesh.GetTriangles(subMesh);
            // Only the vertices this sub-mesh uses, so multi-material meshes do not duplicate everything.
            var remap = new Dictionary<int, int>();
            for (int t = 0; t < tris.Length; t += 3)
            {
                int a = Map(tris[t]), b = Map(tris[t + 1]), c = Map(tris[t + 2]);
                indices.Add(a);
                indices.Add(flips ? c : b);
                indices.Add(flips ? b : c);
            }

            // Returns the batch index for a mesh vertex, copying it on first use. A quad with
            // indices 0, 1, 2, 0, 2, 3 adds 4 vertices, not 6. The four vertex lists must grow
            // together, as one index addresses them all.
            int Map(int i)
            {
                if (remap.TryGetValue(i, out int j))
                {
                    return j;
                }

                j = positions.Count;
                positions.Add(Vector3.Transform(mesh.Vertices[i], world));
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                // A zero normal is kept as it is, because normalising it would divide by zero and
                // give NaN.
                normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
                uvs.Add(mesh.UV[i]);
                var vc = mesh.Colors?[i].ToColor() ?? Color.White;
                colors.Add((vc * tint).ToColor32());
                remap[i] = j;
                return j;
            }
        }

        public StaticBatch Build()
        {
            var mesh = new Mesh("StaticBatch");
            // Positions are already in world space, so the bounds read from this mesh are world
            // bounds too.
            mesh.Set([.. positions], [.. normals], [.. uvs], [indices.ToArray()], [.. colors]);
            return new StaticBatch(mesh, texture, unlit, uvScale, castShadows, mesh.Bounds);
        }
    }
}
