using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Networking;
using Tessel.Game;
using Tessel.Game.Boot;
using Tessel.Game.Content.Scenes;
using Tessel.Game.Sessions;
using Tessel.Net.Transport;
using Tessel.Services.Fakes;

namespace Tessel.Benchmarks.Networking;

/// <summary>
/// A headless game host in the riding scene (the city included) with N clients riding (throttle held,
/// steering left and right in turns) over real UDP loopback, all in this process and stepped frame by
/// frame at 60 frames a second of game time. Reports the host's CPU time per second of game time (its
/// frames, measured on the thread that runs them, as a share of one core), the CPU of all the process's
/// UDP threads beside it (every peer's, so an upper bound for the host's share), and what the host sends
/// per second by kind of message.
/// The host's computer riders are off unless asked for, so the figure is the players' cost.
///   dotnet run -c Release --project bench/Tessel.Benchmarks -- riding-host [riders] [seconds] [computer riders]
/// </summary>
public static class RidingHostMeasure
{
    private const float FrameTime = 1f / 60f;

    public static void Run(string[] args)
    {
        var riders = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 16;
        var seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20;
        var bots = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
        RunAsync(riders, seconds, bots).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(int riders, int seconds, int bots)
    {
        using var backend = new FakeServicesBackend();
        UdpTransport? listening = null;
        var host = await Peer("host", backend, city: true, (_, asHost) => asHost ? listening = new UdpTransport("127.0.0.1", 0) : throw new InvalidOperationException());
        host.Settings.SetInt(SettingKeys.LobbyMaxPlayers, riders + 1);
        host.Settings.SetInt(SettingKeys.CityRiders, bots);
        host.Scenes.Load(RidingScene.Name);
        Until(() => host.FindObjectOfType<NetworkManager>()?.IsHost == true && listening is not null, [host]);
        var lobby = host.FindObjectOfType<TesselRelay>()!.lobby!.Id;
        var port = listening!.Port;
        var all = new List<World> { host };
        for (var i = 0; i < riders; i++)
        {
            var client = await Peer($"rider{i}", backend, city: false, (_, _) => new UdpTransport("127.0.0.1", port));
            client.Settings.SetInt("Mode", 1);
            client.Settings.SetString("ID", lobby);
            client.Settings.SetString("playername", $"Piloto {i}");
            client.Scenes.Load(RidingScene.Name);
            all.Add(client);
        }

        Until(() => host.FindObjectsOfType<KestrelScripts.MotoController>().Count >= riders + 1 + bots, all);
        System.Console.WriteLine($"// {riders} riders connected, {bots} computer riders; riding");
        for (var i = 1; i < all.Count; i++)
        {
            all[i].GetSystem<InputSystem>().Simulator!.SetKey(Key.W, true);
        }

        Run(all, 5, 0);
        var manager = host.FindObjectOfType<NetworkManager>()!;
        var trafficBefore = manager.Traffic.ByKind.ToDictionary(k => k.Kind, k => k.Bytes);
        var udpBefore = UdpThreadsCpu();
        var hostCpu = Run(all, seconds, 5);
        var udpCpu = UdpThreadsCpu() - udpBefore;
        System.Console.WriteLine($"// host frames: {hostCpu.TotalMilliseconds / seconds / 10:F1} % of one core ({hostCpu.TotalMilliseconds / (seconds * 60):F2} ms a frame), load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        System.Console.WriteLine($"// UDP threads of all {riders + 1} peers: {udpCpu.TotalMilliseconds / seconds / 10:F1} % of one core");
        foreach (var (kind, messages, bytes) in manager.Traffic.ByKind)
        {
            var sent = bytes - trafficBefore.GetValueOrDefault(kind);
            System.Console.WriteLine($"// host sends {kind}: {sent / (double)seconds / 1000:F1} KB/s");
        }

        foreach (var w in all)
        {
            w.Dispose();
        }
    }

    private static async Task<World> Peer(string name, FakeServicesBackend backend, bool city, Func<SessionLink, bool, ITransport> transport)
    {
        var services = new FakeOnlineServices(backend);
        await services.InitializeAsync();
        await services.Authentication.SignInAnonymouslyAsync();
        var world = new World(new WorldOptions { LogToStandardError = false, Name = name, Seed = 1 });
        using (world.Enter())
        {
            GameBoot.Configure(world);
            // As the game runs with --headless: nothing of the host is ever drawn.
            world.GetSystem<Tessel.Engine.Rendering.RenderSystem>().DrawsNothing = city;
            world.Scenes.Register(RidingScene.Name, w => RidingScene.Build(w, city ? new RidingOptions() : new RidingOptions { City = null }));
            var system = world.GetSystem<OnlineServicesSystem>();
            system.Services = services;
            system.TransportOverride = transport;
        }

        return world;
    }

    private static void Until(Func<bool> condition, IReadOnlyList<World> worlds)
    {
        for (var i = 0; i < 60 * 60 && !condition(); i++)
        {
            HostThread.Run(() => worlds[0].Frame(FrameTime));
            for (var w = 1; w < worlds.Count; w++)
            {
                worlds[w].Frame(FrameTime);
            }

            Thread.Sleep(1);
        }

        if (!condition())
        {
            throw new InvalidOperationException($"the riders did not all join: {worlds[0].FindObjectsOfType<KestrelScripts.MotoController>().Count} bikes on the host");
        }
    }

    /// <summary>Runs the worlds for <paramref name="seconds"/> of game time, riders steering in turns; returns the host's frame CPU.</summary>
    private static TimeSpan Run(IReadOnlyList<World> worlds, int seconds, int offset)
    {
        var hostCpu = TimeSpan.Zero;
        for (var f = 0; f < seconds * 60; f++)
        {
            var t = offset + (f / 60f);
            for (var i = 1; i < worlds.Count; i++)
            {
                var input = worlds[i].GetSystem<InputSystem>().Simulator!;
                var left = ((int)((t + i) / 3f) % 2) == 0;
                input.SetKey(Key.A, left);
                input.SetKey(Key.D, !left);
            }

            hostCpu += HostThread.Run(() => worlds[0].Frame(FrameTime));
            for (var i = 1; i < worlds.Count; i++)
            {
                worlds[i].Frame(FrameTime);
            }
        }

        return hostCpu;
    }

    /// <summary>Runs the host's frames on a thread of their own (named "HostFrames"), so a profiler can tell them from the clients'.</summary>
    private static class HostThread
    {
        private static readonly BlockingCollection<Action> Work = new();
        private static readonly SemaphoreSlim Done = new(0);
        private static TimeSpan last;

        static HostThread()
        {
            var thread = new Thread(() =>
            {
                foreach (var a in Work.GetConsumingEnumerable())
                {
                    var before = ThreadCpu();
                    a();
                    last = ThreadCpu() - before;
                    Done.Release();
                }
            }) { IsBackground = true, Name = "HostFrames" };
            thread.Start();
        }

        /// <summary>Runs <paramref name="action"/> there; returns the CPU time it took.</summary>
        public static TimeSpan Run(Action action)
        {
            Work.Add(action);
            Done.Wait();
            return last;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time of the calling thread.</summary>
    private static TimeSpan ThreadCpu()
    {
        const int threadCpuTimeId = 3;
        ClockGetTime(threadCpuTimeId, out var t);
        return TimeSpan.FromTicks((t.Seconds * TimeSpan.TicksPerSecond) + (t.Nanoseconds / 100));
    }

    /// <summary>CPU time of LiteNetLib's threads in this process (all peers').</summary>
    private static TimeSpan UdpThreadsCpu()
    {
        long ticks = 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var comm = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                if (!comm.StartsWith("LogicThread", StringComparison.Ordinal) && !comm.StartsWith("ReceiveThrea", StringComparison.Ordinal))
                {
                    continue;
                }

                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
            }
        }

        return TimeSpan.FromSeconds(ticks / 100.0);
    }
}
