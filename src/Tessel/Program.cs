// The game executable: reads the command line, checks for a display, opens the window (unless headless),
// builds the world on it and runs it.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Physics;
using Tessel.Engine.Platform;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Boot;
using Tessel.Game.Sessions;

namespace Tessel;

/// <summary>
/// Main returns 2 for a bad option, unknown scene or unreadable recording, 3 when there is no
/// display, 0 after the help text, and otherwise whatever GameHost.Run returns.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out string error);
        if (cl is null)
        {
            System.Console.Error.WriteLine($"Tessel: {error}");
            System.Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (cl.Help)
        {
            System.Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        // The display is looked for only when a window is wanted, so a headless run gets past this
        // on a machine without one.
        if (!cl.Headless && !DisplayCheck.IsAvailable(out string reason))
        {
            System.Console.Error.WriteLine($"Tessel: {reason}");
            return 3;
        }

        // Only a warning: the run goes on, and the host options below get a null screenshot path.
        if (cl.Headless && cl.ScreenshotPath is not null) System.Console.Error.WriteLine("Tessel: --screenshot needs a window; ignored with --headless");

        // A relative folder is made absolute once, so the log, settings, token and screenshot
        // paths built from it all name the same place.
        string settingsDir = cl.SettingsDir is { } dir ? Path.GetFullPath(dir) : FileSettingsStore.DefaultDirectory();
        GamePlatform platform = cl.Headless ? new HeadlessPlatform() : new WindowPlatform();
        // Lines written while the world is built (a settings file set aside, say) go to the log file as well.
        var early = new List<LogEntry>();
        Action<LogEntry> keepEarly = early.Add;
        var world = new World(new WorldOptions { Platform = platform, Settings = new FileSettingsStore(settingsDir), Name = "game", LogSink = keepEarly });
        // Taken off as soon as the constructor returns, so the list holds only lines from building
        // the world and stops growing.
        world.Log.Written -= keepEarly;
        try
        {
            string logPath = Path.Combine(settingsDir, "tessel.log");
            if (early.Count > 0)
            {
                // AppendAllLines creates a missing file but not a missing folder. CreateDirectory
                // does nothing when the folder is already there.
                Directory.CreateDirectory(settingsDir);
                File.AppendAllLines(logPath, early.Select(e => $"{e.Time:yyyy-MM-dd HH:mm:ss.fff} [{(e.Level == LogLevel.Error ? "ERROR" : e.Level == LogLevel.Warning ? "WARN" : "INFO")}] {e.Message}"));
            }

            world.Log.OpenFile(logPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game can run without a log file, so a locked or read-only folder costs only this
            // warning. Other kinds of exception still end the start.
            world.Log.Warning($"No log file: {e.Message}");
        }

        world.Log.Info($"Tessel {world.App.Version} starting ({(cl.Headless ? "headless" : "window")}).");
        GameBoot.Configure(world);
        if (cl.Headless) world.GetSystem<Tessel.Engine.Rendering.RenderSystem>().DrawsNothing = true;
        var online = world.GetSystem<OnlineServicesSystem>();
        online.Address = cl.Services;
        // A settings folder of its own is another installation: it signs in as another player.
        if (cl.SettingsDir is not null) online.TokenDirectory = settingsDir;
        // Called for its effect alone; the returned overlay is not needed here.
        if (cl.ShowFrameRate) world.GetSystem<FrameRateOverlay>();
        if (cl.PhysicsDebug) world.GetSystem<PhysicsDebugOverlay>();
        world.GetSystem<RateGamePrompt>().RecordLaunch(); // the rating prompt waits for a few launches

        string scene = cl.Scene ?? GameBoot.BuildList[0];
        // Checked after GameBoot.Configure, so scenes it registers are counted. No GameHost exists
        // yet on this path, so the world is disposed here before leaving.
        if (!world.Scenes.Exists(scene))
        {
            System.Console.Error.WriteLine($"Tessel: no scene named '{scene}'; scenes: {string.Join(", ", world.Scenes.Names)}");
            world.Dispose();
            return 2;
        }

        if (cl.InputReplay is { } replayPath)
        {
            if (ReadReplay(replayPath, out string why) is not { } recording)
            {
                System.Console.Error.WriteLine($"Tessel: {why}");
                world.Dispose();
                return 2;
            }

            // Replaces the devices before the scene loads and the host runs, so the host's first
            // frame already takes its input from the recording.
            world.GetSystem<InputSystem>().UseBackend(new ReplayInputBackend(recording));
        }

        world.Scenes.Load(scene);
        var host = new HostOptions
        {
            Frames = cl.Frames,
            ScreenshotPath = cl.Headless ? null : cl.ScreenshotPath,
            ScreenshotFolder = Path.Combine(settingsDir, "screenshots"),
            FixedFrameTime = cl.FixedFrameTime,
        };
        return new GameHost(world, host).Run();
    }

    // A recording is a text file of one line per frame; a large or malformed one is refused with a reason.
    private static InputRecording? ReadReplay(string path, out string why)
    {
        // 67,108,864 bytes; a file of exactly that size is still accepted.
        const long MaxBytes = 64L * 1024 * 1024;
        try
        {
            // Exists is also false for a folder, so a folder path gets the "no input recording"
            // message.
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                why = $"no input recording at '{path}'";
                return null;
            }

            // Tested before ReadAllText, so an oversized file is never pulled into memory.
            if (info.Length > MaxBytes)
            {
                why = $"input recording '{path}' is larger than 64 MB";
                return null;
            }

            // The out parameter must be set before returning. If reading or parsing then throws,
            // the catch below overwrites it with the reason.
            why = string.Empty;
            return InputRecording.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            why = $"input recording '{path}' could not be read: {e.Message}";
            return null;
        }
    }
}
