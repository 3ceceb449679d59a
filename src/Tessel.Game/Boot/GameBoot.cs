// Sets up a world for the game: the scene build list and the start-up scene.
using Tessel.Engine.Core;

namespace Tessel.Game.Boot;

public static class GameBoot
{
    /// <summary>Scene names by build index; the indices are what the game's flow loads.</summary>
    public static readonly string[] BuildList = ["Loading", "Menu", "Riding"];

    public static void Configure(World world)
    {
        foreach (string name in BuildList) world.Scenes.Register(name, EmptyScene(name));
        DemoScenes.Register(world);
    }

    private static Action<World> EmptyScene(string name) => w => new SceneObject(w, name);
}
