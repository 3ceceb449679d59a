// Blocks: pavements with kerbs, the buildings on them, park trees, the plaza, street lights and the garage.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Content.City;

public static partial class CityBuilder
{
    /// <summary>
    /// The palette is shared across the class: the plaza fountain below takes its Concrete from the
    /// ground palette, so recolouring one entry can change several builders.
    /// </summary>
    private static readonly Color32 Pavement = new(182, 180, 172);
    private static readonly Color32 Kerb = new(140, 140, 136);
    private static readonly Color32 Paving = new(196, 188, 170);
    private static readonly Color32 ParkGrass = new(104, 160, 78);
    private static readonly Color32 PlazaStone = new(210, 198, 172);
    private static readonly Color32 LotAsphalt = new(84, 86, 92);
    private static readonly Color32 WindowGlass = new(52, 72, 96);
    private static readonly Color32 Trunk = new(96, 70, 46);
    private static readonly Color32 Leaves = new(58, 120, 52);
    private static readonly Color32 LampPost = new(70, 74, 80);
    private static readonly Color32 LampHead = new(255, 240, 200);

    /// <summary>
    /// One mesh builder is refilled for each block, so the code relies on Take handing over the
    /// finished mesh and leaving m empty. Buildings, trees and lights follow as separate passes
    /// over the whole layout. The street lights get their own builder, so their parts cannot end up
    /// in a block surface.
    /// </summary>
    private static void BuildBlocks(World world, Transform parent, CityLayout layout, Material material)
    {
        var holder = new SceneObject(world, "Blocks", parent);
        var m = new CityMeshes();
        var lamps = new CityMeshes();
        foreach (var b in layout.Blocks)
        {
            var obj = GroundObject(world, holder.Transform, $"Block {b.I}-{b.J}");
            var a = b.Area;
            float top = CityLayout.KerbHeight;
            if (b.Raised)
            {
                // The collider has the same size as the kerb box, centred at half its height so
                // that it stands on y = 0 and its top is at KerbHeight. The thin layers drawn on
                // it have no collider.
                AddBox(obj, a.Center(top * 0.5f), new Vector3(a.Width, top, a.Depth));
                m.Box(a.Center(top * 0.5f), new Vector3(a.Width, top, a.Depth), Kerb);
                // Each layer sits 2 mm above the one below (0.002 pavement, 0.004 inner surface,
                // 0.006 park paths), because faces at equal height would flicker. A new layer
                // needs its own step.
                m.Flat(a.Inset(0.3f), top + 0.002f, Pavement);
                var inner = a.Inset(CityLayout.SidewalkWidth);
                m.Flat(inner, top + 0.004f, b.Kind switch { BlockKind.Park => ParkGrass, BlockKind.Plaza => PlazaStone, _ => Paving });
                if (b.Kind == BlockKind.Park) AddParkPaths(m, inner, top + 0.006f);
                if (b.Kind == BlockKind.Plaza) AddPlaza(m, obj, inner, top);
            }
            else
            {
                // A block that is not raised has no collider of its own; the ground box carries
                // it. The height 0.014 lies between the street asphalt at 0.01 and the garage
                // floor at 0.016.
                m.Flat(a, 0.014f, LotAsphalt);
            }

            Static(world, obj.Transform, "Surface", m.Take("Block"), false, material);
        }

        BuildBuildings(world, holder.Transform, layout, material);
        BuildTrees(world, holder.Transform, layout, material);
        BuildStreetLights(world, holder.Transform, layout, material, lamps);
    }

    private static void AddParkPaths(CityMeshes m, GroundRect inner, float y)
    {
        // Two strips 5 m wide cross at the centre. They may share one height because they also
        // share one colour, so their overlap does not show.
        var c = inner.Center();
        m.Flat(new GroundRect(c.X - 2.5f, inner.MinZ, c.X + 2.5f, inner.MaxZ), y, Paving);
        m.Flat(new GroundRect(inner.MinX, c.Z - 2.5f, inner.MaxX, c.Z + 2.5f), y, Paving);
    }

    private static void AddPlaza(CityMeshes m, SceneObject block, GroundRect inner, float top)
    {
        // A fountain in the middle and benches around it.
        var c = inner.Center(top);
        m.Cylinder(c, 6f, 0.6f, Concrete);
        m.Cylinder(c + new Vector3(0, 0.6f, 0), 5.4f, 0.02f, new Color32(80, 140, 200));
        m.Cylinder(c, 0.6f, 2.6f, Concrete);
        // A square collider encloses the round basin: 12 m is twice its 6 m radius, and the centre
        // at 0.3 puts its top level with the rim at 0.6. The benches are only drawn.
        AddBox(block, c + new Vector3(0, 0.3f, 0), new Vector3(12f, 0.6f, 12f));
        for (int k = 0; k < 8; k++)
        {
            // Eight benches stand 45 degrees apart on a circle of radius 14. For k = 2 the angle
            // is 90 degrees and the bench lands at c + (14, 0.25, 0); 0.25 is half its height, so
            // it rests on the paving.
            float ang = k * MathF.PI / 4f;
            var p = c + new Vector3(MathF.Sin(ang) * 14f, 0.25f, MathF.Cos(ang) * 14f);
            m.Box(p, new Vector3(2f, 0.5f, 0.6f), new Color32(120, 84, 56), yawDegrees: (ang * 180f / MathF.PI) + 90f);
        }
    }

    private static void BuildBuildings(World world, Transform parent, CityLayout layout, Material material)
    {
        var m = new CityMeshes();
        // A building belongs to the block under the centre of its footprint. Each centre must lie
        // inside some block, since a null key would throw where blk.I is read below.
        var byBlock = layout.Buildings.GroupBy(b => layout.BlockAt(b.Footprint.Center().X, b.Footprint.Center().Z));
        foreach (var group in byBlock)
        {
            var blk = group.Key!;
            var obj = new SceneObject(world, $"Buildings {blk.I}-{blk.J}", parent);
            float baseY = blk.Raised ? CityLayout.KerbHeight : 0f;
            foreach (var b in group)
            {
                if (b.IsGarage)
                {
                    // The garage builds its own object under the parent and does not touch m, so
                    // the block's other buildings still end up in one mesh.
                    AddGarage(world, parent, b, material);
                    continue;
                }

                AddBuilding(m, obj, b, baseY);
            }

            // A block holding only the garage leaves m empty, and no mesh is made for it.
            if (m.Parts > 0) Static(world, obj.Transform, "Mesh", m.Take("Buildings"), material);
        }
    }

    private static void AddBuilding(CityMeshes m, SceneObject obj, CityBuilding b, float baseY)
    {
        var f = b.Footprint;
        // Colour channels are expected in the range 0 to 1; scaling by 255 and casting drops the
        // fraction.
        var colour = new Color32((byte)(b.Color.X * 255), (byte)(b.Color.Y * 255), (byte)(b.Color.Z * 255));
        var size = new Vector3(f.Width, b.Height, f.Depth);
        var centre = f.Center(baseY + (b.Height * 0.5f));
        m.Box(centre, size, colour);
        // Only the main body gets a collider. Window bands, shop front and ledge are drawn a
        // little outside it and cannot be hit.
        AddBox(obj, centre, size);
        // Window bands, one per floor, standing a little proud of the walls.
        for (float y = baseY + 3.2f; y + 1.6f < baseY + b.Height - 1f; y += 3.4f)
        {
            // The loop stops early enough to keep bands clear of the roof. With baseY 0 and height
            // 12, bands come at 3.2 and 6.6, while 10.0 fails because 11.6 is not below 11. A
            // building of 5.8 or lower gets none.
            m.Band(f, y, 1.4f, 0.06f, WindowGlass);
        }

        // Ground-floor shop fronts and a roof ledge.
        m.Box(f.Center(baseY + 1.4f), new Vector3(f.Width + 0.1f, 2.2f, f.Depth + 0.1f), new Color32(60, 62, 66));
        var ledge = new Color32((byte)(colour.R * 0.8f), (byte)(colour.G * 0.8f), (byte)(colour.B * 0.8f));
        // The ledge is 0.6 high and centred 0.3 above the roof, so it rests on it and juts out 0.2
        // on each side.
        m.Box(f.Center(baseY + b.Height + 0.3f), new Vector3(f.Width + 0.4f, 0.6f, f.Depth + 0.4f), ledge);
    }

    /// <summary>The workshop: three walls and a roof, open towards the street (-Z), with a sign over the door.</summary>
    private static void AddGarage(World world, Transform parent, CityBuilding b, Material material)
    {
        // All heights here start at y = 0, with no kerb height added, unlike those of the other
        // buildings.
        var obj = new SceneObject(world, "Oficina", parent);
        var m = new CityMeshes();
        var f = b.Footprint;
        var orange = new Color32(216, 112, 36);
        const float wall = 0.5f;
        (Vector3 C, Vector3 S)[] parts =
        [
            (new Vector3(f.Center().X, b.Height * 0.5f, f.MaxZ - (wall * 0.5f)), new Vector3(f.Width, b.Height, wall)),
            (new Vector3(f.MinX + (wall * 0.5f), b.Height * 0.5f, f.Center().Z), new Vector3(wall, b.Height, f.Depth)),
            (new Vector3(f.MaxX - (wall * 0.5f), b.Height * 0.5f, f.Center().Z), new Vector3(wall, b.Height, f.Depth)),
            (new Vector3(f.Center().X, b.Height - 0.25f, f.Center().Z), new Vector3(f.Width, 0.5f, f.Depth)),
            (new Vector3(f.Center().X, b.Height - 1f, f.MinZ + (wall * 0.5f)), new Vector3(f.Width, 2f, wall)),
        ];
        // Each part is both drawn and given a collider of the same size, which leaves the inside
        // open to ride into. The fifth part is the beam over the door: it fills the top 2 m, so
        // the opening is b.Height - 2 high.
        foreach (var (c, s) in parts)
        {
            m.Box(c, s, orange);
            AddBox(obj, c, s);
        }

        m.Box(new Vector3(f.Center().X, b.Height - 1f, f.MinZ - 0.05f), new Vector3(f.Width * 0.7f, 1.2f, 0.1f), new Color32(250, 250, 245));
        // The dark panel's front face is 0.05 further out than the white board's, so it shows on
        // top of it.
        m.Box(new Vector3(f.Center().X, b.Height - 1f, f.MinZ - 0.1f), new Vector3(f.Width * 0.6f, 0.5f, 0.1f), new Color32(30, 30, 34));
        m.Flat(f.Inset(wall), 0.016f, new Color32(120, 120, 124));
        // A workbench and a tyre stack inside.
        m.Box(new Vector3(f.MinX + 2f, 0.5f, f.Center().Z + 3f), new Vector3(1.2f, 1f, 5f), new Color32(110, 80, 50));
        m.Cylinder(new Vector3(f.MaxX - 2f, 0f, f.MaxZ - 2f), 0.45f, 1.5f, new Color32(30, 30, 30));
        Static(world, obj.Transform, "Mesh", m.Take("Garage"), material);
    }

    private static void BuildTrees(World world, Transform parent, CityLayout layout, Material material)
    {
        var m = new CityMeshes();
        int chunk = 0;
        // The generator is seeded from the layout, so the same seed gives the same trees. Each
        // tree draws twice, height first and then crown radius; adding or reordering draws changes
        // the trees that follow.
        var rng = new Random(layout.Seed + 7);
        var obj = new SceneObject(world, "Trees", parent);
        foreach (var t in layout.Trees)
        {
            float h = 4f + ((float)rng.NextDouble() * 4f);
            // Height h runs from 4 to just under 8. The trunk reaches 0.45 h and the crown is
            // placed at 0.3 h, so they overlap without a gap.
            m.Cylinder(t, 0.18f, h * 0.45f, Trunk);
            m.Cone(t + new Vector3(0, h * 0.3f, 0), 1.6f + ((float)rng.NextDouble() * 0.8f), h * 0.75f, Leaves);
            // A full builder is emptied into a numbered mesh, which bounds the size of each one.
            // The check after the loop picks up the remainder.
            if (m.Parts >= 120) Static(world, obj.Transform, $"Trees {chunk++}", m.Take("Trees"), material);
        }

        if (m.Parts > 0) Static(world, obj.Transform, $"Trees {chunk}", m.Take("Trees"), material);
    }

    private static void BuildStreetLights(World world, Transform parent, CityLayout layout, Material material, CityMeshes m)
    {
        var obj = new SceneObject(world, "Street lights", parent);
        int chunk = 0;
        foreach (var p in layout.StreetLights)
        {
            var blk = layout.BlockAt(p.X, p.Z);
            // A light outside every block has no edge to orient its arm by, so it is skipped.
            if (blk is null) continue;
            // The arm reaches over the street from the nearest block edge.
            var a = blk.Area;
            float dW = p.X - a.MinX, dE = a.MaxX - p.X, dS = p.Z - a.MinZ, dN = a.MaxZ - p.Z;
            float min = MathF.Min(MathF.Min(dW, dE), MathF.Min(dS, dN));
            // Exact comparison works because min is a copy of one of the four distances. A post 1
            // m from the west edge and further from the others gets -X. Ties go to west, then
            // east, then south.
            var outward = min == dW ? -Vector3.UnitX : min == dE ? Vector3.UnitX : min == dS ? -Vector3.UnitZ : Vector3.UnitZ;
            m.Box(p + new Vector3(0, 3f, 0), new Vector3(0.16f, 6f, 0.16f), LampPost);
            var arm = p + new Vector3(0, 6f, 0) + (outward * 0.8f);
            // The arm is 1.7 long in the outward direction and 0.1 across. Its centre is 0.8 from
            // the post, which puts the lamp head 1.6 out over the street.
            m.Box(arm, new Vector3(MathF.Abs(outward.X) * 1.6f + 0.1f, 0.1f, MathF.Abs(outward.Z) * 1.6f + 0.1f), LampPost);
            m.Box(arm + (outward * 0.8f) - new Vector3(0, 0.1f, 0), new Vector3(0.35f, 0.12f, 0.35f), LampHead);
            if (m.Parts >= 150) Static(world, obj.Transform, $"Lights {chunk++}", m.Take("Street lights"), false, material);
        }

        if (m.Parts > 0) Static(world, obj.Transform, $"Lights {chunk}", m.Take("Street lights"), false, material);
    }
}
