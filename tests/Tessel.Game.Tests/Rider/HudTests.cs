/*
 * Tests the rider's HUD pieces against a live bike: the trick dropdown and the crash overlay. Both
 * are built inside world.Build() and are never linked to the bike by the test, so each check also
 * proves that the two sides find each other once a frame has run.
 */
using Tessel.Engine.Core;
using Tessel.Engine.UI;
using static Tessel.Game.Tests.Rider.GameFixtures;

namespace Tessel.Game.Tests.Rider;

public class HudTests
{
    [Fact]
    public void TheTrickSelectorWritesTheLocalBikesChoiceWithNoneFirst()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        Dropdown selector;
        using (world.Build()) selector = RiderHud.TrickSelector(UiFactory.Canvas(world, "HUD").Transform);
        world.Frame(Dt);
        Assert.Equal(RiderHud.NoTrick, selector.Options[0].Text);
        Assert.Equal(TrickKit.Names.Length + 1, selector.Options.Count);
        // Option 0 means no trick, so option n stands for trick n - 1: choosing 3 activates trick
        // 2, and choosing 0 writes -1, which leaves no trick object active.
        selector.Value = 3;
        world.Frame(Dt);
        Assert.Equal(2, bike.Tricks.Active.Value);
        Assert.True(bike.Tricks.tricks[2].SceneObject.ActiveSelf);
        selector.Value = 0;
        world.Frame(Dt);
        Assert.Equal(-1, bike.Tricks.Active.Value);
        Assert.All(bike.Tricks.tricks, t => Assert.False(t.SceneObject.ActiveSelf));
    }

    [Fact]
    public void TheOverlayLivesOnTheSessionObjectAndTheRiderFindsIt()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        CustomSplashScreen splash;
        using (world.Build()) splash = CrashOverlay.Build(new SceneObject("TesselRelay"));
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        Assert.Same(splash, bike.Anim.customSplashScreen);
        Assert.All(splash.splashImages, i => Assert.False(i.SceneObject.ActiveSelf));
    }
}
