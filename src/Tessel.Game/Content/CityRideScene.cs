// A look at the riding cameras in the city without the menu or a session service: the city with traffic, the
// chosen bike on the avenues' crossing in an offline session, the HUD with the camera pieces and the minimap.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;
using Tessel.Game.Content.City;
using Tessel.Game.Hud;

namespace Tessel.Game.Content;

public static class CityRideScene
{
    public const string Name = "city-ride";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build(World world)
    {
        BikeTemplates.RegisterAll();
        var city = CityBuilder.Build(world);
        world.GetSystem<NamePlateOverlay>();
        var sun = new SceneObject(world, "Sun").AddComponent<Light>();
        sun.Transform.Rotation = Euler.ToQuaternion(new Vector3(50f, 35f, 0f));
        sun.Shadows = LightShadows.Soft;

        var camObj = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FarClipPlane = world.Settings.GetFloat(CameraSettingsAdjuster.FarKey, 200f);
        camObj.Transform.Position = new Vector3(0f, 2.5f, -6f);
        camObj.AddComponent<MotoCamera>();
        camObj.AddComponent<MotoTPSCamSwitch>();

        var hud = RidingHud.Build(world);
        RidingCameras.Install(world, cam, hud, city.Map);
        CrashOverlay.Build(new SceneObject(world, "TesselRelay"));
        new SceneObject(world, "TrackSession").AddComponent<TrackSession>();
    }
}
