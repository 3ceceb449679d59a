using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Game.Tests.Rider;
using Tessel.Net.Transport;

namespace Tessel.Game.Tests.Customization;

/// <summary>A host and clients over the in-memory transport whose players ride test bikes with the rider kit;
/// each peer's stored clothing choices are set before it connects.</summary>
internal sealed class ClothingSession : IDisposable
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
    {
        Network = new InMemoryNetwork(null, seed: 11);
        Host = NewPeer("host", hostChoices);
        Assert.True(Host.Manager.StartHost());
        Step(3);
    }

    public InMemoryNetwork Network { get; }

    public Peer Host { get; }

    public List<Peer> Clients { get; } = [];

    public IEnumerable<Peer> All => Clients.Prepend(Host);

    public Peer AddClient(Dictionary<string, int>? choices = null)
    {
        var peer = NewPeer($"client{Clients.Count + 1}", choices);
        Clients.Add(peer);
        Assert.True(peer.Manager.StartClient());
        StepUntil(() => peer.Manager.IsConnectedClient && All.All(p => p.Manager.SpawnedObjects.Count == Host.Manager.SpawnedObjects.Count));
        Step(5);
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

    private Peer NewPeer(string name, Dictionary<string, int>? choices)
    {
        var peer = new Peer(name);
        foreach (var (key, value) in choices ?? []) peer.World.Settings.SetInt(key, value);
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
