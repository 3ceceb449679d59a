/*
 * Drives InputSystem through its simulator: a test sets raw device state, runs a frame, then reads
 * the processed values. State set on the simulator stays until it is changed, whereas the
 * went-down, went-up and connected-this-frame answers last for one frame, so the order of sets and
 * frames matters. The last test works below InputSystem, passing raw readings through the
 * recorder, its text form and the replayer.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Tests.Core;
using Xunit;

namespace Tessel.Engine.Tests.Input;

public class GamepadInputTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Expected values follow (length - 0.15) / 0.85 applied along the stick's direction. For 0.575
    /// that is 0.425 / 0.85 = 0.5, while (0.6, 0.8) has length 1 and so comes through unchanged.
    /// </summary>
    [Theory]
    // raw x, raw y, expected x, expected y (stick dead zone 0.15, radial, rescaled to reach 1 at full deflection)
    [InlineData(0.10f, 0f, 0f, 0f)]
    [InlineData(0.10f, 0.10f, 0f, 0f)]          // 0.141 from the centre: still inside
    [InlineData(0.575f, 0f, 0.5f, 0f)]          // half way between the zone's edge and full
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.6f, 0.8f, 0.6f, 0.8f)]        // full deflection on a diagonal keeps its direction
    [InlineData(3f, 0f, 1f, 0f)]                // a driver reporting past full is held at full
    [InlineData(float.NaN, 0.5f, 0f, 0f)]       // a broken reading rests
    public void SticksRestInsideTheirDeadZoneAndReachFullOutsideIt(float x, float y, float ex, float ey)
    {
        using var world = TestWorld.Create();
        var input = world.GetSystem<InputSystem>();
        input.Simulator!.SetPadAxis(PadAxis.LeftX, x);
        input.Simulator.SetPadAxis(PadAxis.LeftY, y);
        world.Frame(Dt);
        // Both axes are checked because the zone is judged on the pair: with x NaN, y reads 0
        // although 0.5 alone would lie outside the zone.
        Assert.Equal(ex, input.GetPadAxis(PadAxis.LeftX), 3);
        Assert.Equal(ey, input.GetPadAxis(PadAxis.LeftY), 3);
        // Each half of an axis is a control of its own with a value of zero or more: at x = -1,
        // right reads 0 and left reads 1.
        Assert.Equal(Math.Max(0f, ex), input.PadValue(PadControl.LeftStickRight), 3);
        Assert.Equal(Math.Max(0f, -ex), input.PadValue(PadControl.LeftStickLeft), 3);
    }

    /// <summary>
    /// The figures fit a trigger dead zone of 0.05 with the rest rescaled: 0.04 falls inside and
    /// gives 0, and 0.62 gives (0.62 - 0.05) / 0.95 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0f)]
    [InlineData(0.62f, 0.6f)]
    [InlineData(1f, 1f)]
    public void TriggersReadTheirPullPastTheirDeadZone(float raw, float expected)
    {
        using var world = TestWorld.Create();
        var input = world.GetSystem<InputSystem>();
        input.Simulator!.SetPadAxis(PadAxis.RightTrigger, raw);
        world.Frame(Dt);
        Assert.Equal(expected, input.GetPadAxis(PadAxis.RightTrigger), 3);
        Assert.Equal(expected, input.PadValue(PadControl.RightTrigger), 3);
        // Whether the trigger counts as held is decided on the rescaled pull, not on the raw
        // reading.
        Assert.Equal(expected >= InputSystem.PressThreshold, input.IsPadControlHeld(PadControl.RightTrigger));
    }

    [Fact]
    public void APadPluggedInAndPulledOutMidRunReportsBothAndItsControlsGoToRest()
    {
        using var world = TestWorld.Create();
        var input = world.GetSystem<InputSystem>();
        var sim = input.Simulator!;
        world.Frame(Dt);
        Assert.False(input.PadConnected);
        Assert.Equal(0f, input.GetPadAxis(PadAxis.RightTrigger));

        // Setting a button or axis is enough to connect the simulated pad; no SetPadConnected call
        // comes before the connection is reported.
        sim.SetPadButton(PadButton.FaceDown, true);
        sim.SetPadAxis(PadAxis.RightTrigger, 1f);
        world.Frame(Dt);
        Assert.True(input.PadConnectedThisFrame);
        Assert.True(input.PadButtonWentDown(PadButton.FaceDown));
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        Assert.True(input.IsPadInUse);
        // A second frame with nothing changed ends the press and connection edges, while the
        // button still counts as held.
        world.Frame(Dt);
        Assert.False(input.PadConnectedThisFrame);
        Assert.False(input.PadButtonWentDown(PadButton.FaceDown));
        Assert.True(input.IsPadButtonHeld(PadButton.FaceDown));

        // The button and trigger are still down at this point, so unplugging has to produce their
        // release edges; otherwise game code waiting for a release would be left with a stuck
        // control.
        sim.SetPadConnected(false);
        world.Frame(Dt);
        Assert.True(input.PadDisconnectedThisFrame);
        Assert.True(input.PadButtonWentUp(PadButton.FaceDown));
        Assert.True(input.PadControlWentUp(PadControl.RightTrigger));
        Assert.Equal(0f, input.GetPadAxis(PadAxis.RightTrigger));
        Assert.False(input.IsPadInUse);
        Assert.NotEqual(InputDevice.Gamepad, input.LastDevice);

        // The trigger was at full pull before the unplugging and is not set again, so a reading of
        // 0 shows that the old pull was dropped.
        sim.SetPadConnected(true);
        world.Frame(Dt);
        Assert.True(input.PadConnectedThisFrame);
        Assert.Equal(0f, input.GetPadAxis(PadAxis.RightTrigger));   // plugged back in at rest
    }

    [Fact]
    public void TheLastDeviceFollowsWhatThePlayerTouchedLast()
    {
        using var world = TestWorld.Create();
        var input = world.GetSystem<InputSystem>();
        var sim = input.Simulator!;
        sim.SetPadConnected(true);
        world.Frame(Dt);
        Assert.Equal(InputDevice.None, input.LastDevice);   // a pad merely plugged in is not in use
        sim.SetPadAxis(PadAxis.LeftX, 0.9f);
        world.Frame(Dt);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        world.Frame(Dt);                                    // holding the stick keeps it the pad
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        // The stick stays at 0.9 from here on, so the key wins by being the newer input. Likewise
        // W is still held when the pointer takes over, and the pointer when Start does.
        sim.SetKey(Key.W, true);
        world.Frame(Dt);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        sim.SetPointer(new System.Numerics.Vector2(300, 200), held: true);
        world.Frame(Dt);
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
        sim.SetPadButton(PadButton.Start, true);
        world.Frame(Dt);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
    }

    [Fact]
    public void ARecordingCarriesThePadAndOlderRecordingsWithoutItStillRead()
    {
        var sim = new InputSimulator();
        var rec = new RecordingInputBackend(sim);
        var raw = new RawInput();
        sim.SetKey(Key.W, true);
        // Each Read fills raw and adds one frame to the recording, giving three frames: key alone,
        // pad in use, pad unplugged.
        rec.Read(raw);
        sim.SetPadAxis(PadAxis.RightTrigger, 0.75f);
        sim.SetPadAxis(PadAxis.LeftX, -0.5f);
        sim.SetPadButton(PadButton.FaceDown, true);
        rec.Read(raw);
        sim.SetPadConnected(false);
        rec.Read(raw);

        var text = rec.Recording.Serialize();
        var back = InputRecording.Parse(text);
        var replay = new ReplayInputBackend(back);
        // The same raw object is used again, so each replayed frame has to overwrite what the one
        // before left in it.
        replay.Read(raw);
        Assert.False(raw.Pad.Connected);
        Assert.Contains(Key.W, raw.KeysHeld);
        replay.Read(raw);
        Assert.True(raw.Pad.Connected);
        // The recording keeps raw readings, before any dead zone: rescaled, -0.5 would be about
        // -0.412. Both numbers are exact in binary, so they compare equal without a tolerance
        // after the trip through text.
        Assert.Equal(0.75f, raw.Pad.Axes[(int)PadAxis.RightTrigger]);
        Assert.Equal(-0.5f, raw.Pad.Axes[(int)PadAxis.LeftX]);
        Assert.True(raw.Pad.Buttons[(int)PadButton.FaceDown]);
        replay.Read(raw);
        Assert.False(raw.Pad.Connected);

        // A line of the seven-field format (no pad field).
        var old = InputRecording.Parse(string.Join('\n', text.Split('\n').Select(l => l.Length == 0 ? l : l[..l.LastIndexOf('|')])));
        // Cutting at the last '|' removes the pad field. Empty lines were passed through uncut,
        // since LastIndexOf gives -1 there and the slice would throw. A null Pad means that
        // nothing was recorded, which differs from a recorded pad that is disconnected.
        Assert.Equal(3, old.Frames.Count);
        Assert.All(old.Frames, f => Assert.Null(f.Pad));
    }
}
