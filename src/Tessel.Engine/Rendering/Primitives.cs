/*
 * Builds simple meshes from a few sizes and counts. Each shape method fills its own MeshBuilder
 * with vertices, joins them into triangles by index and hands the result to Build, so nothing is
 * shared between calls. The round shapes except the torus are assembled from three private helpers
 * (sphere band, tube, cap) that append to the builder they are given and therefore count indices
 * from where their own vertices start. Around a full turn the first column of vertices is repeated
 * at the end, so that U can run from 0 to 1 without wrapping back.
 */
using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Procedural meshes centred on the origin (the plane lies at y = 0 facing up; round shapes stand along Y).</summary>
public static class Primitives
{
    /// <summary>
    /// Each face gets four vertices of its own, 24 in all, because a corner shared by three faces
    /// could hold only one normal and the edges would shade as if rounded.
    /// </summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Each row is a face normal with the two directions that span the face. In every row U × V
        // = N, which keeps the corner order the same on all six faces; a new or edited row must
        // hold to that.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            int first = b.VertexCount;
            for (int i = 0; i < 4; i++)
            {
                // The corners run (-,-), (+,-), (+,+), (-,+) in U and V, so they go round the face
                // and Quad can take them in order.
                float su = (i is 1 or 2) ? 1f : -1f, sv = i >= 2 ? 1f : -1f;
                // The sum has ±1 in each axis, and h scales it to the half extents. For size (2,
                // 4, 6), corner 0 of the +X face is (1, -1, 1) * (1, 2, 3) = (1, -2, 3).
                var p = (n + (u * su) + (v * sv)) * h;
                b.Vertex(p, n, new Vector2((su + 1f) * 0.5f, 1f - ((sv + 1f) * 0.5f)));
            }

            b.Quad(first, first + 1, first + 2, first + 3);
        }

        return b.Build(name);
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle at y = 0 facing +Y, split into <paramref name="divisions"/> squares per side.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisions = 1, float uvRepeat = 1f, string name = "Plane")
    {
        var b = new MeshBuilder();
        // Zero or negative divisions fall back to one square, which also keeps the divisions by n
        // below valid.
        int n = Math.Max(1, divisions);
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                float fx = x / (float)n, fz = z / (float)n;
                b.Vertex(new Vector3((fx - 0.5f) * width, 0f, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx * uvRepeat, fz * uvRepeat));
            }
        }

        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // A row holds n + 1 vertices, so the vertex one row further in z is n + 1 later.
                // With n = 2, the square at x = 1, z = 1 starts at 4 and uses 4, 5, 8, 7.
                int i = (z * (n + 1)) + x;
                b.Quad(i, i + 1, i + n + 2, i + n + 1);
            }
        }

        return b.Build(name);
    }

    public static Mesh Sphere(float radius = 0.5f, int rings = 12, int slices = 18, string name = "Sphere")
    {
        var b = new MeshBuilder();
        AddSphereBand(b, radius, rings, slices, 0f, MathF.PI, Vector3.Zero, 0f);
        return b.Build(name);
    }

    /// <summary>A cylinder of the given radius and full height with closed caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 18, string name = "Cylinder")
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        // The side and the caps do not share their rim vertices: the side needs outward normals
        // there and the caps vertical ones, which gives a hard edge.
        AddTube(b, radius, radius, -h, h, segments);
        AddCap(b, radius, h, segments, up: true);
        AddCap(b, radius, -h, segments, up: false);
        return b.Build(name);
    }

    /// <summary>A cone with its base (radius) at -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 18, string name = "Cone")
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        // A top radius of 0 makes AddTube close the side in a point, so no upper cap is needed.
        AddTube(b, radius, 0f, -h, h, segments);
        AddCap(b, radius, -h, segments, up: false);
        return b.Build(name);
    }

    /// <summary>A capsule along Y: total height (caps included) and radius, like a capsule collider.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 18, int capRings = 6, string name = "Capsule")
    {
        var b = new MeshBuilder();
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5. A height below
        // twice the radius gives 0, and the shape becomes a sphere of that radius, taller than
        // asked.
        float half = MathF.Max(0f, (height * 0.5f) - radius);
        AddSphereBand(b, radius, capRings, segments, 0f, MathF.PI * 0.5f, new Vector3(0, half, 0), 0f);
        // The tube meets both half spheres without a visible step because they use the same radius
        // and segment count, and the normals at the joins are horizontal on either side.
        AddTube(b, radius, radius, -half, half, segments);
        AddSphereBand(b, radius, capRings, segments, MathF.PI * 0.5f, MathF.PI, new Vector3(0, -half, 0), 0f);
        return b.Build(name);
    }

    /// <summary>A ring around the Y axis: <paramref name="radius"/> to the middle of the tube, <paramref name="tube"/> its thickness.</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.1f, int segments = 24, int sides = 8, string name = "Torus")
    {
        var b = new MeshBuilder();
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        for (int i = 0; i <= segments; i++)
        {
            float phi = MathF.Tau * i / segments;
            // Points from the axis to the middle of the tube at this angle. The normal below
            // swings between this direction and Y, and it has unit length because the two are
            // perpendicular.
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            for (int j = 0; j <= sides; j++)
            {
                float theta = MathF.Tau * j / sides;
                var n = (dir * MathF.Cos(theta)) + new Vector3(0f, MathF.Sin(theta), 0f);
                // The tube value is used as a radius, so the defaults reach 0.5 + 0.1 = 0.6 from
                // the axis and the ring is 0.2 thick.
                b.Vertex((dir * radius) + (n * tube), n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }

        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                // One ring of the tube takes sides + 1 vertices, so c is the same point of the
                // tube one segment further round.
                int a = (i * (sides + 1)) + j, c = a + sides + 1;
                b.Quad(a, c, c + 1, a + 1);
            }
        }

        return b.Build(name);
    }

    /// <summary>
    /// Theta is measured from the +Y pole: 0 to π is a whole sphere, 0 to π/2 the upper half. V
    /// follows theta / π, so a half sphere covers only half of the V range.
    /// </summary>
    private static void AddSphereBand(MeshBuilder b, float r, int rings, int slices, float theta0, float theta1, Vector3 offset, float vOffset)
    {
        rings = Math.Max(2, rings);
        slices = Math.Max(3, slices);
        int first = b.VertexCount;
        for (int i = 0; i <= rings; i++)
        {
            float theta = theta0 + ((theta1 - theta0) * i / rings);
            for (int j = 0; j <= slices; j++)
            {
                float phi = MathF.Tau * j / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(offset + (n * r), n, new Vector2(j / (float)slices, vOffset + (theta / MathF.PI)));
            }
        }

        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                // With the default 12 rings and 18 slices a row has 19 vertices; c lies directly
                // below a, one row nearer the -Y pole.
                int a = first + (i * (slices + 1)) + j, c = a + slices + 1;
                // Skip the zero-area triangles at the poles.
                if (MathF.Sin(theta0 + ((theta1 - theta0) * i / rings)) > 1e-4f)
                {
                    b.Triangle(a, a + 1, c + 1);
                }

                // The first triangle has its short edge on the upper row and this one on the
                // lower, so each is dropped only where its own row shrinks to a point. The
                // threshold is needed because the sine of a float π is not exactly 0.
                if (MathF.Sin(theta0 + ((theta1 - theta0) * (i + 1) / rings)) > 1e-4f)
                {
                    b.Triangle(a, c + 1, c);
                }
            }
        }
    }

    private static void AddTube(MeshBuilder b, float rBottom, float rTop, float yBottom, float yTop, int segments)
    {
        segments = Math.Max(3, segments);
        // Tilts the normals to stand square on a sloping side. A cone of radius 0.5 and height 1
        // gives 0.5, hence a normal along (1, 0.5); equal radii give 0. The lower bound avoids
        // dividing by zero when a capsule has no straight part.
        float slope = (rBottom - rTop) / MathF.Max(1e-6f, yTop - yBottom);
        int first = b.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = MathF.Tau * j / segments;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Vertex((dir * rBottom) + new Vector3(0, yBottom, 0), n, new Vector2(j / (float)segments, 1f));
            b.Vertex((dir * rTop) + new Vector3(0, yTop, 0), n, new Vector2(j / (float)segments, 0f));
        }

        for (int j = 0; j < segments; j++)
        {
            // Vertices come in pairs, the even one at the bottom and the odd one at the top, so
            // the next column is 2 further on.
            int a = first + (j * 2);
            if (rTop > 0f)
            {
                b.Quad(a, a + 2, a + 3, a + 1);
            }
            else
            {
                // At a tip a + 1 and a + 3 are the same point, so one triangle per segment is
                // enough. The tip is still stored once per column, each with its own normal.
                b.Triangle(a, a + 2, a + 1);
            }
        }
    }

    private static void AddCap(MeshBuilder b, float r, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        // Read after the centre has been added, so that it points to the first rim vertex.
        int first = b.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = MathF.Tau * j / segments;
            // The texture is laid flat on the cap: the rim traces a circle of radius 0.5 round the
            // middle of the UV square.
            b.Vertex(new Vector3(MathF.Cos(phi) * r, y, MathF.Sin(phi) * r), n, new Vector2(0.5f + (MathF.Cos(phi) * 0.5f), 0.5f + (MathF.Sin(phi) * 0.5f)));
        }

        for (int j = 0; j < segments; j++)
        {
            b.Triangle(centre, first + j, first + j + 1);
        }
    }
}
