// Sets up a world for the game: the scene build list and the start-up scene.
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Game.Content;
using Tessel.Game.Content.Scenes;

namespace Tessel.Game.Boot;

public static class GameBoot
{
    /// <summary>Scene names by build index (<see cref="SceneIndex"/>); the indices are what the game's flow loads.</summary>
    public static readonly string[] BuildList = [LoadingScene.Name, MenuScene.Name, RidingScene.Name];

    /// <summary>Stored graphics quality level (an index of the quality list, 0 highest).</summary>
    public const string QualityLevelKey = SettingKeys.QualityLevel;

    public static void Configure(World world)
    {
        world.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        world.Scenes.Register(MenuScene.Name, MenuScene.Build);
        world.Scenes.Register(RidingScene.Name, RidingScene.Build);
        world.Scenes.Register(ClothingScene.Name, ClothingScene.Build);
        world.Scenes.Register(PlayScene.Name, PlayScene.Build);
        world.Scenes.Register(BikeSelectionScene.Name, BikeSelectionScene.Build);
        world.Scenes.Register(Tessel.Game.Replays.ReplayScene.Name, Tessel.Game.Replays.ReplayScene.Build);
        DemoScenes.Register(world);
        HouseAds.Register(world);
        // The stored quality, or on a first start the level the first seconds of a ride can hold at 60 fps.
        world.GetSystem<RenderSystem>();
        world.GetSystem<QualityPreference>().Keep(QualityLevelKey, RidingScene.Name, PlayScene.Name, CityRideScene.Name);
        StoredOptions.Apply(world);
    }
}
