// What is where in the plan: used by the map image and to check the placed points.
using System.Numerics;

namespace Tessel.Game.Content.City;

public enum GroundKind
{
    Outside,
    Road,
    Sidewalk,
    Building,
    Park,
    Plaza,
    Lot,
    GreenBelt,
}

public sealed partial class CityLayout
{
    /// <summary>The kind of ground at a world point (X, Z).</summary>
    public GroundKind GroundAt(float x, float z)
    {
        if (!Bounds.Contains(x, z)) return GroundKind.Outside;
        foreach (var b in buildings)
        {
            if (b.Footprint.Contains(x, z)) return GroundKind.Building;
        }

        if (OnRoad(x, z)) return GroundKind.Road;
        var block = BlockAt(x, z);
        if (block is null) return WheelieStrip.Contains(x, z) ? GroundKind.Lot : GroundKind.GreenBelt;
        if (!block.Raised) return GroundKind.Lot;
        if (!block.Area.Inset(SidewalkWidth).Contains(x, z)) return GroundKind.Sidewalk;
        return block.Kind switch
        {
            BlockKind.Park => GroundKind.Park,
            BlockKind.Plaza => GroundKind.Plaza,
            _ => GroundKind.Sidewalk,
        };
    }

    public bool OnRoad(float x, float z)
    {
        float lo = -Extent - XLines[0].HalfWidth, hi = Extent + XLines[0].HalfWidth;
        if (x < lo || x > hi || z < lo || z > hi) return false;
        foreach (var l in XLines)
        {
            if (MathF.Abs(x - l.Coordinate) <= l.HalfWidth) return true;
        }

        foreach (var l in ZLines)
        {
            if (MathF.Abs(z - l.Coordinate) <= l.HalfWidth) return true;
        }

        return false;
    }

    public CityBlock? BlockAt(float x, float z)
    {
        foreach (var b in blocks)
        {
            if (b.Area.Contains(x, z)) return b;
        }

        return null;
    }

    /// <summary>Height of the walkable surface at a point (kerb height on raised blocks, else the road).</summary>
    public float SurfaceHeight(float x, float z) => BlockAt(x, z) is { Raised: true } ? KerbHeight : 0f;

    public static Vector3 HeadingVector(float degrees) =>
        new(MathF.Sin(degrees * MathF.PI / 180f), 0f, MathF.Cos(degrees * MathF.PI / 180f));
}
