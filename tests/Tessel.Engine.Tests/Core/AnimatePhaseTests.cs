/*
 * Checks where a system's Animate and LateFrame fall among component moments. The system and a
 * Recorder write into one shared journal, so its order is the order of the calls within a frame.
 */
using Tessel.Engine.Core;
using Xunit;

namespace Tessel.Engine.Tests.Core;

public class AnimatePhaseTests
{
    private sealed class JournalSystem : WorldSystem
    {
        public List<string> Journal { get; set; } = [];

        protected override void Animate() => Journal.Add("system:Animate");

        protected override void LateFrame() => Journal.Add("system:Late");
    }

    [Fact]
    public void AnimateRunsAfterFrameMomentsAndBeforeAfterFrameMoments()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        world.GetSystem<JournalSystem>().Journal = journal;
        // The build holds back Create until the block ends, so the journal and label are in place
        // first.
        using (world.Build())
        {
            var r = new SceneObject("o").AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "o";
        }

        // Gets the start moment out of the way. The next frame, at 0.001 s, is too short for a
        // physics step, so none appears in the expected list.
        world.Frame(0f);
        journal.Clear();
        world.Frame(0.001f);
        Assert.Equal(["o:Frame", "system:Animate", "o:After", "system:Late"], journal);
    }
}
