/*
 * Floods a services host on loopback from one source while a RelayPingSession keeps pinging
 * through the same relay. The session is opened first and pings from its own thread, while the
 * flood blocks the test's flow until it is done. The session's report and the relay's counters
 * then show that the pings got through and the junk was dropped early, and a LogMeter shows that
 * logging stayed small.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;
using Tessel.Services.Server;
using Tessel.Services.Server.Hosting;

namespace Tessel.Server.Tests;

/// <summary>A short, bounded loopback flood while a real session pings through the relay.</summary>
public sealed class RelayFloodTests
{
    [Fact]
    public async Task JunkAndForgedBindsAreDroppedCheaplyWhileTheSessionKeepsItsPings()
    {
        var meter = new LogMeter();
        await using var services = await ServicesHost.StartAsync(new ServicesHostOptions
        {
            Urls = ["http://127.0.0.1:0"],
            RelayPort = 0,
            RateLimits = RateLimits.Unlimited,
            ConfigureLogging = logging => logging.AddProvider(meter),
        });
        using var session = RelayPingSession.Open(services);
        var relay = services.RelayServer;
        // Read after the session is open, so its start-up lines are not charged to the flood.
        long linesBefore = meter.Lines;

        // 40,000 datagrams over two seconds from one source: half sealed junk naming the host's
        // allocation, half connection requests with random binds.
        session.Start();
        var clock = Stopwatch.StartNew();
        long sent = RelayFlood.Paced(new IPEndPoint(IPAddress.Loopback, relay.Port), session.HostAllocation.Id, 40_000, TimeSpan.FromSeconds(2));
        double seconds = clock.Elapsed.TotalSeconds;
        var report = session.Stop();

        Assert.True(report.StayedConnected, report.ToString());
        Assert.True(report.DeliveredShare >= 0.9, $"the session should keep its pings: {report}");
        Assert.True(relay.DroppedOverRate > sent / 2, $"most of the {sent} junk datagrams should be dropped before any lookup or decryption ({relay.DroppedOverRate} were)");
        long examined = relay.DroppedBadTag + relay.RefusedBinds;
        // The limit grows with time: at 2.0 seconds it is 40 + 20 * 3 = 100 datagrams out of the
        // 40,000.
        Assert.True(examined <= 40 + (20 * (seconds + 1)), $"one source gets only its small rate of real work ({examined} datagrams examined in {seconds:F1} s)");
        // At 2.0 seconds this allows 2 * 2 + 4 = 8 lines.
        Assert.True(meter.Lines - linesBefore <= (2 * seconds) + 4, $"refusals are logged at most about once a second ({meter.Lines - linesBefore} lines in {seconds:F1} s)");
    }
}
