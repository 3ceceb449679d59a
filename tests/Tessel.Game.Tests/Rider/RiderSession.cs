using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Net.Transport;

namespace Tessel.Game.Tests.Rider;

/// <summary>A host and clients over the in-memory transport, each player's object a test bike with the rider kit.</summary>
internal sealed class RiderSession : IDisposable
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
    {
        Network = new InMemoryNetwork(null, seed: 7);
        Host = NewPeer("host");
        Assert.True(Host.Manager.StartHost());
        for (int i = 0; i < clients; i++) AddClient();
    }

    public InMemoryNetwork Network { get; }

    public Peer Host { get; }

    public List<Peer> Clients { get; } = [];

    public IEnumerable<Peer> All => Clients.Prepend(Host);

    public Peer AddClient()
    {
        var peer = NewPeer($"client{Clients.Count + 1}");
        Clients.Add(peer);
        Assert.True(peer.Manager.StartClient());
        StepUntil(() => peer.Manager.IsConnectedClient && All.All(p => p.Manager.SpawnedObjects.Count == Host.Manager.SpawnedObjects.Count));
        Step(3);
        return peer;
    }

    public void Step(int frames = 1)
    {
        for (int f = 0; f < frames; f++)
        {
            foreach (var p in All) p.World.Frame(GameFixtures.Dt);
        }
    }

    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Step();
        Assert.True(condition(), $"condition not met within {maxFrames} frames");
    }

    public void Dispose()
    {
        foreach (var p in All) p.World.Dispose();
    }

    private Peer NewPeer(string name)
    {
        var peer = new Peer(name);
        using (peer.World.Enter())
        {
            var root = new SceneObject("MultiplayerObj");
            root.AddComponent<NetworkTransport>().SetTransportFactory(_ => Network.CreateTransport());
            peer.Manager = root.AddComponent<NetworkManager>();
            peer.Manager.PlayerTemplate = BikeTemplate;
            peer.Manager.ApplicationVersion = "1.0";
        }

        return peer;
    }
}

internal sealed class Peer(string name)
{
    public World World { get; } = TestWorld.Create(name: name);

    public NetworkManager Manager { get; set; } = null!;

    public TestBike BikeOf(ulong clientId) => TestBike.Wrap(Manager.GetPlayerObject(clientId)!.SceneObject);
}
