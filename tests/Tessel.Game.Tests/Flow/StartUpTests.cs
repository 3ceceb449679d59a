using Tessel.Engine.Core;

namespace Tessel.Game.Tests.Flow;

/// <summary>The start-up delay and the offline notice.</summary>
public sealed class StartUpTests
{
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 31)]
    public void LoadingOpensTheMenuAfterItsDelay(float delay, int frames)
    {
        using var world = TestWorld.Create();
        world.Scenes.Register("start", w => new SceneObject(w, "Start").AddComponent<Loading>().loadingDelay = delay);
        world.Scenes.Register("menu", w => new SceneObject(w, "Menu"));
        world.Scenes.Load("start");

        world.Frames(frames - 1);
        Assert.Equal(0, world.Scenes.Current.BuildIndex);
        world.Frames(1);
        Assert.Equal(1, world.Scenes.Current.BuildIndex);
    }

    [Fact]
    public void TheOfflineNoticeFollowsReachabilityWithinOnePhysicsStep()
    {
        using var world = TestWorld.Create();
        var notice = new SceneObject(world, "Continuar");
        var internet = new SceneObject(world, "Internet").AddComponent<Internet>();
        internet.Continuar = notice;
        world.App.ReachabilityOverride = false;
        world.Frame(0.02f);
        Assert.True(notice.ActiveSelf);

        world.App.ReachabilityOverride = true;
        world.Frame(0.02f);
        Assert.False(notice.ActiveSelf);
    }
}
