/*
 * Checks how routines wait, nest and stop, and where awaited tasks resume. A bare Host component
 * owns the routines, Mark logs before and after a single wait, and the tests advance time by
 * running frames by hand. A routine runs up to its first wait inside StartRoutine and goes on
 * during later frames, until it ends or its owner is deactivated or destroyed.
 */
using System.Collections;
using Tessel.Engine.Core;
using Xunit;

namespace Tessel.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// An ":end" entry appears only if the wait was fulfilled, so its absence shows that the
    /// routine was stopped.
    /// </summary>
    private static IEnumerator Mark(List<string> log, Wait wait, string label)
    {
        log.Add(label + ":begin");
        yield return wait;
        log.Add(label + ":end");
    }

    /// <summary>
    /// Real seconds here are unscaled frame time, not wall-clock time. At 0.02 s a frame, 1 s takes
    /// 50 frames; at half speed each frame adds 0.01 s of game time, so the same wait takes 100.
    /// </summary>
    [Fact]
    public void GameSecondsFollowTheTimeScaleAndRealSecondsDoNot()
    {
        using var world = TestWorld.Create();
        world.Time.TimeScale = 0.5f;
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(Mark(log, Wait.Seconds(1f), "game"));
        host.StartRoutine(Mark(log, Wait.RealSeconds(1f), "real"));
        Assert.Equal(["game:begin", "real:begin"], log);

        int frameOfReal = -1, frameOfGame = -1;
        for (int i = 1; i <= 150; i++)
        {
            world.Frame(0.02f);
            // Only the first frame in which the entry is seen is kept. A wait that never ends
            // leaves -1 and fails the assertion.
            if (frameOfReal < 0 && log.Contains("real:end")) frameOfReal = i;
            if (frameOfGame < 0 && log.Contains("game:end")) frameOfGame = i;
        }

        Assert.Equal(50, frameOfReal);   // 1 s of frames
        Assert.Equal(100, frameOfGame);  // 1 s of game time at half speed
    }

    [Fact]
    public void YieldNullWaitsOneFrameAndNestedRoutinesRunToTheirEnd()
    {
        using var world = TestWorld.Create();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner1");
            yield return null;
            log.Add("inner2");
        }

        IEnumerator Outer()
        {
            log.Add("outer1");
            // Yielding another enumerator starts it at once, so "inner1" is logged before
            // StartRoutine returns.
            yield return Inner();
            log.Add("outer2");
        }

        host.StartRoutine(Outer());
        Assert.Equal(["outer1", "inner1"], log);
        world.Frame(0.016f);
        // One frame finishes both: the outer routine resumes in the same frame in which the inner
        // one ends.
        Assert.Equal(["outer1", "inner1", "inner2", "outer2"], log);
    }

    [Fact]
    public void ConditionWaitsAndDeactivationStopsRoutines()
    {
        using var world = TestWorld.Create();
        var obj = new SceneObject("h");
        var host = obj.AddComponent<Host>();
        bool flag = false;
        var log = new List<string>();
        // The condition reads the captured flag again as frames run, so changing the local
        // variable is enough to release it.
        var r = host.StartRoutine(Mark(log, Wait.Until(() => flag), "until"));
        world.Frames(3);
        Assert.DoesNotContain("until:end", log);
        flag = true;
        world.Frame(0.016f);
        Assert.Contains("until:end", log);
        Assert.True(r.IsDone);

        var stopped = host.StartRoutine(Mark(log, Wait.Seconds(0.05f), "stopped"));
        // Switching the object off ends the routine for good. Switching it on again before any
        // frame runs does not bring it back.
        obj.SetActive(false);
        obj.SetActive(true);
        world.Frames(10);
        Assert.True(stopped.IsDone);
        Assert.DoesNotContain("stopped:end", log);
    }

    [Fact]
    public void TaskWaitsAndAwaitResumeInsideTheWorldFrame()
    {
        using var world = TestWorld.Create();
        var host = new SceneObject("h").AddComponent<Host>();
        // Continuations do not run inside SetResult, so the finishing thread never executes the
        // awaiting code itself.
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new List<string>();
        IEnumerator WaitTask()
        {
            yield return Wait.ForTask(tcs.Task);
            log.Add("task done");
        }

        host.StartRoutine(WaitTask());

        World? resumedIn = null;
        bool resumedInFrame = false;
        async Task AwaitIt()
        {
            await tcs.Task;
            resumedIn = World.Current;
            resumedInFrame = world.InFrame;
        }

        Task awaiting;
        // The await has to begin with the world entered, so that its continuation is sent back to
        // this world instead of running on a pool thread.
        using (world.Enter()) awaiting = AwaitIt();
        world.Frame(0.016f);
        Assert.Empty(log);
        var finisher = new Thread(() => tcs.SetResult(7));
        finisher.Start();
        // Joining makes sure the result is set before the next frame runs.
        finisher.Join();
        // The continuation posts itself from the thread pool; give it a bounded time to arrive.
        for (int i = 0; i < 400 && !awaiting.IsCompleted; i++)
        {
            world.Frame(0.016f);
            if (!awaiting.IsCompleted) Thread.Sleep(5);
        }

        // Gives the routine one more frame, in case the await finished first.
        world.Frame(0.016f);
        Assert.Equal(["task done"], log);
        Assert.True(awaiting.IsCompleted);
        Assert.Same(world, resumedIn);
        Assert.True(resumedInFrame);
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsRoutines()
    {
        using var world = TestWorld.Create();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = host.StartRoutine(Mark(log, Wait.Seconds(0.1f), "x"));
        SceneObject.Destroy(host.SceneObject);
        world.Frames(20);
        Assert.True(r.IsDone);
        Assert.DoesNotContain("x:end", log);
    }
}
