using System.Net;
using Tessel.Services.Server;
using Tessel.Services.Server.Hosting;

namespace Tessel.Server.Tests;

/// <summary>A services host on loopback with ephemeral ports, for relay tests that bypass the SDK.</summary>
public sealed class RelayFixture : IAsyncDisposable
{
    private RelayFixture(ServicesHost host)
    {
        Host = host;
    }

    public ServicesHost Host { get; }

    public IPEndPoint RelayEndPoint => new(IPAddress.Loopback, Host.RelayServer.Port);

    public static async Task<RelayFixture> StartAsync() => new(await ServicesHost.StartAsync(new ServicesHostOptions
    {
        Urls = ["http://127.0.0.1:0"],
        RelayPort = 0,
        RateLimits = RateLimits.Unlimited,
    }));

    /// <summary>Polls until the condition holds; false after the time-out.</summary>
    public static bool Eventually(Func<bool> condition, double seconds = 30, Action? pump = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            pump?.Invoke();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(2);
        }

        return false;
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}
