// Scenes for looking at engine features in the window and in window tests (reachable with --scene NAME).
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.Rendering.Showcase;
using Tessel.Engine.UI.Showcase;
using Tessel.Game.Content;
using Tessel.Game.Content.City;
using Tessel.Game.Content.Scenes;

namespace Tessel.Game.Boot;

public static class DemoScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register("empty", w =>
        {
            _ = new SceneObject(w, "Empty");
            w.GetSystem<FrameRateOverlay>(); // the bare scene exists to show the loop runs
        });
        ShowcaseScene.Register(world.Scenes);
        UiShowcaseScene.Register(world.Scenes);
        // The renderer's benchmark blocks; "city" is the riding city with traffic.
        world.Scenes.Register("render-city", w => CityScene.Build(w, 3000, 20));
        TrackScene.Register(world.Scenes);
        WorkshopDemoScene.Register(world.Scenes);
        RiderDemoPilot.Register(world.Scenes);
        world.Scenes.Register("clothing", ClothingScene.Build);
        Tessel.Game.Content.Scenes.AdsDemo.Register(world.Scenes);
        world.Scenes.Register("menu-options", w => { MenuScene.Build(w); OptionsScreen.Open(w); });
        world.Scenes.Register("ride-options", w => { PlayScene.Build(w); OptionsScreen.Open(w); });
        world.Scenes.Register("menu-controls", w => { MenuScene.Build(w); OptionsScreen.Open(w); OptionsScreen.OpenControls(w); });
        world.Scenes.Register("city", w => CityBuilder.Build(w, new CityOptions { FreeFlyCamera = true }));
        CityRideScene.Register(world.Scenes);
        Tessel.Game.Bots.RiderWatch.Register(world.Scenes);
        Tessel.Game.Content.Scenes.DeliveryDemo.Register(world.Scenes);
        Tessel.Game.Replays.GhostDemo.Register(world.Scenes);
    }
}
