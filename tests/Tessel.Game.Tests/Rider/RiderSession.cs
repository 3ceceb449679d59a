using Tessel.Engine.Networking;

namespace Tessel.Game.Tests.Rider;

/// <summary>A host and clients over the in-memory transport, each player's object a test bike with the rider kit.</summary>
internal sealed class RiderSession : PeerSession<Peer>
{
    public const string BikeTemplate = "rider-test.bike";

    static RiderSession()
    {
        NetworkTemplates.Register(BikeTemplate, () =>
        {
            var root = TestBike.BuildRoot();
            // Every player's bike starts at the origin; kinematic chassis do not push each other apart.
            root.GetComponent<Tessel.Engine.Physics.RigidBody>()!.IsKinematic = true;
            root.AddComponent<NetworkObject>();
            RiderKit.Install(root, new RiderSeat());
            return root;
        });
    }

    public RiderSession(int clients)
        : base(BikeTemplate)
    {
        StartHost();
        for (int i = 0; i < clients; i++) AddClient();
    }

    public Peer AddClient() => AddClient(settleFrames: 3);
}

internal sealed class Peer : SessionPeer
{
    public TestBike BikeOf(ulong clientId) => TestBike.Wrap(Manager.GetPlayerObject(clientId)!.SceneObject);
}
