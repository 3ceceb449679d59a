// The computer riders' bikes as networked templates: each bike model built as a computer rider's (no controls,
// cameras, cockpit or bag) with a rider brain on its root, so every peer builds the same tree.
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;

namespace Tessel.Game.Bots;

public static class RiderTemplates
{
    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Networked template name of the computer rider's bike with this index.</summary>
    public static string NameOf(int id) => $"RiderBike.{id}";

    /// <summary>The bike models a computer rider takes: the motorbikes (not the bicycle).</summary>
    public static IReadOnlyList<int> Models => [.. BikeCatalog.Bikes.Where(t => !t.bicycle).Select(t => t.id)];

    public static void RegisterAll()
    {
        lock (Gate)
        {
            if (registered) return;
            registered = true;
            BikeTemplates.RegisterAll();
            foreach (var tuning in BikeCatalog.Bikes)
            {
                var t = tuning;
                NetworkManager.RegisterTemplate(NameOf(t.id), () => Build(t));
            }
        }
    }

    public static SceneObject Build(BikeTuning t)
    {
        var root = BikeTemplates.Build(t, computerRider: true);
        root.Name = $"Rider bike {t.name}";
        root.AddComponent<RiderBrain>();
        return root;
    }
}
