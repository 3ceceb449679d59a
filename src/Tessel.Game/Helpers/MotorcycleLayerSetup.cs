// Puts a spawned bike, its whole tree, on "MyBike" on its owner's device and on "OtherBike" everywhere else.
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;

public sealed class MotorcycleLayerSetup : NetworkComponent
{
    public string localLayer = "MyBike";
    public string remoteLayer = "OtherBike";

    /// <summary>Sets <paramref name="layer"/> on <paramref name="root"/> and then, depth-first, on every descendant.</summary>
    public static void SetLayerRecursively(Transform root, int layer)
    {
        root.SceneObject.Layer = layer;
        for (int i = 0; i < root.ChildCount; i++) SetLayerRecursively(root.GetChild(i), layer);
    }

    protected override void OnNetworkSpawn()
    {
        // A computer rider's bike is someone else's on every device, the host's too.
        bool local = IsOwner && GetComponent<KestrelScripts.MotoController>() is not { computerRider: true };
        int layer = Layers.NameToLayer(local ? localLayer : remoteLayer);
        if (layer < 0)
        {
            World.Log.Warning($"MotorcycleLayerSetup: no layer named '{(local ? localLayer : remoteLayer)}'");
            return;
        }

        SetLayerRecursively((NetworkObject?.Transform ?? Transform), layer);
    }
}
