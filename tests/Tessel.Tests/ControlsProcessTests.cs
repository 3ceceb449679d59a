using System.Numerics;
using System.Text.Json;
using Tessel.Engine.Input;
using Xunit;

namespace Tessel.Tests;

/// <summary>The "Controles" screen in the window: a key rebound with the mouse and the keyboard lasts into the next run.</summary>
public class ControlsProcessTests
{
    // Where the throttle's key cell is drawn at 1280×720 (the first row of the screen's key column).
    private static readonly Vector2 ThrottleKeyCell = new(612, 102);

    [WindowFact]
    public void AKeyReboundOnTheControlsScreenIsStoredAndKeptByTheNextRun()
    {
        string dir = GameProcess.TempDir();
        string replay = Path.Combine(dir, "rebind.rec");
        File.WriteAllText(replay, Script().Serialize());
        var (code, _, err) = GameProcess.Run(["--scene", "menu-controls", "--frames", "60", "--input-replay", replay, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        Assert.Equal((int)Key.I, ThrottleKey(dir));

        (code, _, err) = GameProcess.Run(["--scene", "menu-controls", "--frames", "20", "--settings-dir", dir]);
        Assert.True(code == 0, err);
        Assert.Equal((int)Key.I, ThrottleKey(dir));
    }

    private static int ThrottleKey(string dir)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        return json.RootElement.GetProperty("Ints").GetProperty("Control.Throttle.Key").GetInt32();
    }

    // Recorded with the same simulator the headless tests drive: wait, click the cell, press I.
    private static InputRecording Script()
    {
        var sim = new InputSimulator { ScreenSize = new Vector2(1280, 720) };
        var rec = new RecordingInputBackend(sim);
        var raw = new RawInput();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) rec.Read(raw);
        }

        sim.SetPointer(new Vector2(640, 360), held: false);
        Frames(30);
        sim.SetPointer(ThrottleKeyCell, held: true);
        Frames(3);
        sim.SetPointer(ThrottleKeyCell, held: false);
        Frames(10);
        sim.SetKey(Key.I, true);
        Frames(3);
        sim.SetKey(Key.I, false);
        Frames(20);
        return rec.Recording;
    }
}
