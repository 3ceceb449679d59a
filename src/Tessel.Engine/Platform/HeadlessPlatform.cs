// No window: the null renderer and audio (which keep the state game code can observe), simulated input, an
// in-memory clipboard and focus that changes only when told. Tests derive from it or set it for a fake platform.
using System.Diagnostics;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Platform;

public class HeadlessPlatform : GamePlatform
{
    private readonly Stopwatch clock = new();
    private long frames;
    private float frameTime = 1f / 60f;

    public override bool HasWindow => false;

    public override bool HasFocus => Focused;

    public override bool CloseRequested => CloseWasRequested;

    /// <summary>The focus the platform reports.</summary>
    public bool Focused { get; set; } = true;

    public override bool IsInBackground => Minimized;

    /// <summary>Set to report the application minimised (in the background).</summary>
    public bool Minimized { get; set; }

    /// <summary>Set to report a request to close, as a window's close button would.</summary>
    public bool CloseWasRequested { get; set; }

    /// <summary>What the clipboard holds.</summary>
    public string? ClipboardText { get; set; }

    public override string? GetClipboardText() => ClipboardText;

    public override IInputBackend CreateInputBackend() => new InputSimulator();

    internal override IRenderBackend CreateRenderBackend(Log log) => new NullRenderBackend();

    internal override IAudioBackend CreateAudioBackend(SoundSystem sounds, Log log) => new NullAudioBackend();

    internal override float BeginFrame(int targetFrameRate)
    {
        clock.Start();
        frameTime = 1f / Math.Max(1, targetFrameRate <= 0 ? 60 : targetFrameRate);
        return frameTime;
    }

    internal override void EndFrame(bool keepPace)
    {
        frames++;
        if (!keepPace) return;
        double ahead = (frames * frameTime) - clock.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
