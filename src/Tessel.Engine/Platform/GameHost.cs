// Drives a world frame by frame on the world's platform: in the window at the target frame rate, or headless
// with fixed frame times (at real-time pace unless a frame limit is given). Takes screenshots (the last frame,
// F12) and raises AfterFrameDrawn inside the drawing pass. Needs: a world built on its platform. Does not draw
// the scene itself (the render systems do, in Draw) and does not open the window (the platform does).
using Tessel.Engine.Core;

namespace Tessel.Engine.Platform;

public sealed class HostOptions
{
    /// <summary>Stop after this many frames; run until closed when null.</summary>
    public int? Frames { get; set; }

    /// <summary>Write the last frame as PNG here (window only).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Where F12 saves screenshots (window only; F12 does nothing when null).</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>Step every frame by this many seconds instead of the measured frame time (repeatable window runs).</summary>
    public float? FixedFrameTime { get; set; }
}

public sealed class GameHost(World world, HostOptions? options = null)
{
    private readonly HostOptions options = options ?? new HostOptions();

    /// <summary>Raised inside the drawing pass after each of the world's frames, for overlays, checks and screenshots.</summary>
    public event Action<World>? AfterFrameDrawn;

    public World World { get; } = world;

    /// <summary>Runs frames until the frame limit, a quit or the window's close button, then disposes the world
    /// (while the window still exists, so GPU resources are freed) and with it the platform.</summary>
    public int Run()
    {
        var platform = World.Platform;
        int frames = 0;
        try
        {
            while (!World.App.QuitRequested && !platform.CloseRequested)
            {
                if (options.Frames is { } max && frames >= max) break;
                World.App.SetFocus(platform.HasFocus);
                World.App.SetInBackground(platform.IsInBackground);
                float measured = platform.BeginFrame(World.App.TargetFrameRate);
                World.Frame(platform.HasWindow && options.FixedFrameTime is { } fixedTime ? fixedTime : measured);
                AfterFrameDrawn?.Invoke(World);
                frames++;
                bool last = options.Frames is { } m && frames >= m;
                if (last && options.ScreenshotPath is { } path) Screenshot(path);
                // F12 on the keyboard, or in the input the world reads (so a played-back recording takes them too).
                if (options.ScreenshotFolder is { } folder && (platform.ScreenshotKeyPressed || World.FindSystem<Input.InputSystem>()?.KeyWentDown(Input.Key.F12) == true))
                {
                    Screenshot(Path.Combine(folder, $"tessel-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                }

                platform.EndFrame(keepPace: options.Frames is null);
            }

            World.App.Quit();
            World.Dispose();
        }
        finally
        {
            platform.Dispose();
        }

        return 0;
    }

    private void Screenshot(string path)
    {
        if (!World.Platform.HasWindow) return;
        string full = Path.GetFullPath(path);
        if (World.Platform.Screenshot(full)) World.Log.Info($"Screenshot written to {full}");
        else World.Log.Error($"Could not write screenshot to {full}");
    }
}
