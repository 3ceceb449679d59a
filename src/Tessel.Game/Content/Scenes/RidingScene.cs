// Scene 2, the riding scene: the city and its spawn points, the network manager, the session object
// "TesselRelay" with its loading overlay, the chosen bike spawned for every player, name plates, the riding
// camera and HUD, deliveries, the chat console, the workshop, and a way back to the menu.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Content.City;
using Tessel.Game.Hud;

namespace Tessel.Game.Content.Scenes;

/// <summary>What the riding scene is built on; tests ride on plain ground to stay quick.</summary>
public sealed class RidingOptions
{
    /// <summary>The city (null: a plain ground with a few spawn points).</summary>
    public CityOptions? City { get; init; } = new();
}

public static class RidingScene
{
    public const string Name = "Riding";
    public const string PlayerTemplate = "Player";

    /// <summary>Spawn points sit this far above the road, so a bike (origin at axle height) drops onto its wheels.</summary>
    public const float SpawnLift = 0.5f;

    /// <summary>Spawn points of the plain ground, in the order the scene search returns them.</summary>
    public static readonly Vector3[] GroundSpawnPoints =
    [
        new(0f, 0f, 0f), new(8f, 0f, 0f), new(-8f, 0f, 0f), new(0f, 0f, 16f), new(0f, 0f, -16f),
    ];

    /// <summary>Networked bike templates by bike index.</summary>
    public static string[] BikeTemplateNames => [.. BikeCatalog.Bikes.Select(t => BikeTemplates.NameOf(t.id))];

    public static void Register()
    {
        BikeTemplates.RegisterAll();
        if (!NetworkTemplates.IsRegistered(PlayerTemplate)) NetworkManager.RegisterTemplate(PlayerTemplate, BuildPlayer);
    }

    public static void Build(World world) => Build(world, new RidingOptions());

    public static void Build(World world, RidingOptions options)
    {
        Register();
        world.GetSystem<NamePlateOverlay>();
        var city = options.City is { } cityOptions ? CityBuilder.Build(world, cityOptions) : null;
        List<SceneObject> pickups = [], drops = [];
        if (city is null) Ground(world, pickups, drops);
        foreach (var point in world.FindAllWithTag(PlayerSpawner.SpawnerTag)) point.Transform.Position += new Vector3(0f, SpawnLift, 0f);

        var sun = new SceneObject(world, "Sun").AddComponent<Light>();
        sun.Transform.Rotation = Euler.ToQuaternion(new Vector3(50f, 35f, 0f));
        var camObj = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = world.Settings.GetFloat(SettingKeys.CameraFar, 200f);
        var first = world.FindWithTag(PlayerSpawner.SpawnerTag);
        camObj.Transform.Position = (first?.Transform.Position ?? Vector3.Zero) + new Vector3(0f, 2.5f, -6f);
        var follow = camObj.AddComponent<MotoCamera>();
        follow.distance = 5.5f;
        follow.height = 2.2f;
        follow.heightDamping = 3f;
        follow.lookAtHeight = 1f;
        follow.rotationSnapTime = 0.25f;
        follow.usedDistance = 5.5f;
        camObj.AddComponent<MotoPerfectMouseLook>();
        camObj.AddComponent<MotoTPSCamSwitch>(); // after a crash the follow camera follows the thrown rider
        new SceneObject(world, "Names").AddComponent<ShowNames>();

        var net = new SceneObject(world, "NetworkManager") { Tag = TesselRelay.MultiplayerTag };
        net.AddComponent<NetworkTransport>();
        net.AddComponent<NetworkManager>().PlayerTemplate = PlayerTemplate;

        var hud = RidingHud.Build(world);
        RidingCameras.Install(world, cam, hud, city?.Map);
        var deliveries = DeliveryUi.Build(world, city?.PickupPoints ?? pickups, city?.DeliveryPoints ?? drops);
        var finder = Wayfinder.Build(world, deliveries);
        RideFeedback.Build(world, deliveries);
        CompactHud.Build(world, finder);
        MinimapPins.Build(world.FindObjectOfType<Minimap>(includeInactive: true), finder, city?.WorkshopSpot.Transform.Position);
        var chat = ChatConsoleBuilder.Build(world); // before any bike starts: bikes find the console then
        // Alone there is nobody to talk to: the console stays (bikes post to it) but is neither shown nor clicked.
        if (world.Settings.GetInt("Mode", 0) == 2 && chat.Transform.Parent?.SceneObject is { } chatCanvas)
        {
            var quiet = chatCanvas.AddComponent<CanvasGroup>();
            quiet.Alpha = 0f;
            quiet.Interactable = false;
            quiet.BlocksRaycasts = false;
        }
        WorkshopScreens.Build(world, world.Find(WorkshopScreens.PlaceName), hud.SceneObject, chat.SceneObject);
        var canvas = UiFactory.Canvas(world, "Session Canvas", 20);
        var relay = new SceneObject(world, "TesselRelay").AddComponent<TesselRelay>();
        var exit = UiFactory.Button(canvas.Transform, "Sair", relay.DestroyThis, UiTheme.Danger, UiIcon.Close, "Exit");
        exit.RectTransform.Place(new Vector2(1, 1), new Vector2(-440, -40), new Vector2(240, 80));
        CrashOverlay.Build(relay.SceneObject);
        relay.loadingScreen = LoadingOverlay(canvas.Transform);
    }

    private static SceneObject BuildPlayer()
    {
        var player = new SceneObject("Player");
        player.AddComponent<PlayerSpawner>().prefabs = BikeTemplateNames;
        return player;
    }

    /// <summary>Pickup and delivery points of the plain ground.</summary>
    public static readonly Vector3[] GroundPickupPoints = [new(30f, 0f, 30f), new(-30f, 0f, 30f)];

    public static readonly Vector3[] GroundDeliveryPoints = [new(30f, 0f, -30f), new(-30f, 0f, -30f)];

    private static void Ground(World world, List<SceneObject> pickups, List<SceneObject> drops)
    {
        var grass = TextureGenerator.Checker(256, 32, Color.FromBytes(104, 148, 88), Color.FromBytes(94, 136, 80), "Grass");
        var ground = new SceneObject(world, "Ground") { Layer = Layers.Ground, Tag = CityBuilder.GroundTag };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 600f);
        var visual = new SceneObject("Surface", ground.Transform);
        visual.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var r = visual.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Plane(600f, 600f, 8);
        r.CastShadows = false;
        r.SharedMaterials = [new Material("Ground") { MainTexture = grass, MainTextureScale = new Vector2(60, 60) }];
        for (int i = 0; i < GroundSpawnPoints.Length; i++)
        {
            var point = new SceneObject(world, $"Spawner {i + 1}") { Tag = PlayerSpawner.SpawnerTag };
            point.Transform.Position = GroundSpawnPoints[i];
        }

        foreach (var p in GroundPickupPoints) pickups.Add(new SceneObject(world, "Pickup Point") { Transform = { Position = p } });
        foreach (var p in GroundDeliveryPoints) drops.Add(new SceneObject(world, "Delivery Point") { Transform = { Position = p } });
    }

    private static SceneObject LoadingOverlay(Transform canvas)
    {
        var shade = UiFactory.Panel(canvas, "Loading Screen", UiTheme.Overlay with { A = 0.92f }, 0);
        shade.SceneObject.Tag = TesselRelay.LoadingScreenTag;
        shade.RectTransform.Stretch();
        var text = UiFactory.Text(shade.Transform, "Conectando...", UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleCenter, "Text");
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100));
        shade.SceneObject.SetActive(false);
        return shade.SceneObject;
    }
}
