/*
 * Tests the way from the loading scene to the menu, and the notice shown while there is no
 * connection. The delay and the notice are checked in small hand-made worlds. The warm-up test
 * instead runs the real start-up twice, without and with the warm-up, and compares the number of
 * frames and a text dump of the menu, so that background work cannot change what the player gets.
 */
using System.Text;
using Tessel.Engine.Core;
using Tessel.Engine.UI;
using Tessel.Game.Flow;
using Tessel.Game.Tests.Sessions;
using Tessel.Services.Fakes;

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

        // The start scene must still be current one frame before the given count and gone on it,
        // so the count is tight on both sides. For a count of 1 this steps no frames at all.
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
        // A single frame of 0.02 seconds is all the notice gets to appear, and later to vanish.
        world.Frame(0.02f);
        Assert.True(notice.ActiveSelf);

        world.App.ReachabilityOverride = true;
        world.Frame(0.02f);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public async Task TheWarmUpDuringTheDelayLeavesTheMenuAndTheMomentItOpensAsWithoutIt()
    {
        // The run without the warm-up goes first, so the task read from Running afterwards belongs
        // to the second run.
        var (framesWithout, menuWithout) = StartUpToMenu(warmUp: false);
        var (framesWith, menuWith) = StartUpToMenu(warmUp: true);
        var warm = LoadingWarmUp.Running;
        Assert.NotNull(warm);
        // Not a speed check: the warm-up only has to end, without a fault, to count as having run.
        await warm.WaitAsync(TimeSpan.FromMinutes(5));
        Assert.False(warm.IsFaulted, $"the warm-up failed: {warm.Exception}");
        Assert.Equal(framesWithout, framesWith);
        Assert.Equal(menuWithout, menuWith);
    }

    /// <summary>The real start-up scene until the menu's first frame: frames it took, and the menu as drawn.</summary>
    private static (int Frames, string Menu) StartUpToMenu(bool warmUp)
    {
        using var peer = new GamePeer("start", new FakeOnlineServices(new FakeServicesBackend()));
        peer.Load(0);
        // Set after the scene is loaded, when the component exists, and before the first frame is
        // stepped.
        peer.Find<LoadingWarmUp>()!.inHeadless = warmUp;
        int frames = 0;
        // The cap of 1000 frames, about 16.7 seconds of game time, ends the loop if the menu never
        // opens.
        while (peer.Scene != 1 && frames < 1000)
        {
            peer.World.Frame(1f / 60f);
            frames++;
        }

        // One more frame lets the menu's objects run before they are dumped; it is not included in
        // the returned count.
        peer.World.Frame(1f / 60f);
        var dump = new StringBuilder();
        foreach (var root in peer.World.Roots) Dump(root, 0, dump);
        return (frames, dump.ToString());
    }

    /// <summary>
    /// Writes one line per object, parents before children and two spaces deeper per level, such as
    /// "  Title on RectTransform Label "Jogar"". A difference in name, active state, component
    /// types, label text or order therefore shows up when two dumps are compared.
    /// </summary>
    private static void Dump(SceneObject o, int depth, StringBuilder into)
    {
        into.Append(' ', depth * 2).Append(o.Name).Append(o.ActiveSelf ? " on" : " off");
        foreach (var c in o.Components)
        {
            into.Append(' ').Append(c.GetType().Name);
            if (c is Label label) into.Append(" \"").Append(label.Text).Append('"');
        }

        into.AppendLine();
        foreach (var child in o.Transform.Children) Dump(child.SceneObject, depth + 1, into);
    }
}
