/*
 * A component starts a lobby query in OnStart and records, straight after the await, its thread
 * and whether its world is current. The test thread runs the world's frames itself, so its own
 * thread id is the one the component should report. A subclass repeats this on Redis.
 */
using Tessel.Engine.Core;

namespace Tessel.Services.Tests;

/// <summary>Service calls awaited in a component resume inside the world's frame, on its thread.</summary>
public class MainThreadTests
{
    protected virtual TestStore Store => TestStore.InMemory;

    [Fact]
    public async Task AnAwaitedCallResumesOnTheFrameThread()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var client = await services.ClientAsync("menu");
        using var world = TestWorld.Create(new WorldOptions { Name = "menu" });
        ServiceCaller caller;
        using (world.Enter())
        {
            // The new object takes no world argument, so the Enter scope ties it to this world.
            // Services must be set before the first frame, because Run uses it without a null
            // check.
            caller = new SceneObject("Caller").AddComponent<ServiceCaller>();
            caller.Services = client;
        }

        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Frames have to keep running for the continuation to be picked up. After ten seconds the
        // loop gives up with ResumedOn still null, and the first assertion fails.
        while (caller.ResumedOn is null && DateTime.UtcNow < deadline)
        {
            world.Frame(1f / 60f);
            Thread.Sleep(1);
        }

        Assert.Equal(Environment.CurrentManagedThreadId, caller.ResumedOn);
        Assert.True(caller.ResumedInsideFrame, "the continuation should run while the world is framing");
    }

    private sealed class ServiceCaller : Component
    {
        public IOnlineServices? Services { get; set; }

        public int? ResumedOn { get; private set; }

        public bool ResumedInsideFrame { get; private set; }

        /// <summary>
        /// The task is dropped, so a failing query does not surface here; it shows up as ResumedOn
        /// never being set.
        /// </summary>
        protected override void OnStart() => _ = Run();

        private async Task Run()
        {
            await Services!.Lobbies.QueryLobbiesAsync();
            // Set before ResumedOn, because the test loop stops as soon as ResumedOn has a value
            // and then reads this one.
            ResumedInsideFrame = World.Current == World;
            ResumedOn = Environment.CurrentManagedThreadId;
        }
    }
}

/// <summary>The same tests with the lobbies, limits and relay allocations on Redis.</summary>
public sealed class MainThreadOnRedisTests : MainThreadTests
{
    protected override TestStore Store => TestStore.Redis;
}
