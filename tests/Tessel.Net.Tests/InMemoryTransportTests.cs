/*
 * Exercises the in-memory transport's delivery rules, with seeded random loss, delay and
 * reordering where a test needs them. `Connected` joins a server and a client on a given network,
 * and a `Recorder` for each end collects what its polls bring. Tests then send, poll and compare
 * the recorded data or events, so nothing is seen at an end until it is polled.
 */
using Tessel.Net.Transport;

namespace Tessel.Net.Tests;

public class InMemoryTransportTests
{
    /// <summary>
    /// The server listens before the client connects. Both ends are polled in turn for up to 20
    /// rounds, since the connected events may be delayed, and the loop stops as soon as both have
    /// theirs.
    /// </summary>
    private static (InMemoryTransport Server, Recorder Sr, InMemoryTransport Client, Recorder Cr) Connected(InMemoryNetwork net)
    {
        var server = net.CreateTransport();
        var client = net.CreateTransport();
        Assert.True(server.Listen());
        Assert.True(client.Connect());
        var sr = new Recorder();
        var cr = new Recorder();
        for (var i = 0; i < 20 && !(sr.Has(TransportEventKind.Connected) && cr.Has(TransportEventKind.Connected)); i++)
        {
            sr.Poll(server);
            cr.Poll(client);
        }

        Assert.True(sr.Has(TransportEventKind.Connected) && cr.Has(TransportEventKind.Connected), "both ends should see the connection");
        return (server, sr, client, cr);
    }

    [Fact]
    public void ReliableDatagramsArriveAllAndInOrderDespiteDelayAndLoss()
    {
        var net = new InMemoryNetwork(new LinkConditions { LossChance = 0.5, MinDelayPolls = 0, MaxDelayPolls = 5, ReorderChance = 0.5 }, seed: 3);
        var (server, sr, client, _) = Connected(net);
        for (byte i = 0; i < 100; i++)
        {
            client.Send(0, [i], Delivery.ReliableOrdered);
        }

        // Everything was sent before this point, so 50 polls leave ample room beyond the maximum
        // delay of 5.
        for (var i = 0; i < 50; i++)
        {
            sr.Poll(server);
        }

        // Comparing the whole sequence catches missing, repeated and swapped datagrams alike.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => (byte)i), sr.Data.Select(d => d[0]));
    }

    [Fact]
    public void UnreliableDatagramsAreLostOrDroppedWhenStaleButNeverArriveOutOfOrder()
    {
        var net = new InMemoryNetwork(new LinkConditions { LossChance = 0.2, MaxDelayPolls = 2, ReorderChance = 0.3 }, seed: 5);
        var (server, sr, client, _) = Connected(net);
        for (byte i = 0; i < 200; i++)
        {
            client.Send(0, [i], Delivery.UnreliableSequenced);
            // Polling between sends lets newer datagrams overtake delayed ones. Values stay below
            // 200, so the byte never wraps and order can be judged by value.
            sr.Poll(server);
        }

        for (var i = 0; i < 20; i++)
        {
            sr.Poll(server);
        }

        var got = sr.Data.Select(d => (int)d[0]).ToList();
        // At most 190 of 200 proves that some went missing; at least 50 proves that the link still
        // delivers.
        Assert.InRange(got.Count, 50, 190);
        Assert.Equal(got.OrderBy(x => x), got);
        Assert.True(client.GetStatistics(0).PacketsLost > 0);
    }

    [Fact]
    public void SameSeedGivesTheSameDeliveries()
    {
        // Each run builds its own network from the same seed, and the received values are compared
        // in order, not just counted.
        List<int> Run()
        {
            var net = new InMemoryNetwork(new LinkConditions { LossChance = 0.3, MaxDelayPolls = 3, ReorderChance = 0.2 }, seed: 11);
            var (server, sr, client, _) = Connected(net);
            for (byte i = 0; i < 100; i++)
            {
                client.Send(0, [i], Delivery.UnreliableSequenced);
                sr.Poll(server);
            }

            return sr.Data.Select(d => (int)d[0]).ToList();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void DisconnectCarriesTheReasonToBothEnds()
    {
        var net = new InMemoryNetwork();
        var (server, sr, client, cr) = Connected(net);
        // The server's id for the client is taken from its connected event, while the client knows
        // the server as peer 0.
        var peer = sr.Events.First(e => e.Kind == TransportEventKind.Connected).Peer;
        server.Disconnect(peer, "versão diferente");
        sr.Poll(server);
        cr.Poll(client);
        Assert.Contains(cr.Events, e => e.Kind == TransportEventKind.Disconnected && e.Peer == 0 && e.Reason == "versão diferente");
        Assert.Contains(sr.Events, e => e.Kind == TransportEventKind.Disconnected && e.Peer == peer);
        // Sending after the disconnect must neither throw nor reach the server.
        client.Send(0, [1], Delivery.ReliableOrdered);
        sr.Poll(server);
        Assert.Empty(sr.Data);
    }

    [Fact]
    public void ConnectingToNothingFailsWithADisconnectAndShutdownReachesPeers()
    {
        var net = new InMemoryNetwork();
        var lonely = net.CreateTransport("nowhere");
        var r = new Recorder();
        // `Connect` succeeds even with nobody listening; the failure arrives as an event on the
        // next poll.
        Assert.True(lonely.Connect());
        r.Poll(lonely);
        Assert.Contains(r.Events, e => e.Kind == TransportEventKind.Disconnected && e.Peer == 0);

        var (server, _, client, cr) = Connected(net);
        server.Shutdown();
        cr.Poll(client);
        Assert.Contains(cr.Events, e => e.Kind == TransportEventKind.Disconnected);
        Assert.False(server.IsRunning);
        Assert.True(net.CreateTransport().Listen(), "the address is free again after shutdown");
    }
}
