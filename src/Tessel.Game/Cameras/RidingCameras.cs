// What a riding scene adds for its cameras: the local bike's orbit camera drives the main camera (the bike
// follow camera stands down but for crashes), and the HUD gets the look area, the view button, the camera settings and, in
// the city, the minimap.
using KestrelScripts;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Content.City;

public static class RidingCameras
{
    /// <summary>
    /// Lets the live orbit camera place <paramref name="main"/>; its pointer look stops, and its bike follow camera
    /// only takes over while the rider is off the bike.
    /// </summary>
    public static OrbitCameraBrain UseOrbitView(Camera main)
    {
        ArgumentNullException.ThrowIfNull(main);
        var o = main.SceneObject;
        if (o.GetComponent<MotoPerfectMouseLook>() is { } look) look.Enabled = false;
        var brain = o.GetComponent<OrbitCameraBrain>() ?? o.AddComponent<OrbitCameraBrain>();
        if (o.GetComponent<MotoCamera>() is { } follow)
        {
            follow.Enabled = false;
            if (o.GetComponent<CrashViewHandover>() is null) o.AddComponent<CrashViewHandover>();
        }

        return brain;
    }

    public static void Install(World world, Camera main, Canvas hud, CityMap? map = null)
    {
        ArgumentNullException.ThrowIfNull(hud);
        UseOrbitView(main);
        CameraHud.TouchLook(world);
        CameraHud.ViewButton(hud.Transform);
        CameraHud.Settings(hud.Transform);
        if (map is not null) MinimapHud.Build(hud.Transform, map);
    }
}
