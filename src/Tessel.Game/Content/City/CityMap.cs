// The minimap's picture of the city, drawn from the plan. The minimap places its marker at
// offset - (world X, world Z) × ratio, with ratio = ReferencePoints[0] / ReferencePoints[1], in marker units
// (map pixels, x right and y up from the map's centre). So the picture is drawn turned half round: world +X
// runs to the left of the image and world +Z to its bottom, and the marker lands on the right pixel.
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Content.City;

public sealed class CityMap
{
    public static readonly Color32 RoadColor = new(70, 72, 78);
    public static readonly Color32 SidewalkColor = new(170, 170, 165);
    public static readonly Color32 BuildingColor = new(214, 196, 160);
    public static readonly Color32 GarageColor = new(230, 120, 40);
    public static readonly Color32 ParkColor = new(96, 170, 80);
    public static readonly Color32 PlazaColor = new(205, 190, 150);
    public static readonly Color32 LotColor = new(110, 110, 118);
    public static readonly Color32 GreenBeltColor = new(70, 125, 62);

    private CityMap(Texture image, GroundRect world)
    {
        Image = image;
        World = world;
        ReferencePoints = [new Vector3(image.Width, image.Height, 0f), new Vector3(world.Width, world.Depth, 0f)];
        // The image's centre shows the middle of the covered area (the world origin for this city).
        Offset = new Vector2(world.Center().X * Ratio.X, world.Center().Z * Ratio.Y);
    }

    public Texture Image { get; }

    /// <summary>The world rectangle the image covers.</summary>
    public GroundRect World { get; }

    /// <summary>Element 0: the map's extent in marker units; element 1: the same extent in world metres (X, Z).</summary>
    public Vector3[] ReferencePoints { get; }

    /// <summary>Marker position (from the map's centre) for a bike at the world origin.</summary>
    public Vector2 Offset { get; }

    public Vector2 Ratio => new(ReferencePoints[0].X / ReferencePoints[1].X, ReferencePoints[0].Y / ReferencePoints[1].Y);

    /// <summary>Where the minimap puts its marker for a world position.</summary>
    public Vector2 WorldToMarker(Vector3 world) => new(Offset.X - (world.X * Ratio.X), Offset.Y - (world.Z * Ratio.Y));

    /// <summary>The image pixel (column, row from the top) under the marker for a world position.</summary>
    public Vector2 WorldToPixel(Vector3 world)
    {
        var m = WorldToMarker(world);
        return new Vector2((Image.Width * 0.5f) + m.X, (Image.Height * 0.5f) - m.Y);
    }

    public static CityMap Create(CityLayout layout, int size = 512)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var tex = new Texture(size, size, "CityMap") { Smooth = true };
        var map = new CityMap(tex, layout.Bounds);
        map.Paint(layout);
        tex.Apply();
        return map;
    }

    private void Paint(CityLayout layout)
    {
        Image.Fill(GreenBeltColor);
        float lo = -CityLayout.Extent - layout.XLines[0].HalfWidth, hi = -lo;
        FillWorld(new GroundRect(lo, lo, hi, hi), RoadColor);
        FillWorld(layout.WheelieStrip, LotColor);
        foreach (var b in layout.Blocks)
        {
            var colour = b.Kind switch
            {
                BlockKind.Park => ParkColor,
                BlockKind.Plaza => PlazaColor,
                BlockKind.StuntPark or BlockKind.Workshop => LotColor,
                _ => SidewalkColor,
            };
            FillWorld(b.Area, b.Raised ? SidewalkColor : LotColor);
            if (b.Raised) FillWorld(b.Area.Inset(CityLayout.SidewalkWidth), colour);
        }

        foreach (var bld in layout.Buildings) FillWorld(bld.Footprint, bld.IsGarage ? GarageColor : BuildingColor);
    }

    /// <summary>Fills the pixels whose centres fall inside a world rectangle.</summary>
    private void FillWorld(GroundRect r, Color32 c)
    {
        var a = WorldToPixel(new Vector3(r.MinX, 0, r.MinZ));
        var b = WorldToPixel(new Vector3(r.MaxX, 0, r.MaxZ));
        int x0 = (int)MathF.Ceiling(MathF.Min(a.X, b.X) - 0.5f), x1 = (int)MathF.Floor(MathF.Max(a.X, b.X) - 0.5f);
        int y0 = (int)MathF.Ceiling(MathF.Min(a.Y, b.Y) - 0.5f), y1 = (int)MathF.Floor(MathF.Max(a.Y, b.Y) - 0.5f);
        for (int y = Math.Max(0, y0); y <= Math.Min(Image.Height - 1, y1); y++)
        {
            for (int x = Math.Max(0, x0); x <= Math.Min(Image.Width - 1, x1); x++) Image.SetPixel(x, y, c);
        }
    }
}
