// "Replay", a saved ride watched from the menu: the ground it was ridden on (the city, without live traffic,
// or the open practice ground), the sun and the replay screen, opened on the recording chosen in the menu's
// list. Leaving goes back to the menu.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;
using Tessel.Game.Content.City;
using Tessel.Game.Content.Scenes;

namespace Tessel.Game.Replays;

public static class ReplayScene
{
    public const string Name = "Replay";

    private static readonly WorldStatic<RideFrames> chosen = new();

    /// <summary>Opens the replay scene on <paramref name="frames"/>.</summary>
    public static void Watch(World world, RideFrames frames)
    {
        using (world.Enter()) chosen.Value = frames;
        world.Scenes.Load(Name);
    }

    public static void Build(World world)
    {
        using (world.Enter())
        {
            var frames = chosen.Value;
            chosen.Value = null;
            var sun = new SceneObject(world, "Sun").AddComponent<Light>();
            sun.Transform.Rotation = Euler.ToQuaternion(new Vector3(50f, 35f, 0f));
            var screen = ReplayScreenBuilder.Build(world, canSave: false);
            screen.AfterLeave = () => world.Scenes.Load(MenuScene.Name);
            if (frames is null)
            {
                world.Log.Warning("The replay scene was opened without a replay; back to the menu.");
                world.Scenes.Load(MenuScene.Name);
                return;
            }

            if (frames.OpenGround) OpenGround(world);
            else CityBuilder.Build(world, new CityOptions { Traffic = false }); // the recorded traffic is drawn instead
            screen.Open(frames, holdRide: false);
        }
    }

    private static void OpenGround(World world)
    {
        var grass = TextureGenerator.Checker(256, 32, Color.FromBytes(104, 148, 88), Color.FromBytes(94, 136, 80), "Grass");
        var ground = new SceneObject(world, "Ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Plane(600f, 600f, 8);
        r.CastShadows = false;
        r.SharedMaterials = [new Material("Ground") { MainTexture = grass, MainTextureScale = new Vector2(60, 60) }];
    }
}
