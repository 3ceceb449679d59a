// Measures a real session's pings through the relay during the floods of the attack reports:
//   dotnet run -c Release --project bench/Tessel.Benchmarks -- relay-flood [quick]
// Each run: a fresh services host on loopback, a host and a client bound through the relay and
// pinging every 5 ms, one flood, then delivery, round trips and how much the relay logged.
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;
using Tessel.Server.Tests;
using Tessel.Services.Server;
using Tessel.Services.Server.Hosting;

namespace Tessel.Benchmarks.Services;

/// <summary>
/// Run goes through four scenarios one after another, and Measure gives each its own services host,
/// so counters, log totals and allocations do not carry over from one flood to the next.
/// </summary>
internal static class RelayFloodMeasure
{
    /// <summary>
    /// "quick" scales both the datagram budget and the duration by 0.1, so the rate stays the same:
    /// 1,000,000 in 3 s becomes 100,000 in 0.3 s. Reading /proc/loadavg ties this to Linux.
    /// </summary>
    public static void Run(string[] args)
    {
        bool quick = args.Contains("quick");
        double scale = quick ? 0.1 : 1;
        System.Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        // The baseline: this flood returns 0 at once and Measure sleeps out the rest of the time,
        // so the session pings on an idle relay.
        Measure("no flood", TimeSpan.FromSeconds(3 * scale), (_, _) => 0);
        Measure("1,000,000 sealed junk datagrams naming the host's allocation in 3 s", TimeSpan.FromSeconds(3 * scale), (relay, allocation) =>
            RelayFlood.SealedJunk(relay, allocation, (long)(1_000_000 * scale), TimeSpan.FromSeconds(3 * scale)));
        Measure("plain connection requests with random bind bytes for 3 s", TimeSpan.FromSeconds(3 * scale), (relay, _) =>
            RelayFlood.ConnectRequests(relay, (long)(1_000_000 * scale), TimeSpan.FromSeconds(3 * scale)));
        Measure("mixed flood for 30 s", TimeSpan.FromSeconds(30 * scale), (relay, allocation) =>
            RelayFlood.Mixed(relay, allocation, (long)(10_000_000 * scale), TimeSpan.FromSeconds(30 * scale)));
        System.Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    /// <summary>
    /// The flood delegate gets the relay's endpoint and the id of the host's allocation, blocks
    /// while it sends, and returns how many datagrams it sent.
    /// </summary>
    private static void Measure(string name, TimeSpan duration, Func<IPEndPoint, Guid, long> flood)
    {
        var meter = new LogMeter();
        var services = ServicesHost.StartAsync(new ServicesHostOptions
        {
            Urls = ["http://127.0.0.1:0"],
            RelayPort = 0,
            RateLimits = RateLimits.Unlimited,
            ConfigureLogging = logging => logging.AddProvider(meter),
        }).GetAwaiter().GetResult();
        try
        {
            using var session = RelayPingSession.Open(services);
            var relay = new IPEndPoint(IPAddress.Loopback, services.RelayServer.Port);
            // Read after the session has been opened, so the lines logged while the host started
            // and both ends bound are left out of the printed growth.
            long linesBefore = meter.Lines;
            long bytesBefore = meter.Bytes;
            session.Start();
            var clock = Stopwatch.StartNew();
            long sent = flood(relay, session.HostAllocation.Id);
            // A flood may use up its datagrams early. If it ends after 2.2 s of 3, the remaining
            // 0.8 s is slept so that the pings still cover the whole duration.
            var left = duration - clock.Elapsed;
            if (left > TimeSpan.Zero)
            {
                Thread.Sleep(left);
            }

            var report = session.Stop();
            var server = services.RelayServer;
            System.Console.WriteLine($"{name}: {sent:N0} sent in {clock.Elapsed.TotalSeconds:F1} s");
            System.Console.WriteLine($"  {report}");
            // The log figures are differences, but the drop counters are printed as they stand,
            // which works because this relay was started for this run alone.
            System.Console.WriteLine($"  relay log +{meter.Lines - linesBefore} lines, +{(meter.Bytes - bytesBefore) / 1024.0:F1} KB; refused binds {server.RefusedBinds:N0}, over rate {server.DroppedOverRate:N0}, unknown {server.DroppedUnknown:N0}, bad tag {server.DroppedBadTag:N0}, replay {server.DroppedReplay:N0}");
        }
        finally
        {
            // The session is disposed when the try block ends, before this, so its two ends close
            // while the relay is still up.
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
