// Scenes for looking at engine features in the window and in window tests (reachable with --scene NAME).
using Tessel.Engine.Core;
using Tessel.Game.Content;
using Tessel.Engine.Rendering.Showcase;
using Tessel.Engine.UI.Showcase;

namespace Tessel.Game.Boot;

public static class DemoScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register("empty", w => new SceneObject(w, "Empty"));
        ShowcaseScene.Register(world.Scenes);
        UiShowcaseScene.Register(world.Scenes);
        CityScene.Register(world.Scenes);
        TrackScene.Register(world.Scenes);
    }
}
