// Drives a world: in a Raylib window at the target frame rate, or headless with fixed frame times.
// Needs: Raylib-cs for the window. Does not draw the scene itself; render systems do that in Draw().
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Core;

namespace Tessel.Engine.Platform;

public sealed class HostOptions
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Title { get; set; } = "Tessel";

    /// <summary>Stop after this many frames; run until closed when null.</summary>
    public int? Frames { get; set; }

    /// <summary>Write the last frame as PNG here (window only).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Where F12 saves screenshots (window only; F12 does nothing when null).</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>Step every frame by this many seconds instead of the measured frame time (repeatable window runs).</summary>
    public float? FixedFrameTime { get; set; }
}

public static class GameHost
{
    /// <summary>Background colour when no camera draws (a clear sky).</summary>
    public static readonly Color SkyColor = new(136, 192, 236, 255);

    /// <summary>Raised inside the window's drawing pass after the world's frame, for overlays and screenshots.</summary>
    public static event Action<World>? AfterFrameDrawn;

    /// <summary>Draw the frame rate in the top-left corner (a developer overlay).</summary>
    public static bool ShowFrameRate { get; set; }

    /// <summary>Set when the host is running a window, so systems can pick the real backends.</summary>
    public static bool WindowOpen { get; private set; }

    public static int RunWindowed(World world, HostOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No window multisampling: software GL pays for it on every pixel; the render system smooths edges itself.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowOpen = true;
        int frames = 0;
        try
        {
            Raylib.SetTargetFPS(world.App.TargetFrameRate);
            while (!Raylib.WindowShouldClose() && !world.App.QuitRequested)
            {
                if (options.Frames is { } max && frames >= max) break;
                Raylib.SetTargetFPS(world.App.TargetFrameRate);
                world.App.SetFocus(Raylib.IsWindowFocused());
                Raylib.BeginDrawing();
                Raylib.ClearBackground(SkyColor);
                world.Frame(options.FixedFrameTime ?? Raylib.GetFrameTime());
                AfterFrameDrawn?.Invoke(world);
                if (ShowFrameRate) Raylib.DrawFPS(8, 8);
                frames++;
                bool last = options.Frames is { } m && frames >= m;
                if (last && options.ScreenshotPath is { } path) Screenshot(world, path);
                if (options.ScreenshotFolder is { } folder && Raylib.IsKeyPressed(KeyboardKey.F12))
                {
                    Screenshot(world, Path.Combine(folder, $"tessel-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                }
                Raylib.EndDrawing();
            }

            world.App.Quit();
            world.Dispose(); // frees GPU resources while the context still exists
        }
        finally
        {
            WindowOpen = false;
            Raylib.CloseWindow();
        }

        return 0;
    }

    public static int RunHeadless(World world, HostOptions options)
    {
        float dt = 1f / Math.Max(1, world.App.TargetFrameRate <= 0 ? 60 : world.App.TargetFrameRate);
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!world.App.QuitRequested)
        {
            if (options.Frames is { } max && frames >= max) break;
            world.Frame(dt);
            frames++;
            if (options.Frames is null)
            {
                // Without a frame limit keep real-time pace.
                double ahead = (frames * dt) - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }

        world.App.Quit();
        world.Dispose();
        return 0;
    }

    private static void Screenshot(World world, string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) world.Log.Info($"Screenshot written to {full}");
        else world.Log.Error($"Could not write screenshot to {full}");
    }

    /// <summary>Draws the frame rate in a corner (debug overlay).</summary>
    public static void DrawFrameRate(Vector2 at) => Raylib.DrawFPS((int)at.X, (int)at.Y);
}
