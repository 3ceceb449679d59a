/*
 * Checks that recorded input, saved as text and parsed again, drives a second world just as the
 * live input drove the first. A RecordingInputBackend wraps the simulator while a script runs one
 * action per frame, and a ReplayInputBackend then feeds a fresh world. Both runs log the same line
 * of input state after each frame, and the logs must match.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Tests.Core;
using Xunit;

namespace Tessel.Engine.Tests.Rendering;

public class InputRecordingTests
{
    [Fact]
    public void ReplayGivesTheSameEdgesAtTheSameFramesAfterASaveAndLoad()
    {
        using var live = TestWorld.Create();
        var liveInput = live.GetSystem<InputSystem>();
        var sim = liveInput.Simulator!;
        // The recorder wraps the simulator, so the script goes on setting keys on sim and the
        // recorder notes what passes through.
        var recorder = new RecordingInputBackend(sim);
        liveInput.UseBackend(recorder);
        var seen = new List<string>();
        // The action comes before the frame, because the frame is what reads the backend; the log
        // comes after it, while that frame's edges still hold.
        void Step(Action script, InputSystem input, World world, List<string> log)
        {
            script();
            world.Frame(1 / 60f);
            log.Add($"{input.KeyWentDown(Key.W)} {input.IsPointerHeld} {input.PointerPosition} {input.TypedText} {input.TouchCount}");
        }

        Action[] script =
        [
            () => sim.SetKey(Key.W, true),
            () => sim.SetPointer(new Vector2(12.5f, 40), true),
            () => { sim.Type("ção|x"); sim.SetTouches((4, new Vector2(1, 2))); },
            () => sim.ReleaseAll(),
        ];
        foreach (var s in script)
        {
            Step(s, liveInput, live, seen);
        }

        var loaded = InputRecording.Parse(recorder.Recording.Serialize());
        using var again = TestWorld.Create();
        var input = again.GetSystem<InputSystem>();
        var replay = new ReplayInputBackend(loaded);
        input.UseBackend(replay);
        var replayed = new List<string>();
        foreach (var _ in script)
        {
            // The action is empty, so whatever input is logged here comes from the recording. One
            // frame per script entry uses up the recording exactly, which Finished confirms.
            Step(() => { }, input, again, replayed);
        }

        Assert.Equal(seen, replayed);
        Assert.True(replay.Finished);
    }

    /// <summary>
    /// The first line is well formed, so the number in the message must point at the second,
    /// counting from 1.
    /// </summary>
    [Fact]
    public void MalformedRecordingNamesTheLine() =>
        Assert.Contains("line 2", Assert.Throws<FormatException>(() => InputRecording.Parse("|0,0|0|0|1280,720||\nbroken\n")).Message);
}
