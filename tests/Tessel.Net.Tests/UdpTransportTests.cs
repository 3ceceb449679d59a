using Tessel.Net.Transport;

namespace Tessel.Net.Tests;

public class UdpTransportTests
{
    /// <summary>
    /// Upper bound for each wait; PollUntil fails the test once it has passed.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public void LoopbackPeersExchangeDatagramsAndDisconnectWithAReason()
    {
        using var server = new UdpTransport("127.0.0.1", 0);
        Assert.True(server.Listen());
        Assert.NotEqual(0, server.Port);
        using var client = new UdpTransport("127.0.0.1", server.Port);
        Assert.True(client.Connect());
        var sr = new Recorder();
        var cr = new Recorder();
        Recorder.PollUntil(() => sr.Has(TransportEventKind.Connected) && cr.Has(TransportEventKind.Connected), Timeout, (server, sr), (client, cr));
        // The server has to address the client by the peer number from its own Connected event,
        // while the client uses 0 for the server.
        var peer = sr.Events.First(e => e.Kind == TransportEventKind.Connected).Peer;

        for (byte i = 0; i < 50; i++)
        {
            // The first byte numbers the datagram from 0 to 49, so the comparison below catches
            // loss, duplicates and reordering alike.
            client.Send(0, [i, 42], Delivery.ReliableOrdered);
        }

        server.Send(peer, [9, 9, 9], Delivery.UnreliableSequenced);
        Recorder.PollUntil(() => sr.Data.Count() == 50 && cr.Data.Any(), Timeout, (server, sr), (client, cr));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (byte)i), sr.Data.Select(d => d[0]));
        Assert.Equal(new byte[] { 9, 9, 9 }, cr.Data.Single());
        Assert.True(client.GetStatistics(0).BytesSent > 0);

        server.Disconnect(peer, "servidor cheio");
        Recorder.PollUntil(() => cr.Has(TransportEventKind.Disconnected), Timeout, (server, sr), (client, cr));
        Assert.Equal("servidor cheio", cr.Events.Last().Reason);
    }

    [Fact]
    public void ConnectingWhereNothingListensEndsInADisconnect()
    {
        int port;
        using (var probe = new UdpTransport("127.0.0.1", 0))
        {
            Assert.True(probe.Listen());
            // The port is kept while the probe is disposed, so the client aims at a port that was
            // just given up.
            port = probe.Port;
        }

        using var client = new UdpTransport("127.0.0.1", port, new UdpTransportOptions { DisconnectTimeoutMs = 1000 });
        Assert.True(client.Connect());
        var cr = new Recorder();
        Recorder.PollUntil(() => cr.Has(TransportEventKind.Disconnected), Timeout, (client, cr));
        Assert.DoesNotContain(cr.Events, e => e.Kind == TransportEventKind.Connected);
    }

    [Fact]
    public void AServerShutdownReachesItsClient()
    {
        var server = new UdpTransport("127.0.0.1", 0);
        Assert.True(server.Listen());
        using var client = new UdpTransport("127.0.0.1", server.Port);
        Assert.True(client.Connect());
        var sr = new Recorder();
        var cr = new Recorder();
        Recorder.PollUntil(() => cr.Has(TransportEventKind.Connected) && sr.Has(TransportEventKind.Connected), Timeout, (server, sr), (client, cr));
        server.Shutdown();
        // Only the client is polled from here on.
        Recorder.PollUntil(() => cr.Has(TransportEventKind.Disconnected), Timeout, (client, cr));
        Assert.False(server.IsRunning);
    }
}
