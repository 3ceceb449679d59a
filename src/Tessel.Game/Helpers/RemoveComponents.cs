// Strips another player's copy of a bike of its input, HUD and local-only parts; the owner keeps everything.
using Tessel.Engine.Core;
using Tessel.Engine.Networking;

public sealed class RemoveComponents : NetworkComponent
{
    public Component?[] components = [];
    public SceneObject?[] objects = [];

    protected override void OnStart()
    {
        if (IsOwner || !IsSpawned) return;
        foreach (var c in components)
        {
            if (c is not null && c.IsAlive) SceneObject.Destroy(c);
        }

        foreach (var o in objects)
        {
            if (o is not null && o.IsAlive) SceneObject.Destroy(o);
        }
    }
}
