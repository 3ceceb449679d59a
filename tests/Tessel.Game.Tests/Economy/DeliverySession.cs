using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Tests.Rider;
using Tessel.Net.Transport;

namespace Tessel.Game.Tests.Economy;

/// <summary>A host and clients over the in-memory transport, each with the delivery interface and the chat
/// console built before its session starts, each player's object a floating test bike with the delivery bag.</summary>
internal sealed class DeliverySession : IDisposable
{
    public const string BikeTemplate = "delivery-test.bike";

    public static readonly Vector3[] PickupPoints = [new(0f, 0f, 20f), new(0f, 0f, 40f)];
    public static readonly Vector3[] DropPoints = [new(30f, 0f, 0f), new(60f, 0f, 0f), new(90f, 0f, 0f)];

    static DeliverySession()
    {
        NetworkTemplates.Register(BikeTemplate, () =>
        {
            var root = TestBike.BuildRoot();
            // Every bike starts at the origin and is moved by hand; kinematic chassis stay where they are put.
            root.GetComponent<RigidBody>()!.IsKinematic = true;
            root.AddComponent<NetworkObject>();
            DeliveryKit.Install(root, new RiderSeat().Hips);
            // The markers measure from the local bike's workshop controller.
            root.AddComponent<OficinaController>();
            RiderKit.Install(root, new RiderSeat());
            return root;
        });
    }

    public DeliverySession(int clients, string hostName = "Anfitrião")
    {
        Network = new InMemoryNetwork(null, seed: 7);
        Host = NewPeer("host", hostName);
        Assert.True(Host.Manager.StartHost());
        for (int i = 0; i < clients; i++) AddClient($"Piloto {i + 1}");
        StepUntil(() => Host.Delivery.firstTime);
    }

    public InMemoryNetwork Network { get; }

    public DeliveryPeer Host { get; }

    public List<DeliveryPeer> Clients { get; } = [];

    public IEnumerable<DeliveryPeer> All => Clients.Prepend(Host);

    public DeliveryPeer AddClient(string playerName)
    {
        var peer = NewPeer($"client{Clients.Count + 1}", playerName);
        Clients.Add(peer);
        Assert.True(peer.Manager.StartClient());
        StepUntil(() => peer.Manager.IsConnectedClient && All.All(p => p.Manager.SpawnedObjects.Count == Host.Manager.SpawnedObjects.Count));
        StepUntil(() => peer.Delivery.firstTime);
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

    private DeliveryPeer NewPeer(string name, string playerName)
    {
        var peer = new DeliveryPeer(name);
        var world = peer.World;
        world.Settings.SetString("playername", playerName);
        using (world.Enter())
        {
            var cam = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 3f, -10f);
            peer.Delivery = DeliveryUi.Build(world, Points(world, "Pickup", PickupPoints), Points(world, "Delivery", DropPoints));
            peer.Console = ChatConsoleBuilder.Build(world);
            var root = new SceneObject("MultiplayerObj");
            root.AddComponent<NetworkTransport>().SetTransportFactory(_ => Network.CreateTransport());
            peer.Manager = root.AddComponent<NetworkManager>();
            peer.Manager.PlayerTemplate = BikeTemplate;
            peer.Manager.ApplicationVersion = "1.0";
        }

        return peer;
    }

    private static List<SceneObject> Points(World world, string name, Vector3[] at) =>
        [.. at.Select((p, i) =>
        {
            var o = new SceneObject(world, $"{name} {i + 1}");
            o.Transform.Position = p;
            return o;
        })];
}

internal sealed class DeliveryPeer(string name)
{
    public World World { get; } = TestWorld.Create(name: name);

    public NetworkManager Manager { get; set; } = null!;

    public DeliverySystem Delivery { get; set; } = null!;

    public global::Console Console { get; set; } = null!;

    public SceneObject OwnBike => Manager.LocalPlayerObject!.SceneObject;

    public DeliveryController OwnController => OwnBike.GetComponent<DeliveryController>()!;

    public DeliveryController ControllerOf(ulong clientId) => Manager.GetPlayerObject(clientId)!.SceneObject.GetComponent<DeliveryController>()!;

    public MotoController BikeOf(ulong clientId) => Manager.GetPlayerObject(clientId)!.SceneObject.GetComponent<MotoController>()!;

    public Button PickupButton => Delivery.getPackageBtn!.GetComponent<Button>()!;

    public Button DeliverButton => Delivery.deliverPackageBtn!.GetComponent<Button>()!;

    /// <summary>The chat lines shown, in list order.</summary>
    public List<string> Lines
    {
        get
        {
            var column = Console.scroll!.Transform.GetChild(0);
            return [.. column.Children.Select(c => c.SceneObject.GetComponent<Label>()!.Text)];
        }
    }

    public InputField Field => Console.message!.GetComponent<InputField>()!;

    /// <summary>Puts the local bike at a point (kinematic chassis, so it stays there).</summary>
    public void PlaceBike(Vector3 position) => OwnBike.Transform.Position = position;
}
