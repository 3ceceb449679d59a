using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Game.Tests.Rider;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Net.Transport;

namespace Tessel.Game.Tests.Customization;

/// <summary>A host and clients over the in-memory transport, each player's object a bike carrying the workshop catalogue.</summary>
internal sealed class WorkshopSession : IDisposable
{
    public const string BikeTemplate = "workshop-test.bike";
    public const float Dt = 1f / 60f;

    static WorkshopSession() => NetworkTemplates.Register(BikeTemplate, WorkshopBikes.Build);

    public WorkshopSession(int clients, Action<World>? scene = null)
    {
        Scene = scene;
        Network = new InMemoryNetwork(null, seed: 11);
        Host = NewPeer("host");
        Assert.True(Host.Manager.StartHost());
        Step(2);
        for (int i = 0; i < clients; i++) AddClient();
    }

    public Action<World>? Scene { get; }

    public InMemoryNetwork Network { get; }

    public WorkshopPeer Host { get; }

    public List<WorkshopPeer> Clients { get; } = [];

    public IEnumerable<WorkshopPeer> All => Clients.Prepend(Host);

    public WorkshopPeer AddClient()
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
            foreach (var p in All) p.World.Frame(Dt);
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

    private WorkshopPeer NewPeer(string name)
    {
        var world = TestWorld.Create(name: name);
        NetworkManager manager;
        using (world.Enter())
        using (world.Build())
        {
            Scene?.Invoke(world);
            var root = new SceneObject("MultiplayerObj");
            root.AddComponent<NetworkTransport>().SetTransportFactory(_ => Network.CreateTransport());
            manager = root.AddComponent<NetworkManager>();
            manager.PlayerTemplate = BikeTemplate;
            manager.ApplicationVersion = "1.0";
        }

        return new WorkshopPeer(world, manager);
    }
}

internal sealed class WorkshopPeer(World world, NetworkManager manager)
{
    public World World { get; } = world;

    public NetworkManager Manager { get; } = manager;

    /// <summary>This peer's copy of the bike that belongs to <paramref name="clientId"/>.</summary>
    public SceneObject BikeOf(ulong clientId) => Manager.GetPlayerObject(clientId)!.SceneObject;

    public SceneObject OwnBike => BikeOf(Manager.LocalClientId);

    public static Category CategoryOf(SceneObject bike, string name) =>
        bike.GetComponentsInChildren<Category>(includeInactive: true).Single(c => c.categoryName == name);

    public T Run<T>(Func<T> action)
    {
        using (World.Enter()) return action();
    }

    public void Run(Action action)
    {
        using (World.Enter()) action();
    }
}

/// <summary>The test bike with its rider, riding cameras and the real workshop catalogue of the street bike.</summary>
internal static class WorkshopBikes
{
    public static SceneObject Build()
    {
        var root = TestBike.BuildRoot();
        // Every player's bike starts at the origin; kinematic chassis do not push each other apart.
        root.GetComponent<RigidBody>()!.IsKinematic = true;
        root.AddComponent<NetworkObject>();
        RiderKit.Install(root, new RiderSeat());
        BikeCameraRig.Install(root);
        WorkshopKit.Install(root, BikeCatalog.Get(0));
        return root;
    }
}
