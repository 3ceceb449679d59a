using System.Numerics;
using Tessel.Engine.Traffic;

namespace Tessel.Engine.Tests.Traffic;

/// <summary>Small road networks for driving tests.</summary>
internal static class TrafficFixtures
{
    /// <summary>One long two-way street along +Z from the origin, with dead ends at both ends.</summary>
    public static LaneGraph Straight(float length = 600f)
    {
        var net = new StreetNetwork();
        int a = net.AddNode(Vector3.Zero);
        int b = net.AddNode(new Vector3(0, 0, length));
        net.AddStreet(a, b);
        return net.Build();
    }

    /// <summary>A grid of n × n nodes, spacing apart, two-way streets between neighbours.</summary>
    public static LaneGraph Grid(int n = 3, float spacing = 80f, int lanes = 1)
    {
        var net = new StreetNetwork();
        var ids = new int[n, n];
        for (int x = 0; x < n; x++)
        {
            for (int z = 0; z < n; z++) ids[x, z] = net.AddNode(new Vector3(x * spacing, 0, z * spacing));
        }

        for (int x = 0; x < n; x++)
        {
            for (int z = 0; z < n; z++)
            {
                if (x + 1 < n) net.AddStreet(ids[x, z], ids[x + 1, z], lanes);
                if (z + 1 < n) net.AddStreet(ids[x, z], ids[x, z + 1], lanes);
            }
        }

        return net.Build();
    }

    /// <summary>The road lane heading +Z (northbound) on a straight.</summary>
    public static Lane Northbound(LaneGraph g) => g.RoadLanes.First(l => l.DirectionAt(0).Z > 0.9f);

    public static void Run(TrafficSimulation sim, float seconds, Action? eachStep = null, float dt = 0.02f)
    {
        int steps = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < steps; i++)
        {
            sim.Step(dt);
            eachStep?.Invoke();
        }
    }
}
