// Ground, streets with their markings, ramps and the walls around the city.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Content.City;

public static partial class CityBuilder
{
    private static readonly Color32 Grass = new(92, 140, 70);
    private static readonly Color32 Asphalt = new(62, 64, 68);
    private static readonly Color32 Marking = new(236, 236, 228);
    private static readonly Color32 Yellow = new(232, 190, 40);
    private static readonly Color32 Concrete = new(168, 166, 160);

    private static void BuildGround(World world, Transform parent, CityLayout layout, Material material)
    {
        var ground = GroundObject(world, parent, "Ground");
        // The ground reaches 20 m past the bounds on each side, so the boundary walls stand on it.
        float size = (CityLayout.BoundsHalfSize * 2f) + 40f;
        // The box is 2 thick and centred at -1, so its top is exactly y = 0. It is the collider
        // under streets, strip and unraised blocks; the surfaces drawn above it only add colour.
        AddBox(ground, new Vector3(0f, -1f, 0f), new Vector3(size, 2f, size));

        var m = new CityMeshes();
        m.Flat(new GroundRect(-size * 0.5f, -size * 0.5f, size * 0.5f, size * 0.5f), 0f, Grass);
        // One asphalt square covers the whole street grid, and the blocks are laid on top of it.
        // The half width of the first X line serves for all four sides, so the outermost lines are
        // expected to be no wider.
        float edge = CityLayout.Extent + layout.XLines[0].HalfWidth;
        m.Flat(new GroundRect(-edge, -edge, edge, edge), 0.01f, Asphalt);
        Static(world, ground.Transform, "Surface", m.Take("Ground"), false, material);

        // The wheelie strip: asphalt with edge lines, a start line and a mark every 100 m.
        var strip = layout.WheelieStrip;
        m.Flat(strip, 0.01f, Asphalt);
        m.Flat(new GroundRect(strip.MinX, strip.MinZ + 0.3f, strip.MaxX, strip.MinZ + 0.5f), 0.02f, Marking);
        m.Flat(new GroundRect(strip.MinX, strip.MaxZ - 0.5f, strip.MaxX, strip.MaxZ - 0.3f), 0.02f, Marking);
        for (float x = strip.MinX + 10f; x < strip.MaxX; x += 100f)
        {
            // The first mark is the start line, white and 1.2 wide; the later ones are yellow and
            // 0.4 wide. The equality test holds on the first pass because x was set from the same
            // expression. Changing the 10 m offset means changing it in all three places.
            m.Flat(new GroundRect(x, strip.MinZ + 0.5f, x + (x == strip.MinX + 10f ? 1.2f : 0.4f), strip.MaxZ - 0.5f), 0.02f, x == strip.MinX + 10f ? Marking : Yellow);
        }

        Static(world, ground.Transform, "Wheelie strip", m.Take("Wheelie strip"), false, material);

        for (int i = 0; i < CityLayout.LineCount; i++)
        {
            // An X line has a fixed x and runs along z, so the Z lines are the streets that cut
            // it, and the reverse for Z lines. Both lists need at least LineCount entries.
            AddMarkings(m, layout.XLines[i], layout.ZLines, northSouth: true);
            Static(world, ground.Transform, $"Markings X{i}", m.Take("Markings"), false, material);
            AddMarkings(m, layout.ZLines[i], layout.XLines, northSouth: false);
            Static(world, ground.Transform, $"Markings Z{i}", m.Take("Markings"), false, material);
        }
    }

    /// <summary>Centre dashes (a yellow median on avenues), lane dividers and crossings along one street line.</summary>
    private static void AddMarkings(CityMeshes m, RoadLine line, IReadOnlyList<RoadLine> cross, bool northSouth)
    {
        // Markings lie 0.01 above the asphalt so that the two do not flicker.
        const float y = 0.02f;
        // Each pass covers the stretch between two neighbouring crossing streets, so the lines
        // must be sorted by rising coordinate. Fewer than two lines give no markings.
        for (int k = 0; k + 1 < cross.Count; k++)
        {
            // The stretch starts and ends 1 m clear of the crossing streets. With lines at 0 and
            // 100 and half widths of 5, a is 6 and b is 94.
            float a = cross[k].Coordinate + cross[k].HalfWidth + 1f, b = cross[k + 1].Coordinate - cross[k + 1].HalfWidth - 1f;
            // Maps a distance along the street and a sideways offset to ground axes, so the code
            // below serves both directions.
            GroundRect Along(float from, float to, float offset, float width) => northSouth
                ? new GroundRect(line.Coordinate + offset - (width * 0.5f), from, line.Coordinate + offset + (width * 0.5f), to)
                : new GroundRect(from, line.Coordinate + offset - (width * 0.5f), to, line.Coordinate + offset + (width * 0.5f));
            if (line.IsAvenue)
            {
                m.Flat(Along(a, b, -0.7f, 0.15f), y, Yellow);
                m.Flat(Along(a, b, 0.7f, 0.15f), y, Yellow);
            }

            // Dashes are 3 long with gaps of 5, and one that would reach b is left out. With a = 6
            // and b = 94 they start at 8, 16 and so on up to 88.
            for (float s = a + 2f; s + 3f < b; s += 8f)
            {
                if (line.IsAvenue)
                {
                    // The divider lies one lane width beyond the edge of the median, mirrored for
                    // the other direction.
                    float mid = (line.Median * 0.5f) + RoadLine.LaneWidth;
                    m.Flat(Along(s, s + 3f, mid, 0.12f), y, Marking);
                    m.Flat(Along(s, s + 3f, -mid, 0.12f), y, Marking);
                }
                else
                {
                    m.Flat(Along(s, s + 3f, 0f, 0.14f), y, Marking);
                }
            }

            // Zebra crossings at both ends of the block.
            foreach (float at in new[] { a - 0.5f, b - 2.5f })
            {
                // Stripes are 0.5 wide and 1.2 apart across the street. A half width of 5 gives
                // eight, centred from -4.4 to 4.0.
                for (float o = -line.HalfWidth + 0.6f; o < line.HalfWidth - 0.3f; o += 1.2f) m.Flat(Along(at, at + 3f, o, 0.5f), y, Marking);
            }
        }
    }

    private static void BuildRamps(World world, Transform parent, CityLayout layout, Material material)
    {
        var holder = new SceneObject(world, "Ramps", parent);
        var m = new CityMeshes();
        int n = 0;
        foreach (var r in layout.Ramps)
        {
            // The plank is as long as the hypotenuse, not the ground length: a length of 4 and a
            // height of 3 give 5, at about 36.9 degrees.
            float slope = MathF.Sqrt((r.Length * r.Length) + (r.Height * r.Height));
            float angle = MathF.Atan2(r.Height, r.Length) * 180f / MathF.PI;
            const float thick = 0.3f;
            // Pitching the nose up is a negative X angle; the top face runs from the foot to the lip.
            var rot = Euler.ToQuaternion(new Vector3(-angle, r.HeadingDegrees, 0f));
            var dir = CityLayout.HeadingVector(r.HeadingDegrees);
            var normal = Vector3.Transform(Vector3.UnitY, rot);
            // Starts at the midpoint between foot and lip, then sinks half the thickness along the
            // plank's normal. This way the top face, not the middle of the plank, meets the ground
            // at the foot and r.Height at the lip.
            var centre = r.Foot + (dir * (r.Length * 0.5f)) + new Vector3(0, r.Height * 0.5f, 0) - (normal * (thick * 0.5f));
            var ramp = GroundObject(world, holder.Transform, $"Ramp {++n}");
            ramp.Transform.SetPositionAndRotation(centre, rot);
            // Collider and mesh use the ramp's local axes, with z along the slope, so both are
            // centred on zero and turn with the transform.
            AddBox(ramp, Vector3.Zero, new Vector3(r.Width, thick, slope));
            m.Box(Vector3.Zero, new Vector3(r.Width, thick, slope), new Color32(200, 120, 40));
            // The warning stripe lies on the top face and covers 0.1 to 0.5 m back from the lip.
            m.Box(new Vector3(0, thick * 0.5f + 0.01f, slope * 0.5f - 0.3f), new Vector3(r.Width, 0.02f, 0.4f), Yellow);
            Static(world, ramp.Transform, "Plank", m.Take("Ramp"), material);

            // The wall under the lip.
            var back = GroundObject(world, holder.Transform, $"Ramp {n} support");
            // Only the heading is applied, so the support stays upright. It is 0.4 deep and
            // centred 0.2 before the end of the ramp, which brings its outer face directly under
            // the lip.
            back.Transform.SetPositionAndRotation(r.Foot + (dir * (r.Length - 0.2f)) + new Vector3(0, r.Height * 0.5f, 0), Euler.ToQuaternion(new Vector3(0f, r.HeadingDegrees, 0f)));
            AddBox(back, Vector3.Zero, new Vector3(r.Width, r.Height, 0.4f));
            m.Box(Vector3.Zero, new Vector3(r.Width, r.Height, 0.4f), new Color32(150, 150, 150));
            Static(world, back.Transform, "Support", m.Take("Ramp support"), material);
        }
    }

    private static void BuildBounds(World world, Transform parent, CityLayout layout, Material material)
    {
        var walls = new SceneObject(world, "Bounds", parent);
        // Each wall is 2 thick and centred 1 m outside h, so its inner face is exactly at
        // BoundsHalfSize. The extra 4 m of length takes the walls to h + 2 at both ends, which
        // closes the corners.
        float h = CityLayout.BoundsHalfSize, len = (h * 2f) + 4f;
        const float height = 8f, thick = 2f;
        var m = new CityMeshes();
        (Vector3 Centre, Vector3 Size)[] sides =
        [
            (new Vector3(0, height * 0.5f, h + 1f), new Vector3(len, height, thick)),
            (new Vector3(0, height * 0.5f, -h - 1f), new Vector3(len, height, thick)),
            (new Vector3(h + 1f, height * 0.5f, 0), new Vector3(thick, height, len)),
            (new Vector3(-h - 1f, height * 0.5f, 0), new Vector3(thick, height, len)),
        ];
        foreach (var (c, s) in sides)
        {
            // The four colliders sit on one object and the four boxes share one mesh.
            AddBox(walls, c, s);
            m.Box(c, s, Concrete);
        }

        Static(world, walls.Transform, "Walls", m.Take("Walls"), material);
    }
}
