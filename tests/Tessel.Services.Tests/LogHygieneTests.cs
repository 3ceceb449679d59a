/*
 * Plays through sign-in, a lobby, a relay allocation, one good connection and one with a wrong key
 * while recording log output at Trace level. It then collects the secrets that came up and
 * searches each recorded line for each of them. The steps before the search matter as much as the
 * search itself, because only code that ran can have logged something. A subclass repeats the run
 * on Redis.
 */
using Microsoft.Extensions.Logging;
using Tessel.Net.Relay;
using Tessel.Net.Transport;

namespace Tessel.Services.Tests;

public class LogHygieneTests
{
    protected virtual TestStore Store => TestStore.InMemory;

    [Fact]
    public async Task LogsNeverContainTokensKeysOrJoinCodes()
    {
        var capture = new LogCapture();
        // The separate filter for "Microsoft" asks for Trace from the framework's own categories
        // too, since those may log request details.
        await using var services = await TestServices.StartAsync(store: Store, logging: logging =>
        {
            logging.SetMinimumLevel(LogLevel.Trace);
            logging.AddFilter("Microsoft", LogLevel.Trace);
            logging.AddProvider(capture);
        });
        var host = await services.ClientAsync("host");
        var client = await services.ClientAsync("client");
        var allocation = await host.Relay.CreateAllocationAsync(2);
        string code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        // Putting the join code into the lobby data sends this secret through the lobby calls as
        // well as the relay calls.
        var lobby = await host.Lobbies.CreateLobbyAsync("Log", 2, new CreateLobbyOptions
        {
            Data = new Dictionary<string, DataObject> { ["START_KEY"] = new(DataVisibility.Member, code) },
        });
        await client.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        var join = await client.Relay.JoinAllocationAsync(code);
        using var hostTransport = new RelayTransport(allocation.ToRelayServerData("dtls"));
        using var clientTransport = new RelayTransport(join.ToRelayServerData("dtls"));
        // Uses the real port and allocation id with a freshly generated key, so that the refusal
        // path also gets to write its log lines.
        using var forged = new RelayTransport(new RelayServerData("127.0.0.1", join.RelayPort, join.AllocationId, RelayKeys.NewAllocationKey(), false, "udp"));
        var pump = new TransportPump(hostTransport, clientTransport, forged);
        hostTransport.Listen();
        // The host has to be bound to the relay before the other two connect; a set Peer shows
        // that it is.
        Assert.True(pump.Until(() => services.Host.Relay.Find(allocation.AllocationId)?.Peer is not null));
        clientTransport.Connect();
        forged.Connect();
        // Waits for both outcomes, the accepted and the refused connection, before the log is
        // examined.
        Assert.True(pump.Until(() => pump.EventsOf(clientTransport).Any(e => e.Kind == TransportEventKind.Connected)
            && pump.EventsOf(forged).Any(e => e.Kind == TransportEventKind.Disconnected)));

        // The full text of each file in the two token folders is treated as one secret.
        string[] tokens = [.. Directory.GetFiles(services.TokenFolder("host")).Concat(Directory.GetFiles(services.TokenFolder("client"))).Select(File.ReadAllText)];
        string[] secrets = [.. tokens, code, Convert.ToBase64String(allocation.Key), Convert.ToBase64String(join.Key), Convert.ToHexString(allocation.Key)];
        // Without this check an empty capture would let the loops below pass with nothing
        // examined.
        Assert.NotEmpty(capture.Lines);
        foreach (string line in capture.Lines)
        {
            foreach (string secret in secrets)
            {
                // Ignoring case lets the one upper-case hex string also catch the key written in
                // lower-case hex.
                Assert.DoesNotContain(secret, line, StringComparison.OrdinalIgnoreCase);
            }
        }
    }
}

/// <summary>The same tests with the lobbies, limits and relay allocations on Redis.</summary>
public sealed class LogHygieneOnRedisTests : LogHygieneTests
{
    protected override TestStore Store => TestStore.Redis;
}
