// Small helpers to compose the city's static meshes from boxes and flat quads in vertex colours.
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Content.City;

internal sealed class CityMeshes
{
    private static readonly Mesh UnitBox = Primitives.Box(1f);
    private static readonly Mesh UnitQuad = Primitives.Plane(1f, 1f);
    private static readonly Mesh Pole = Primitives.Cylinder(0.5f, 1f, 6);
    private static readonly Mesh Crown = Primitives.Cone(0.5f, 1f, 7);
    private static readonly Mesh Ball = Primitives.Sphere(0.5f, 5, 7);

    private MeshComposer composer = new();

    public int Parts { get; private set; }

    public void Box(Vector3 centre, Vector3 size, Color32 colour, int subMesh = 0, float yawDegrees = 0f, float pitchDegrees = 0f)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, 0f);
        composer.Add(UnitBox, centre, rot, size, subMesh, colour);
        Parts++;
    }

    /// <summary>Four wall strips around a footprint from height y, standing out by proud (window rows).</summary>
    public void Band(GroundRect f, float y, float height, float proud, Color32 colour)
    {
        var c = f.Center(y + (height * 0.5f));
        var up = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f); // the quad's normal from +Y to -Z
        for (int k = 0; k < 4; k++)
        {
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * MathF.PI / 2f);
            var rot = yaw * up; // stand the quad up, then turn it to its side
            float reach = (k % 2 == 0 ? f.Depth : f.Width) * 0.5f + proud;
            var size = k % 2 == 0 ? new Vector3(f.Width - 1.2f, 1f, height) : new Vector3(f.Depth - 1.2f, 1f, height);
            var outward = Vector3.Transform(-Vector3.UnitZ, yaw);
            composer.Add(UnitQuad, c + (outward * reach), rot, size, 0, colour);
        }

        Parts++;
    }

    /// <summary>A flat rectangle facing up at height y.</summary>
    public void Flat(GroundRect r, float y, Color32 colour)
    {
        composer.Add(UnitQuad, r.Center(y), Quaternion.Identity, new Vector3(r.Width, 1f, r.Depth), 0, colour);
        Parts++;
    }

    public void Cylinder(Vector3 baseCentre, float radius, float height, Color32 colour, int subMesh = 0)
    {
        composer.Add(Pole, baseCentre + new Vector3(0, height * 0.5f, 0), Quaternion.Identity, new Vector3(radius * 2f, height, radius * 2f), subMesh, colour);
        Parts++;
    }

    public void Cone(Vector3 baseCentre, float radius, float height, Color32 colour)
    {
        composer.Add(Crown, baseCentre + new Vector3(0, height * 0.5f, 0), Quaternion.Identity, new Vector3(radius * 2f, height, radius * 2f), 0, colour);
        Parts++;
    }

    public void Sphere(Vector3 centre, float radius, Color32 colour, int subMesh = 0)
    {
        composer.Add(Ball, centre, Quaternion.Identity, new Vector3(radius * 2f), subMesh, colour);
        Parts++;
    }

    /// <summary>The mesh so far, and a fresh start.</summary>
    public Mesh Take(string name)
    {
        var m = composer.Build(name);
        composer = new MeshComposer();
        Parts = 0;
        return m;
    }
}
