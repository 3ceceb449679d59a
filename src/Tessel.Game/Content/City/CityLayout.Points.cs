// Spawn points on road lanes and mission points on pavements, spread over the city.
using System.Numerics;

namespace Tessel.Game.Content.City;

public sealed partial class CityLayout
{
    public const int MissionPointCount = 11; // the last listed point is never drawn, so ten are in play

    private void PlanSpawns()
    {
        // Lane edge on the kerb side of the rightmost lane, mid-block, facing the way traffic goes.
        AddSpawn(northSouth: 5, along: -250f, forward: true);
        AddSpawn(northSouth: 5, along: 150f, forward: false);
        AddSpawn(eastWest: 5, along: -350f, forward: true);
        AddSpawn(eastWest: 5, along: 250f, forward: false);
        AddSpawn(northSouth: 2, along: -50f, forward: true);
        AddSpawn(eastWest: 8, along: -150f, forward: true);
        AddSpawn(northSouth: 9, along: 350f, forward: false);
        AddSpawn(eastWest: 1, along: 50f, forward: false);
    }

    private void AddSpawn(int northSouth = -1, int eastWest = -1, float along = 0f, bool forward = true)
    {
        var line = northSouth >= 0 ? XLines[northSouth] : ZLines[eastWest];
        float off = (line.Median * 0.5f) + (RoadLine.LaneWidth * (line.LanesEachWay - 0.5f)) + 0.8f;
        Vector3 p;
        float heading;
        if (northSouth >= 0)
        {
            p = new Vector3(line.Coordinate + (forward ? off : -off), 0.3f, along);
            heading = forward ? 0f : 180f;
        }
        else
        {
            // Heading +X the right-hand side is -Z.
            p = new Vector3(along, 0.3f, line.Coordinate + (forward ? -off : off));
            heading = forward ? 90f : 270f;
        }

        spawns.Add(new CityPoint($"Spawner {spawns.Count + 1}", p, heading));
    }

    private void PlanMissionPoints()
    {
        var used = new HashSet<(int, int)>();
        for (int k = 0; k < 2 * MissionPointCount; k++)
        {
            int i = ((k * 3) + 1) % 10, j = ((k * 7) + 3) % 10;
            while (KindOf(i, j) != BlockKind.Buildings || used.Contains((i, j))) j = (j + 1) % 10;
            used.Add((i, j));
            var a = Block(i, j).Area;
            var c = a.Center(KerbHeight);
            float m = SidewalkWidth * 0.5f;
            // Mid-way along one side of the block, on the pavement, facing the street.
            var (p, heading) = (k % 4) switch
            {
                0 => (new Vector3(c.X, KerbHeight, a.MinZ + m), 180f),
                1 => (new Vector3(a.MaxX - m, KerbHeight, c.Z), 90f),
                2 => (new Vector3(c.X, KerbHeight, a.MaxZ - m), 0f),
                _ => (new Vector3(a.MinX + m, KerbHeight, c.Z), 270f),
            };
            if (k % 2 == 0) pickups.Add(new CityPoint($"Pickup {pickups.Count + 1}", p, heading));
            else deliveries.Add(new CityPoint($"Delivery {deliveries.Count + 1}", p, heading));
        }
    }
}
