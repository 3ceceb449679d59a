/*
 * Starts a services host on a relay port that another socket already holds, and checks that it
 * moves to another port when fallback is on and throws IOException when it is off.
 */
using System.Net;
using System.Net.Sockets;
using Tessel.Services.Server;
using Tessel.Services.Server.Hosting;

namespace Tessel.Server.Tests;

public sealed class RelayPortTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ATakenRelayPortFallsBackOnlyWhenAllowed(bool fallback)
    {
        // Stays bound until the test ends, so the port is taken for the whole start-up; port 0
        // lets the system pick one.
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int taken = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        var options = new ServicesHostOptions
        {
            Urls = ["http://127.0.0.1:0"],
            RelayPort = taken,
            RelayPortFallback = fallback,
            RateLimits = RateLimits.Unlimited,
        };

        if (fallback)
        {
            await using var host = await ServicesHost.StartAsync(options);
            Assert.NotEqual(taken, host.RelayServer.Port);
            Assert.True(host.RelayServer.Port > 0);
        }
        else
        {
            // Start-up itself has to fail, so there is no host to dispose here.
            await Assert.ThrowsAsync<IOException>(() => ServicesHost.StartAsync(options));
        }
    }
}
