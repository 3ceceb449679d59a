using Tessel.Engine.Core;
using Xunit;

namespace Tessel.Engine.Tests.Core;

/// <summary>Work a component starts as it is destroyed outside a frame resumes on the world's thread, in a frame.</summary>
public class DestroyContextTests
{
    private sealed class Leaver : Component
    {
        public TaskCompletionSource Reply { get; } = new();

        public List<string> Journal { get; } = [];

        protected override void OnDestroy() => _ = LeaveAsync();

        private async Task LeaveAsync()
        {
            await Reply.Task;
            Journal.Add(World.InFrame ? "resumed in a frame" : "resumed outside the world's frame");
        }
    }

    [Fact]
    public void AnAwaitStartedByADestroyOutsideAFrameResumesInTheWorldsNextFrame()
    {
        using var world = TestWorld.Create();
        Leaver leaver;
        using (world.Enter()) leaver = new SceneObject(world, "Relay").AddComponent<Leaver>();
        world.Frame(1f / 60f);

        // As a test or a tool does: no frame running, no world entered.
        SceneObject.Destroy(leaver.SceneObject);
        leaver.Reply.SetResult();
        Assert.Empty(leaver.Journal);

        world.Frame(1f / 60f);
        Assert.Equal(["resumed in a frame"], leaver.Journal);
    }
}
