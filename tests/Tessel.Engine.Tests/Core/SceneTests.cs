/*
 * Checks how registered scenes replace one another. Scenes are numbered in the order they are
 * registered and can be loaded by name or index. A load requested during a frame takes effect at
 * the end of that frame: old objects go unless marked to survive, the new scene is built and
 * enabled, and then Loaded is raised. Start for the new objects waits for the next frame.
 */
using Tessel.Engine.Core;
using Xunit;

namespace Tessel.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void LoadReplacesAtEndOfFrameAndNotifiesAfterEnableBeforeStart()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        world.Scenes.Register("zero", w => new SceneObject(w, "zero-thing"));
        world.Scenes.Register("one", w =>
        {
            var o = new SceneObject(w, "one-thing");
            // The journal can be set after AddComponent because Create and Enable wait until the
            // scene's builder has returned.
            var r = o.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "one";
        });
        world.Scenes.Load(0);
        var survivor = new SceneObject("manager");
        // Marking the root is enough; its child is kept along with it.
        survivor.SurviveLoads();
        var child = new SceneObject("manager-child", survivor.Transform);

        world.Scenes.Loaded += s => journal.Add($"loaded:{s.BuildIndex}:{s.Name}");
        var requester = new SceneObject("requester").AddComponent<Recorder>();
        // A separate list keeps the requester's own moments out of the order being checked.
        requester.Journal = [];
        requester.OnFrameAction = _ => world.Scenes.Load("one");
        world.Frame(0.016f);
        Assert.True(requester.IsAlive == false);
        Assert.Null(world.Find("zero-thing"));
        Assert.NotNull(world.Find("one-thing"));
        Assert.True(survivor.IsAlive && child.IsAlive);
        Assert.Equal(1, world.Scenes.Current.BuildIndex);
        Assert.Equal(["one:Create", "one:Enable", "loaded:1:one"], journal);
        world.Frame(0.016f);
        // Three entries came from the load, so index 3 is the first thing the new object does in
        // the next frame.
        Assert.Equal("one:Start", journal[3]);
    }

    [Fact]
    public void AsyncLoadCompletesItsOperation()
    {
        using var world = TestWorld.Create();
        world.Scenes.Register("a", w => new SceneObject(w, "a"));
        world.Scenes.Register("b", w => new SceneObject(w, "b"));
        world.Scenes.Load("a");
        SceneLoad? op = null;
        var r = new SceneObject("r").AddComponent<Recorder>();
        // Index 1 is scene "b". The operation is requested once and is already complete when the
        // same frame returns.
        r.OnFrameAction = _ => op ??= world.Scenes.LoadAsync(1);
        world.Frame(0.016f);
        Assert.NotNull(op);
        Assert.True(op!.IsDone);
        Assert.True(op.Task.IsCompleted);
        Assert.NotNull(world.Find("b"));
    }

    /// <summary>
    /// Both loads are refused at the call itself, before any frame. Assert.Throws wants the exact
    /// type, so an unknown name must give a plain ArgumentException and a bad index the more
    /// specific one.
    /// </summary>
    [Fact]
    public void UnknownSceneIsRefusedWithAClearMessage()
    {
        using var world = TestWorld.Create();
        var e = Assert.Throws<ArgumentException>(() => world.Scenes.Load("nowhere"));
        Assert.Contains("nowhere", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Scenes.Load(5));
    }
}
