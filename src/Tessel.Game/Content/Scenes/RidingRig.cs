// What every riding scene stands on, the game's riding scene and the demo scenes alike, so a demo never shows
// what the game lacks: the sun, the main camera with the bike follow camera, mouse look and crash switch, name
// plates, the riding HUD with its camera views, deliveries with the wayfinder, the ride feedback and the compact
// read-out, the chat console, the workshop (where the scene has its place) and the crash overlay on the
// session object. The scene adds its ground or city before and its session after.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Content.City;
using Tessel.Game.Hud;

namespace Tessel.Game.Content.Scenes;

public sealed class RidingRigOptions
{
    /// <summary>The city's map for the minimap view (null: no minimap content).</summary>
    public CityMap? Map { get; init; }

    public IReadOnlyList<SceneObject> PickupPoints { get; init; } = [];

    public IReadOnlyList<SceneObject> DeliveryPoints { get; init; } = [];

    /// <summary>Where the garage pin goes on the minimap.</summary>
    public Vector3? WorkshopSpot { get; init; }

    /// <summary>The camera's far plane; the stored "CameraFar" when null.</summary>
    public float? FarClipPlane { get; init; }

    /// <summary>Where the main camera starts (it follows the bike once there is one).</summary>
    public Vector3 CameraStart { get; init; } = new(0f, 2.5f, -6f);

    /// <summary>The object named "TesselRelay" the crash reactions look for: the session in the riding scene.</summary>
    public required SceneObject SessionObject { get; init; }
}

public sealed record RidingRig(Camera Camera, Canvas Hud, DeliverySystem Deliveries, Console Chat)
{
    public static RidingRig Build(World world, RidingRigOptions options)
    {
        world.GetSystem<NamePlateOverlay>();
        UiClickSounds.Install(world);
        var sun = new SceneObject(world, "Sun").AddComponent<Light>();
        sun.Transform.Rotation = Euler.ToQuaternion(new Vector3(50f, 35f, 0f));
        var camObj = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = options.FarClipPlane ?? world.Settings.GetFloat(SettingKeys.CameraFar, 200f);
        camObj.Transform.Position = options.CameraStart;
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

        var hud = RidingHud.Build(world);
        RidingCameras.Install(world, cam, hud, options.Map);
        var deliveries = DeliveryUi.Build(world, options.PickupPoints, options.DeliveryPoints);
        var finder = Wayfinder.Build(world, deliveries);
        RideFeedback.Build(world, deliveries);
        CompactHud.Build(world, finder);
        WheelieMeter.Build(world);
        MinimapPins.Build(world.FindObjectOfType<Minimap>(includeInactive: true), finder, options.WorkshopSpot);
        var chat = ChatConsoleBuilder.Build(world); // before any bike starts: bikes find the console then
        // Alone there is nobody to talk to: the console stays (bikes post to it) but is neither shown nor clicked.
        if (world.Settings.GetInt(SettingKeys.Mode, SettingKeys.Modes.Host) == SettingKeys.Modes.SinglePlayer && chat.Transform.Parent?.SceneObject is { } chatCanvas)
        {
            var quiet = chatCanvas.AddComponent<CanvasGroup>();
            quiet.Alpha = 0f;
            quiet.Interactable = false;
            quiet.BlocksRaycasts = false;
        }

        WorkshopScreens.Build(world, world.Find(WorkshopScreens.PlaceName), hud.SceneObject, chat.SceneObject);
        CrashOverlay.Build(options.SessionObject);
        return new RidingRig(cam, hud, deliveries, chat);
    }
}
