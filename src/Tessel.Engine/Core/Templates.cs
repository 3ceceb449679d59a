// Named builders of object trees. A template builds its tree inside a build scope, so every component's
// create and enable moments run after the whole tree exists and has been placed.
using System.Collections.Concurrent;
using System.Numerics;

namespace Tessel.Engine.Core;

public static class Templates
{
    private static readonly ConcurrentDictionary<string, Func<SceneObject>> Builders = new(StringComparer.Ordinal);

    public static void Register(string name, Func<SceneObject> build) => Builders[name] = build;

    public static bool Exists(string name) => Builders.ContainsKey(name);

    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Builds the named template in the current world at a pose, optionally under a parent (pose in world space).</summary>
    public static SceneObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!Builders.TryGetValue(name, out var build)) throw new ArgumentException($"No template named '{name}'.", nameof(name));
        return Instantiate(build, position, rotation, parent);
    }

    public static SceneObject Instantiate(string name, Transform? parent = null) =>
        Instantiate(name, parent?.Position ?? Vector3.Zero, parent?.Rotation ?? Quaternion.Identity, parent);

    /// <summary>Runs any builder the same way a named template runs.</summary>
    public static SceneObject Instantiate(Func<SceneObject> build, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = World.Current ?? throw new InvalidOperationException("No current world.");
        using (world.Build())
        {
            var root = build();
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.SetPositionAndRotation(position, rotation);
            return root;
        }
    }
}
