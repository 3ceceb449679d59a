// The traffic lanes of the city: every street of the grid as two-way lanes, a junction at every crossing.
using System.Numerics;
using Tessel.Engine.Traffic;

namespace Tessel.Game.Content.City;

/// <summary>
/// Builds the traffic graph in two passes over the layout's grid: a node at ground height for each
/// crossing, then the streets between neighbouring nodes, taking lanes, speed limit and median from
/// the line they run along.
/// </summary>
public static class CityStreets
{
    public static LaneGraph BuildLaneGraph(CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var net = new StreetNetwork();
        int n = CityLayout.LineCount;
        var ids = new int[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++) ids[i, j] = net.AddNode(new Vector3(layout.XLines[i].Coordinate, 0f, layout.ZLines[j].Coordinate));
        }

        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                // Linking only to the next node makes each stretch once, and the last row and
                // column stop here. Three lines each way give 12 streets.
                if (j + 1 < n)
                {
                    var l = layout.XLines[i];
                    net.AddStreet(ids[i, j], ids[i, j + 1], l.LanesEachWay, RoadLine.LaneWidth, l.SpeedLimit, l.Median);
                }

                if (i + 1 < n)
                {
                    var l = layout.ZLines[j];
                    net.AddStreet(ids[i, j], ids[i + 1, j], l.LanesEachWay, RoadLine.LaneWidth, l.SpeedLimit, l.Median);
                }
            }
        }

        return net.Build();
    }
}
