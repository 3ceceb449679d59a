// Scene 2, the riding scene: ground and spawn points, the network manager, the session object "TesselRelay"
// with its loading overlay, the chosen bike spawned for every player, and a way back to the menu.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Flow;
using Tessel.Game.Sessions;

namespace Tessel.Game.Content.Scenes;

public static class RidingScene
{
    public const string Name = "Riding";
    public const string PlayerTemplate = "Player";
    public const string PlaceholderBikeTemplate = "PlaceholderBike";

    /// <summary>Spawn points of the plain ground, in the order the scene search returns them.</summary>
    public static readonly Vector3[] SpawnPoints =
    [
        new(0f, 0.5f, 0f), new(6f, 0.5f, 0f), new(-6f, 0.5f, 0f), new(0f, 0.5f, 12f), new(0f, 0.5f, -12f),
    ];

    public static void Register()
    {
        if (!NetworkTemplates.IsRegistered(PlayerTemplate)) NetworkManager.RegisterTemplate(PlayerTemplate, BuildPlayer);
        if (!NetworkTemplates.IsRegistered(PlaceholderBikeTemplate)) NetworkManager.RegisterTemplate(PlaceholderBikeTemplate, BuildPlaceholderBike);
    }

    /// <summary>The bike templates by bike index.</summary>
    public static string[] BikeTemplates => [.. KestrelScripts.BikeCatalog.Bikes.Select(_ => PlaceholderBikeTemplate)];

    public static void Build(World world)
    {
        Register();
        var render = world.GetSystem<RenderSystem>();
        render.Settings.SkyColor = Color.FromBytes(135, 190, 235);
        render.Settings.FogColor = Color.FromBytes(165, 200, 230);
        render.Settings.Fog = true;
        render.Settings.FogDensity = 0.006f;

        var camObj = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 600f;
        camObj.Transform.Position = new Vector3(0f, 4f, -9f);
        camObj.Transform.LookAt(Vector3.Zero);
        camObj.AddComponent<FollowCamera>();
        var sun = new SceneObject(world, "Sun").AddComponent<Light>();
        sun.Transform.Rotation = Euler.ToQuaternion(new Vector3(50f, 30f, 0f));

        Ground(world);
        for (int i = 0; i < SpawnPoints.Length; i++)
        {
            var point = new SceneObject(world, $"Spawner {i + 1}") { Tag = PlayerSpawner.SpawnerTag };
            point.Transform.Position = SpawnPoints[i];
        }

        var net = new SceneObject(world, "NetworkManager") { Tag = TesselRelay.MultiplayerTag };
        net.AddComponent<NetworkTransport>();
        net.AddComponent<NetworkManager>().PlayerTemplate = PlayerTemplate;

        var canvas = UiFactory.Canvas(world, "Riding Canvas", 10);
        var relay = new SceneObject(world, "TesselRelay").AddComponent<TesselRelay>();
        relay.loadingScreen = LoadingOverlay(canvas.Transform);
        CrashOverlay.Build(relay.SceneObject, canvas.Transform);
        var exit = UiFactory.Button(canvas.Transform, "Sair", relay.DestroyThis, UiTheme.Danger, UiIcon.Close, "Exit");
        exit.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(260, 84));
    }

    private static SceneObject BuildPlayer()
    {
        var player = new SceneObject("Player");
        player.AddComponent<PlayerSpawner>().prefabs = BikeTemplates;
        return player;
    }

    private static SceneObject BuildPlaceholderBike()
    {
        var bike = new SceneObject("PlaceholderBike");
        bike.AddComponent<ClientNetworkTransform>();
        bike.AddComponent<PlaceholderRider>();
        var body = new SceneObject("Body", bike.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Box(new Vector3(0.5f, 0.9f, 1.9f));
        renderer.SharedMaterials = [new Material(Color.FromHex("#FF7A1A"), "Paint")];
        return bike;
    }

    private static void Ground(World world)
    {
        var grass = TextureGenerator.Checker(256, 32, Color.FromBytes(104, 148, 88), Color.FromBytes(94, 136, 80), "Grass");
        var ground = new SceneObject(world, "Ground") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 600f);
        var visual = new SceneObject("Surface", ground.Transform);
        visual.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var r = visual.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Plane(600f, 600f, 8);
        r.SharedMaterials = [new Material("Ground") { MainTexture = grass, MainTextureScale = new Vector2(60, 60) }];
    }

    private static SceneObject LoadingOverlay(Transform canvas)
    {
        var shade = UiFactory.Panel(canvas, "Loading Screen", UiTheme.Overlay with { A = 0.9f }, 0);
        shade.SceneObject.Tag = TesselRelay.LoadingScreenTag;
        shade.RectTransform.Stretch();
        var text = UiFactory.Text(shade.Transform, "Conectando...", UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleCenter, "Text");
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100));
        shade.SceneObject.SetActive(false);
        return shade.SceneObject;
    }
}
