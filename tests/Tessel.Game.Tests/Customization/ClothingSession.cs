using Tessel.Engine.Networking;
using Tessel.Game.Tests.Rider;

namespace Tessel.Game.Tests.Customization;

/// <summary>A host and clients over the in-memory transport whose players ride test bikes with the rider kit;
/// each peer's stored clothing choices are set before it connects.</summary>
internal sealed class ClothingSession : PeerSession<Peer>
{
    public const string BikeTemplate = "clothing-test.bike";

    static ClothingSession()
    {
        NetworkTemplates.Register(BikeTemplate, () =>
        {
            var root = TestBike.BuildRoot();
            root.GetComponent<Tessel.Engine.Physics.RigidBody>()!.IsKinematic = true;
            root.AddComponent<NetworkObject>();
            RiderKit.Install(root, new RiderSeat());
            return root;
        });
    }

    public ClothingSession(Dictionary<string, int>? hostChoices = null)
        : base(BikeTemplate, seed: 11) => StartHost(settleFrames: 3, setUp: p => Choose(p, hostChoices));

    public Peer AddClient(Dictionary<string, int>? choices = null) => AddClient(p => Choose(p, choices), settleFrames: 5);

    private static void Choose(Peer peer, Dictionary<string, int>? choices)
    {
        foreach (var (key, value) in choices ?? []) peer.World.Settings.SetInt(key, value);
    }
}
