// Who applies a clothing choice from its own stored settings: the owner of the networked bike, or any
// copy that is not on the network at all (a bike in an offline scene or a test). A computer rider never wears
// the local player's stored clothes: the host gives it its own choice through the replicated values.
using KestrelScripts;
using Tessel.Engine.Networking;

internal static class ClothingOwnership
{
    public static bool ActsAsOwner(NetworkComponent c) =>
        (c.IsOwner || !c.IsSpawned) && c.GetComponentInParent<MotoController>() is not { computerRider: true };
}
