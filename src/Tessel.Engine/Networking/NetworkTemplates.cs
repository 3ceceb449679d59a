// Templates that may be spawned over the network. Registering one here also registers it as a
// plain template whose root carries a NetworkObject stamped with the template's name, so every
// peer builds the same tree from the name alone.
using System.Collections.Concurrent;
using Tessel.Engine.Core;

namespace Tessel.Engine.Networking;

public static class NetworkTemplates
{
    private static readonly ConcurrentDictionary<string, bool> Names = new(StringComparer.Ordinal);

    public static IEnumerable<string> All => Names.Keys;

    public static void Register(string name, Func<SceneObject> build)
    {
        Templates.Register(name, () =>
        {
            var root = build();
            var networkObject = root.GetComponent<NetworkObject>() ?? root.AddComponent<NetworkObject>();
            networkObject.TemplateName = name;
            return root;
        });
        Names[name] = true;
    }

    public static bool IsRegistered(string name) => Names.ContainsKey(name) && Templates.Exists(name);
}
