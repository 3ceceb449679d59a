// Storage for a game-wide static that belongs to the current world, so several worlds in one process
// (host and clients in a test) never share it. A destroyed component or object reads as absent.
namespace Tessel.Engine.Core;

public sealed class WorldStatic<T>
{
    private readonly T? initial;

    public WorldStatic(T? initial = default)
    {
        this.initial = initial;
    }

    public T? Value
    {
        get
        {
            var world = World.Current;
            if (world is null || !world.TryGetStatic(this, out object? v)) return initial;
            return v switch
            {
                Component c when !c.IsAlive => default,
                SceneObject o when !o.IsAlive => default,
                _ => (T?)v,
            };
        }
        set
        {
            var world = World.Current ?? throw new InvalidOperationException("No current world to hold this value.");
            world.SetStatic(this, value);
        }
    }
}
