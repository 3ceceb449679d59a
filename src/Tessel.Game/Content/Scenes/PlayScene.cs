// "CenaPlay", opened by name from the menu's practice button: a ride alone on open ground, quick to load and
// free of traffic, with the riding scene's bike, HUD and options.
using Tessel.Engine.Core;

namespace Tessel.Game.Content.Scenes;

public static class PlayScene
{
    public const string Name = TrocarCena.SceneName;

    public static void Build(World world)
    {
        // Always alone: the session object reads the mode before its first frame.
        world.Settings.SetInt(SettingKeys.Mode, SettingKeys.Modes.SinglePlayer);
        RidingScene.Build(world, new RidingOptions { City = null });
    }
}
