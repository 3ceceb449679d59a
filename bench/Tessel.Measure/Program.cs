// Measures what a player waits for, in the real game under a window (run under xvfb-run):
//   ride     the city ride at each quality level, riding (throttle held, steering back and forth), interleaved
//            round by round so each level sees the same machine load; also the HUD's share, the UI system's and
//            the physics step's own time, taken by probe systems placed around them in the frame.
//   options  the same ride, each level with the depth prepass on and off.
//   startup  process start to the first drawn menu frame, then "Jogar sozinho" to the first drawn riding frame
//            with the bike in it (a fresh settings folder: a first start).
// Prints one "name value" line per figure, in milliseconds, for scripts that compare two builds.
using System.Diagnostics;
using KestrelScripts;
using Raylib_cs;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Platform;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Boot;

namespace Tessel.Measure;

internal static class Program
{
    private static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "ride";
        if (!DisplayCheck.IsAvailable(out string reason))
        {
            System.Console.Error.WriteLine($"Tessel.Measure: {reason}");
            return 3;
        }

        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 8;
        return mode switch
        {
            "ride" => RideMeasure.Run(rounds, options: false, args.Length > 2 ? args[2] : null),
            "options" => RideMeasure.Run(rounds, options: true),
            "startup" => StartupMeasure.Run(),
            "loads" => LoadMeasure.Run(),
            "hud-alloc" => HudAllocations.Run(),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        System.Console.Error.WriteLine("usage: Tessel.Measure ride [rounds] | startup");
        return 2;
    }

    /// <summary>The game in a window that draws as fast as it can, with fresh settings at quality 0 (levels are set by
    /// the measure: no first-start choice in between).</summary>
    internal static World WindowedGame(int? seed = null, string name = "world")
    {
        var platform = new WindowPlatform(new WindowOptions { Title = "Tessel measure" });
        Raylib.SetTargetFPS(0);
        var world = new World(new WorldOptions { Platform = platform, LogToStandardError = false, Seed = seed, Name = name, Settings = new FileSettingsStore(FreshSettingsDir()) });
        world.Settings.SetInt("QualityLevel", 0);
        GameBoot.Configure(world);
        return world;
    }

    internal static string FreshSettingsDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessel-measure-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    internal static double Percentile(List<double> xs, double p)
    {
        var s = xs.Order().ToList();
        return s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)(s.Count * p))];
    }

    internal static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }
}

/// <summary>Notes the time when the frame reaches it; placed just before and just after the system measured.</summary>
internal abstract class Probe : WorldSystem
{
    public static readonly Stopwatch Clock = Stopwatch.StartNew();

    public long PhysicsAt { get; private set; }

    public long DrawAt { get; private set; }

    public long EarlyAt { get; private set; }

    public long LateAt { get; private set; }

    protected override void EarlyFrame() => EarlyAt = Clock.ElapsedTicks;

    protected override void LateFrame() => LateAt = Clock.ElapsedTicks;

    protected override void PhysicsStep(float dt) => PhysicsAt = Clock.ElapsedTicks;

    protected override void Draw() => DrawAt = Clock.ElapsedTicks;
}

// Systems are made by type and ordered by Order (physics -1000, UI 200): one type per probe position.
internal sealed class BeforePhysics : Probe
{
    public override int Order => -1001;
}

internal sealed class AfterPhysics : Probe
{
    public override int Order => -999;
}

internal sealed class BeforeRender : Probe
{
    public override int Order => 99;
}

internal sealed class AfterRender : Probe
{
    public override int Order => 101;
}

internal sealed class BeforeUi : Probe
{
    public override int Order => 199;
}

internal sealed class AfterUi : Probe
{
    public override int Order => 201;
}

internal static class RideMeasure
{
    public static int Run(int rounds, bool options, string? shots = null)
    {
        var world = Program.WindowedGame(seed: 3);
        world.Scenes.Load("city-ride");
        var input = new InputSimulator();
        world.GetSystem<InputSystem>().UseBackend(input);
        var clock = Probe.Clock;
        var beforePhysics = world.GetSystem<BeforePhysics>();
        var afterPhysics = world.GetSystem<AfterPhysics>();
        var beforeUi = world.GetSystem<BeforeUi>();
        var afterUi = world.GetSystem<AfterUi>();
        var beforeRender = world.GetSystem<BeforeRender>();
        var afterRender = world.GetSystem<AfterRender>();
        var render = world.GetSystem<RenderSystem>();
        int frame = 0;
        var figures = new Dictionary<string, List<double>>();

        void Add(string name, double ms)
        {
            if (!figures.TryGetValue(name, out var list)) figures[name] = list = [];
            list.Add(ms);
        }

        void Frame(string? level)
        {
            // Ride: throttle always, steer a weave of four seconds.
            input.SetKey(Key.W, true);
            input.SetKey(Key.D, frame % 240 is >= 30 and < 90);
            input.SetKey(Key.A, frame % 240 is >= 150 and < 210);
            frame++;
            long t0 = clock.ElapsedTicks;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(WindowPlatform.SkyColor);
            world.Frame(1f / 60f);
            long t1 = clock.ElapsedTicks;
            Raylib.EndDrawing();
            long t2 = clock.ElapsedTicks;
            if (level is null) return;
            Add("frame-" + level, Ms(t2 - t0));
            Add("swap-" + level, Ms(t2 - t1));
            Add("render-cpu-" + level, Ms(afterRender.DrawAt - beforeRender.DrawAt));
            Add("ui-system-" + level, Ms(afterUi.DrawAt - beforeUi.DrawAt + (afterUi.EarlyAt - beforeUi.EarlyAt) + (afterUi.LateAt - beforeUi.LateAt)));
            if (beforePhysics.PhysicsAt > t0) Add("physics-step", Ms(afterPhysics.PhysicsAt - beforePhysics.PhysicsAt));
        }

        for (int i = 0; i < 120; i++) Frame(null);
        using var process = Process.GetCurrentProcess();
        var hudCanvases = new List<SceneObject>();
        using (world.Enter())
        {
            foreach (var c in world.FindObjectsOfType<Canvas>()) hudCanvases.Add(c.SceneObject);
        }

        // Short blocks per level, many rounds: every level sees the whole ride and the same machine load.
        for (int round = 0; round < rounds; round++)
        {
            var blocks = options
                ? new (string, int, bool, bool?)[] { ("q0-prepass", 0, true, true), ("q0-noprepass", 0, true, false), ("q1-prepass", 1, true, true), ("q1-noprepass", 1, true, false), ("q2-prepass", 2, true, true), ("q2-noprepass", 2, true, false) }
                : new (string, int, bool, bool?)[] { ("q0", 0, true, null), ("q1", 1, true, null), ("q2", 2, true, null), ("q2-nohud", 2, false, null) };
            foreach (var (name, level, hud, prepass) in blocks)
            {
                // By reflection: the property's type differs between builds (a bool, or a bool? left to the level).
                if (prepass is { } on) typeof(RenderSettings).GetProperty(nameof(RenderSettings.DepthPrepass))!.SetValue(render.Settings, on);
                render.Quality.SetLevel(level);
                foreach (var o in hudCanvases) o.SetActive(hud);
                for (int i = 0; i < 5; i++) Frame(null);
                // Processor time of every thread (software GL rasterises on worker threads): the work a frame
                // asks of the machine, much less swayed by other processes than the wall-clock time.
                process.Refresh();
                var cpu0 = process.TotalProcessorTime;
                for (int i = 0; i < 20; i++) Frame(name);
                if (shots is not null && round == rounds - 1) Shot(world, Path.Combine(shots, name + ".png"));
                process.Refresh();
                Add("cpu-" + name, (process.TotalProcessorTime - cpu0).TotalMilliseconds / 20.0);
            }
        }

        foreach (var (name, list) in figures.OrderBy(f => f.Key, StringComparer.Ordinal)) System.Console.WriteLine($"{name} {Program.Median(list):F3}");
        foreach (var (name, list) in figures.Where(f => f.Key.StartsWith("frame-", StringComparison.Ordinal))) System.Console.WriteLine($"p95-{name} {Program.Percentile(list, 0.95):F3}");
        if (!options) System.Console.WriteLine($"cpu-hud {Program.Median(figures["cpu-q2"]) - Program.Median(figures["cpu-q2-nohud"]):F3}");
        if (!options) System.Console.WriteLine($"hud {Program.Median(figures["frame-q2"]) - Program.Median(figures["frame-q2-nohud"]):F3}");
        System.Console.WriteLine($"bodies {world.GetSystem<Tessel.Engine.Physics.PhysicsSystem>().BodyCount}");
        System.Console.WriteLine($"static-batches {render.StaticBatchCount} vertices {render.StaticBatchVertexCount} visible-renderers {render.LastVisibleCount}");
        world.Dispose(); // closes the window after the world's GPU resources
        return 0;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>One more frame of the ride, kept as a PNG (the ride is the same in every build: fixed steps, one seed).</summary>
    private static void Shot(World world, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(WindowPlatform.SkyColor);
        world.Frame(1f / 60f);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
    }
}

internal static class StartupMeasure
{
    public static int Run()
    {
        string settingsDir = Program.FreshSettingsDir();
        var world = new World(new WorldOptions { Platform = new WindowPlatform(), LogToStandardError = false, Settings = new FileSettingsStore(settingsDir), Name = "game" });
        GameBoot.Configure(world);
        world.Scenes.Load(GameBoot.BuildList[0]);
        var started = Process.GetCurrentProcess().StartTime;
        double menuAt = -1, clickAt = -1, rideAt = -1;
        var clock = Stopwatch.StartNew();
        double Since() => (DateTime.Now - started).TotalMilliseconds;

        void AfterFrame(World w)
        {
            if (w != world) return;
            int scene = world.Scenes.Current.BuildIndex;
            if (menuAt < 0 && scene == 1)
            {
                menuAt = Since();
            }
            else if (menuAt >= 0 && clickAt < 0 && scene == 1)
            {
                // The menu's "Jogar sozinho", one frame after the menu showed.
                using (world.Enter()) world.FindObjectOfType<Tessel.Game.Flow.MenuControls>()?.PlayAlone();
                clickAt = Since();
            }
            else if (clickAt >= 0 && rideAt < 0 && scene == 2)
            {
                bool bike;
                using (world.Enter()) bike = MotoController.Owner is not null;
                if (bike)
                {
                    rideAt = Since();
                    world.App.Quit();
                }
            }

            if (clock.Elapsed.TotalSeconds > 60) world.App.Quit();
        }

        var host = new GameHost(world);
        host.AfterFrameDrawn += AfterFrame;
        host.Run();
        System.Console.WriteLine($"start-to-menu {menuAt:F0}");
        System.Console.WriteLine($"menu-to-ride {(rideAt < 0 ? -1 : rideAt - clickAt):F0}");
        return rideAt < 0 ? 1 : 0;
    }
}

/// <summary>Where a scene change spends its time: the build, then each frame until the ride shows the bike.</summary>
internal static class LoadMeasure
{
    public static int Run()
    {
        var world = Program.WindowedGame(name: "game");
        var clock = Probe.Clock;
        var bp = world.GetSystem<BeforePhysics>();
        var ap = world.GetSystem<AfterPhysics>();
        var br = world.GetSystem<BeforeRender>();
        var ar = world.GetSystem<AfterRender>();
        var bu = world.GetSystem<BeforeUi>();
        var au = world.GetSystem<AfterUi>();

        void Frame(string name)
        {
            long t = clock.ElapsedTicks;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(WindowPlatform.SkyColor);
            world.Frame(1f / 60f);
            long t1 = clock.ElapsedTicks;
            Raylib.EndDrawing();
            long t2 = clock.ElapsedTicks;
            double Ms(long x) => x * 1000.0 / Stopwatch.Frequency;
            System.Console.WriteLine($"{name} {Ms(t2 - t):F1} (to-physics {Ms(bp.PhysicsAt - t):F1} physics {Ms(ap.PhysicsAt - bp.PhysicsAt):F1} to-render {Ms(br.DrawAt - ap.PhysicsAt):F1} render {Ms(ar.DrawAt - br.DrawAt):F1} ui {Ms(au.DrawAt - bu.DrawAt):F1} swap {Ms(t2 - t1):F1})");
        }

        foreach (int scene in new[] { 1, 2 })
        {
            double t = clock.Elapsed.TotalMilliseconds;
            world.Settings.SetInt("Mode", 2);
            world.Scenes.Load(scene);
            System.Console.WriteLine($"build-{scene} {clock.Elapsed.TotalMilliseconds - t:F1}");
            for (int i = 0; i < 4; i++) Frame($"frame-{scene}-{i}");
        }

        bool bike;
        using (world.Enter()) bike = MotoController.Owner is not null;
        System.Console.WriteLine($"bike {bike}");
        world.Dispose(); // closes the window after the world's GPU resources
        return 0;
    }
}

/// <summary>Bytes allocated per headless ride frame, the types allocated most (sampled by the runtime every 100 KB), and
/// the bytes each HUD piece accounts for when switched off in turn: who builds garbage.</summary>
internal static class HudAllocations
{
    public static int Run()
    {
        var world = new World(new WorldOptions { LogToStandardError = false, Seed = 3 });
        world.Settings.SetInt("QualityLevel", 0);
        GameBoot.Configure(world);
        world.Scenes.Load("city-ride");
        world.GetSystem<InputSystem>().Simulator!.SetKey(Key.W, true);
        world.Frames(120);
        double PerFrame()
        {
            world.Frames(10);
            long a = GC.GetAllocatedBytesForCurrentThread();
            world.Frames(60);
            return (GC.GetAllocatedBytesForCurrentThread() - a) / 60.0;
        }

        using var listener = new AllocListener();
        double all = PerFrame();
        world.Frames(300);
        foreach (var (type, n) in listener.Types.OrderByDescending(t => t.Value).Take(12)) System.Console.WriteLine($"tick {type} {n}");
        System.Console.WriteLine($"all {all:F0}");
        var pieces = new List<SceneObject>();
        using (world.Enter())
        {
            foreach (var c in world.FindObjectsOfType<Canvas>())
            {
                pieces.Add(c.SceneObject);
                foreach (var child in c.Transform.Children) pieces.Add(child.SceneObject);
            }
        }

        foreach (var o in pieces)
        {
            bool was = o.ActiveSelf;
            o.SetActive(false);
            double without = PerFrame();
            o.SetActive(was);
            if (all - without > 8) System.Console.WriteLine($"{o.Name} {all - without:F0}");
        }

        world.Dispose();
        return 0;
    }
}

internal sealed class AllocListener : System.Diagnostics.Tracing.EventListener
{
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Types = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i >= 0) Types.AddOrUpdate((string)e.Payload[i]!, 1, (_, n) => n + 1);
    }
}
