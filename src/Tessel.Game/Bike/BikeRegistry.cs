// The bikes enabled in this world, kept by the bikes themselves as they are enabled and disabled, so the
// name plates and their overlay find them every frame without searching the scene.
using Tessel.Engine.Core;

namespace KestrelScripts;

public sealed class BikeRegistry : WorldSystem
{
    private readonly List<MotoController> bikes = [];

    public IReadOnlyList<MotoController> Bikes => bikes;

    internal void Add(MotoController bike)
    {
        if (!bikes.Contains(bike)) bikes.Add(bike);
    }

    internal void Remove(MotoController bike) => bikes.Remove(bike);
}
