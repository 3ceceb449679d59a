// Scene 2, the riding scene: the city and its spawn points, the network manager, the riding rig (camera, HUD,
// deliveries, chat, workshop, crash overlay; see RidingRig), the session object "TesselRelay" with its loading
// overlay and a way back to the menu, and the chosen bike spawned for every player.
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
using Tessel.Game.Replays;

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
        Tessel.Game.Bots.RiderTemplates.RegisterAll();
        if (!NetworkTemplates.IsRegistered(PlayerTemplate)) NetworkManager.RegisterTemplate(PlayerTemplate, BuildPlayer);
    }

    public static void Build(World world) => Build(world, new RidingOptions());

    public static void Build(World world, RidingOptions options)
    {
        Register();
        var city = options.City is { } cityOptions ? CityBuilder.Build(world, cityOptions) : null;
        List<SceneObject> pickups = [], drops = [];
        if (city is null) Ground(world, pickups, drops);
        foreach (var point in world.FindAllWithTag(PlayerSpawner.SpawnerTag)) point.Transform.Position += new Vector3(0f, SpawnLift, 0f);

        var net = new SceneObject(world, "NetworkManager") { Tag = TesselRelay.MultiplayerTag };
        net.AddComponent<NetworkTransport>();
        net.AddComponent<NetworkManager>().PlayerTemplate = PlayerTemplate;

        var session = new SceneObject(world, "TesselRelay");
        var first = world.FindWithTag(PlayerSpawner.SpawnerTag);
        RidingRig.Build(world, new RidingRigOptions
        {
            Map = city?.Map,
            PickupPoints = city?.PickupPoints ?? pickups,
            DeliveryPoints = city?.DeliveryPoints ?? drops,
            WorkshopSpot = city?.WorkshopSpot.Transform.Position,
            CameraStart = (first?.Transform.Position ?? Vector3.Zero) + new Vector3(0f, 2.5f, -6f),
            SessionObject = session,
        });
        RideRecorder.Build(world, openGround: city is null); // the last minutes of the ride, for replays
        ReplayScreenBuilder.Build(world);
        CrashReplayButton.Build(world);
        GhostRuns.Build(world); // the best run of each delivery rides along as a ghost
        if (city is not null) new SceneObject(world, "City Riders").AddComponent<Tessel.Game.Bots.CityRiders>(); // computer riders on its roads
        var canvas = UiFactory.Canvas(world, "Session Canvas", 20);
        var relay = session.AddComponent<TesselRelay>();
        var exit = UiFactory.Button(canvas.Transform, "Sair", relay.DestroyThis, UiTheme.Danger, UiIcon.Close, "Exit");
        exit.RectTransform.Place(new Vector2(1, 1), new Vector2(-440, -40), new Vector2(240, 80));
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
