// The lane graph computer riders follow: the city traffic's own, or one built from the city plan when the scene
// has no traffic. Looked up once per world.
using Tessel.Engine.Core;
using Tessel.Engine.Traffic;
using Tessel.Game.Content.City;

namespace Tessel.Game.Bots;

public sealed class RiderRoads : WorldSystem
{
    private LaneGraph? graph;
    private bool searched;

    /// <summary>Set by a scene (or a test) that has its own roads.</summary>
    public LaneGraph? Graph
    {
        get
        {
            if (graph is null && !searched)
            {
                searched = true;
                graph = TrafficManager.Of(World)?.Graph;
                if (graph is null && World.FindObjectOfType<CityContent>() is { Layout: { } layout }) graph = CityStreets.BuildLaneGraph(layout);
                if (graph is { IsFinished: false }) graph.Finish();
            }

            return graph;
        }

        set
        {
            graph = value;
            searched = true;
        }
    }
}
