// Start-up: while the loading delay runs, builds the menu and a ride through the city once in a hidden headless
// world on a worker thread, so the code they run is compiled and the shared meshes, textures and clips exist by the
// time the player gets there. The delay is untouched: the menu opens when it ends, whether or not this has finished.
// Needs: the game's builders (menu, city, bike and ragdoll templates, HUD). Does not: touch the shown world.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Game.Content;
using Tessel.Game.Content.City;
using Tessel.Game.Content.Scenes;
using Tessel.Game.Hud;

namespace Tessel.Game.Flow;

public sealed class LoadingWarmUp : Component
{
    private static readonly Lock Gate = new();
    private static Task? warmUp;

    /// <summary>Also warm up in a headless world (tests); a windowed game always does.</summary>
    public bool inHeadless;

    /// <summary>The process's warm-up, once started (it runs once per process).</summary>
    public static Task? Running
    {
        get
        {
            lock (Gate) return warmUp;
        }
    }

    protected override void OnStart()
    {
        if (World.Headless && !inHeadless) return;
        // Registration writes the shared template lists: done here, so the worker only reads them.
        RidingScene.Register();
        lock (Gate)
        {
            warmUp ??= Task.Run(WarmUp);
        }
    }

    protected override void OnFrame()
    {
        if (warmUp is not { IsFaulted: true } failed || reported) return;
        reported = true;
        World.Log.Warning("Start-up warm-up failed (the first ride loads slower): " + failed.Exception?.InnerException?.Message);
    }

    private bool reported;

    private static void WarmUp()
    {
        using var world = new World(new WorldOptions { LogToStandardError = false, Name = "warm-up", Seed = 1 });
        using (world.Enter())
        {
            // The menu's builders only: its components never start here, so nothing signs in or lists lobbies.
            using (world.Build()) MenuScene.Build(world);
            foreach (var root in world.Roots.ToArray()) SceneObject.Destroy(root);

            // The ride's heavy parts without a session: city and traffic, the bike with its rider, a ragdoll, the HUD.
            var city = CityBuilder.Build(world);
            var sun = new SceneObject(world, "Sun").AddComponent<Light>();
            sun.Shadows = LightShadows.Soft;
            var cam = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var spawn = city.SpawnPoints.Count > 0 ? city.SpawnPoints[0].Transform.Position : Vector3.Zero;
            cam.Transform.Position = spawn + new Vector3(0f, 2.5f, -6f);
            var tuning = BikeCatalog.Get(0);
            Templates.Instantiate(BikeTemplates.NameOf(tuning.id), spawn + new Vector3(0f, tuning.body.wheelRadius + 0.05f, 0f), Quaternion.Identity);
            Templates.Instantiate(RagdollTemplate.Name, spawn + new Vector3(4f, 0.3f, 0f), Quaternion.Identity);
            RidingHud.Build(world);
        }

        world.Frames(10, world.Time.FixedDeltaTime);
    }
}
