using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Tests.Rider;

namespace Tessel.Game.Tests.Economy;

/// <summary>A host and clients over the in-memory transport, each with the delivery interface and the chat
/// console built before its session starts, each player's object a floating test bike with the delivery bag.</summary>
internal sealed class DeliverySession : PeerSession<DeliveryPeer>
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
        : base(BikeTemplate)
    {
        StartHost(setUp: p => Name(p, hostName));
        for (int i = 0; i < clients; i++) AddClient($"Piloto {i + 1}");
        StepUntil(() => Host.Delivery.firstTime);
    }

    public DeliveryPeer AddClient(string playerName) => AddClient(p => Name(p, playerName), settleFrames: 3);

    protected override void SetUpPeer(DeliveryPeer peer)
    {
        var world = peer.World;
        var cam = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 3f, -10f);
        peer.Delivery = DeliveryUi.Build(world, Points(world, "Pickup", PickupPoints), Points(world, "Delivery", DropPoints));
        peer.Console = ChatConsoleBuilder.Build(world);
    }

    protected override bool HasJoined(DeliveryPeer peer) => peer.Delivery.firstTime;

    private static void Name(DeliveryPeer peer, string playerName) => peer.World.Settings.SetString("playername", playerName);

    private static List<SceneObject> Points(World world, string name, Vector3[] at) =>
        [.. at.Select((p, i) =>
        {
            var o = new SceneObject(world, $"{name} {i + 1}");
            o.Transform.Position = p;
            return o;
        })];
}

internal sealed class DeliveryPeer : SessionPeer
{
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
