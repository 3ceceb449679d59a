// The pieces of the city plan, as plain data: blocks between streets, buildings, ramps and named points.
using System.Numerics;

namespace Tessel.Game.Content.City;

public enum BlockKind
{
    Buildings,
    Park,
    Plaza,
    StuntPark,
    Workshop,
}

/// <summary>An axis-aligned rectangle on the ground (world X and Z).</summary>
public readonly record struct GroundRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;

    public float Depth => MaxZ - MinZ;

    public Vector3 Center(float y = 0f) => new((MinX + MaxX) * 0.5f, y, (MinZ + MaxZ) * 0.5f);

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    public GroundRect Inset(float d) => new(MinX + d, MinZ + d, MaxX - d, MaxZ - d);
}

/// <summary>The land between four streets, kerb to kerb. Raised blocks carry a pavement ring at kerb height.</summary>
public sealed record CityBlock(int I, int J, GroundRect Area, BlockKind Kind)
{
    /// <summary>Road-level lots (stunt park, workshop yard) have no kerb: bikes ride straight in.</summary>
    public bool Raised => Kind is BlockKind.Buildings or BlockKind.Park or BlockKind.Plaza;
}

public sealed record CityBuilding(GroundRect Footprint, float Height, Vector3 Color, bool IsGarage = false);

/// <summary>A kicker: a plank rising along its heading from the ground to Height over Length.</summary>
public sealed record CityRamp(Vector3 Foot, float HeadingDegrees, float Width, float Length, float Height);

/// <summary>A named place with a heading (spawn points, mission points, the workshop spot).</summary>
public sealed record CityPoint(string Name, Vector3 Position, float HeadingDegrees);

/// <summary>A street line across the grid (constant X for a north-south street, constant Z for east-west).</summary>
public sealed record RoadLine(float Coordinate, int LanesEachWay, float Median, float SpeedLimit)
{
    public const float LaneWidth = 3.5f;

    public float HalfWidth => (Median * 0.5f) + (LanesEachWay * LaneWidth);

    public bool IsAvenue => LanesEachWay > 1;
}
