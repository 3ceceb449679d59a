// Lets `await` in components resume inside the world's frame, on the world's thread.
using System.Collections.Concurrent;

namespace Tessel.Engine.Core;

internal sealed class WorldSynchronizationContext : SynchronizationContext
{
    private readonly World world;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    public WorldSynchronizationContext(World world)
    {
        this.world = world;
    }

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Post(s => { try { d(s); } finally { done.Set(); } }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; later posts wait for the next frame.</summary>
    public void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                world.Log.Error($"Continuation failed: {e}");
            }
        }
    }

    public bool HasPending => !queue.IsEmpty;
}
