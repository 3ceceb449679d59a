// The plan of the riding city: a 1 km grid of streets (two avenues crossing at a large junction in the middle),
// blocks of buildings with pavements, a park, a plaza, a stunt park with kickers, the workshop yard, and the
// points the game needs. Plain data, the same for the same seed; the scene builder turns it into objects.
using System.Numerics;

namespace Tessel.Game.Content.City;

public sealed partial class CityLayout
{
    public const float Spacing = 100f;
    public const int LineCount = 11;
    public const float Extent = 500f;      // streets run from -Extent to +Extent
    public const float BoundsHalfSize = 560f;
    public const float SidewalkWidth = 3f;
    public const float KerbHeight = 0.15f;
    public const string SpawnerTag = "Spawner";

    private readonly List<CityBlock> blocks = [];
    private readonly List<CityBuilding> buildings = [];
    private readonly List<CityRamp> ramps = [];
    private readonly List<CityPoint> spawns = [];
    private readonly List<CityPoint> pickups = [];
    private readonly List<CityPoint> deliveries = [];
    private readonly List<Vector3> streetLights = [];
    private readonly List<Vector3> trees = [];

    private CityLayout(int seed)
    {
        Seed = seed;
        var lines = new RoadLine[LineCount];
        for (int i = 0; i < LineCount; i++)
        {
            float c = -Extent + (i * Spacing);
            lines[i] = i == LineCount / 2 ? new RoadLine(c, 2, 2f, 16.7f) : new RoadLine(c, 1, 0f, 13.9f);
        }

        // The same lines both ways: avenues at X = 0 and Z = 0.
        XLines = lines;
        ZLines = lines;
    }

    public int Seed { get; }

    /// <summary>North-south streets (constant X), west to east.</summary>
    public IReadOnlyList<RoadLine> XLines { get; }

    /// <summary>East-west streets (constant Z), south to north.</summary>
    public IReadOnlyList<RoadLine> ZLines { get; }

    public GroundRect Bounds => new(-BoundsHalfSize, -BoundsHalfSize, BoundsHalfSize, BoundsHalfSize);

    public IReadOnlyList<CityBlock> Blocks => blocks;

    public IReadOnlyList<CityBuilding> Buildings => buildings;

    public IReadOnlyList<CityRamp> Ramps => ramps;

    /// <summary>Where bikes appear, on road lanes facing the traffic direction.</summary>
    public IReadOnlyList<CityPoint> SpawnPoints => spawns;

    public IReadOnlyList<CityPoint> PickupPoints => pickups;

    public IReadOnlyList<CityPoint> DeliveryPoints => deliveries;

    /// <summary>Where a bike stands during a workshop visit: in front of the garage door, facing out.</summary>
    public CityPoint WorkshopSpot { get; private set; } = null!;

    public IReadOnlyList<Vector3> StreetLights => streetLights;

    public IReadOnlyList<Vector3> Trees => trees;

    /// <summary>A traffic-free asphalt straight along the southern green belt, for long wheelies.</summary>
    public GroundRect WheelieStrip { get; } = new(-470f, -542f, 470f, -526f);

    public static CityLayout Create(int seed = 2024)
    {
        var layout = new CityLayout(seed);
        layout.Plan();
        return layout;
    }

    public CityBlock Block(int i, int j) => blocks[(i * (LineCount - 1)) + j];

    public static BlockKind KindOf(int i, int j) => (i, j) switch
    {
        (6, 6) or (2, 7) => BlockKind.Park,
        (4, 5) => BlockKind.Plaza,
        (7, 2) => BlockKind.StuntPark,
        (5, 3) => BlockKind.Workshop,
        _ => BlockKind.Buildings,
    };

    private void Plan()
    {
        var rng = new Random(Seed);
        for (int i = 0; i < LineCount - 1; i++)
        {
            for (int j = 0; j < LineCount - 1; j++)
            {
                var area = new GroundRect(
                    XLines[i].Coordinate + XLines[i].HalfWidth, ZLines[j].Coordinate + ZLines[j].HalfWidth,
                    XLines[i + 1].Coordinate - XLines[i + 1].HalfWidth, ZLines[j + 1].Coordinate - ZLines[j + 1].HalfWidth);
                blocks.Add(new CityBlock(i, j, area, KindOf(i, j)));
            }
        }

        foreach (var b in blocks)
        {
            switch (b.Kind)
            {
                case BlockKind.Buildings: PlanBuildings(b, rng); break;
                case BlockKind.Park: PlanPark(b, rng); break;
                case BlockKind.StuntPark: PlanStuntPark(b); break;
                case BlockKind.Workshop: PlanWorkshop(b); break;
            }

            if (b.Raised) PlanStreetLights(b);
        }

        PlanGreenBelt(rng);
        PlanSpawns();
        PlanMissionPoints();
    }

    private void PlanBuildings(CityBlock b, Random rng)
    {
        var lot = b.Area.Inset(SidewalkWidth + 1f);
        // Taller towers towards the middle of the city.
        float centrality = 1f - Math.Clamp(b.Area.Center().Length() / 650f, 0f, 1f);
        int nx = rng.Next(2, 4), nz = rng.Next(2, 4);
        float w = lot.Width / nx, d = lot.Depth / nz;
        for (int x = 0; x < nx; x++)
        {
            for (int z = 0; z < nz; z++)
            {
                // Inner lots stay open as courtyards when the block is split three ways.
                if (nx == 3 && nz == 3 && x == 1 && z == 1) continue;
                var cell = new GroundRect(lot.MinX + (x * w), lot.MinZ + (z * d), lot.MinX + ((x + 1) * w), lot.MinZ + ((z + 1) * d));
                var fp = cell.Inset(1f + ((float)rng.NextDouble() * 2f));
                float h = 8f + ((float)rng.NextDouble() * (14f + (60f * centrality * centrality)));
                buildings.Add(new CityBuilding(fp, h, Palette[rng.Next(Palette.Length)]));
            }
        }
    }

    private void PlanPark(CityBlock b, Random rng)
    {
        var lot = b.Area.Inset(SidewalkWidth + 3f);
        for (int k = 0; k < 40; k++)
        {
            float x = lot.MinX + ((float)rng.NextDouble() * lot.Width);
            float z = lot.MinZ + ((float)rng.NextDouble() * lot.Depth);
            // Keep the cross paths through the park clear.
            var c = lot.Center();
            if (MathF.Abs(x - c.X) < 4f || MathF.Abs(z - c.Z) < 4f) continue;
            trees.Add(new Vector3(x, KerbHeight, z));
        }
    }

    private void PlanStuntPark(CityBlock b)
    {
        var c = b.Area.Center();
        // A run-up along the lot, three kickers of rising height, and a jump with a landing.
        ramps.Add(new CityRamp(c + new Vector3(-25f, 0, -30f), 0f, 4f, 6f, 0.8f));
        ramps.Add(new CityRamp(c + new Vector3(-12f, 0, -30f), 0f, 4f, 7f, 1.4f));
        ramps.Add(new CityRamp(c + new Vector3(1f, 0, -30f), 0f, 4f, 8f, 2.2f));
        ramps.Add(new CityRamp(c + new Vector3(20f, 0, -25f), 0f, 5f, 9f, 2.5f));
        ramps.Add(new CityRamp(c + new Vector3(20f, 0, 15f), 180f, 5f, 12f, 2.5f));
        ramps.Add(new CityRamp(c + new Vector3(-20f, 0, 20f), 90f, 6f, 10f, 3f));
    }

    private void PlanWorkshop(CityBlock b)
    {
        // The garage stands back from the southern street with its door facing it; a yard at road level before it.
        var a = b.Area;
        float cx = a.Center().X;
        var garage = new GroundRect(cx - 9f, a.MinZ + 22f, cx + 9f, a.MinZ + 38f);
        buildings.Add(new CityBuilding(garage, 7f, new Vector3(0.85f, 0.45f, 0.15f), IsGarage: true));
        WorkshopSpot = new CityPoint("oficinaPlace", new Vector3(cx, 0f, a.MinZ + 17f), 180f);
        // Ordinary buildings fill the back of the block.
        var back = new GroundRect(a.MinX + SidewalkWidth + 1f, a.MinZ + 50f, a.MaxX - SidewalkWidth - 1f, a.MaxZ - SidewalkWidth - 1f);
        float w = back.Width / 3f;
        for (int k = 0; k < 3; k++)
        {
            var fp = new GroundRect(back.MinX + (k * w) + 1f, back.MinZ, back.MinX + ((k + 1) * w) - 1f, back.MaxZ);
            buildings.Add(new CityBuilding(fp, 10f + (k * 4f), Palette[k + 2]));
        }
    }

    private void PlanStreetLights(CityBlock b)
    {
        var a = b.Area.Inset(0.6f);
        const float step = 40f;
        for (float x = a.MinX + 8f; x < a.MaxX - 4f; x += step)
        {
            streetLights.Add(new Vector3(x, KerbHeight, a.MinZ));
            streetLights.Add(new Vector3(x, KerbHeight, a.MaxZ));
        }

        for (float z = a.MinZ + 8f; z < a.MaxZ - 4f; z += step)
        {
            streetLights.Add(new Vector3(a.MinX, KerbHeight, z));
            streetLights.Add(new Vector3(a.MaxX, KerbHeight, z));
        }
    }

    private void PlanGreenBelt(Random rng)
    {
        float inner = Extent + XLines[0].HalfWidth + 8f, outer = BoundsHalfSize - 6f;
        for (int k = 0; k < 160; k++)
        {
            float along = -outer + ((float)rng.NextDouble() * 2f * outer);
            float across = inner + ((float)rng.NextDouble() * (outer - inner));
            var p = (k % 4) switch
            {
                0 => new Vector3(along, 0f, across),
                1 => new Vector3(along, 0f, -across),
                2 => new Vector3(across, 0f, along),
                _ => new Vector3(-across, 0f, along),
            };
            if (WheelieStrip.Inset(-4f).Contains(p.X, p.Z)) continue;
            trees.Add(p);
        }
    }

    private static readonly Vector3[] Palette =
    [
        new(0.82f, 0.78f, 0.70f), new(0.72f, 0.56f, 0.45f), new(0.60f, 0.64f, 0.70f), new(0.88f, 0.84f, 0.62f),
        new(0.55f, 0.60f, 0.58f), new(0.78f, 0.48f, 0.40f), new(0.90f, 0.90f, 0.88f), new(0.48f, 0.52f, 0.62f),
        new(0.70f, 0.74f, 0.60f), new(0.93f, 0.72f, 0.55f),
    ];
}
