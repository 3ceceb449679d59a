/*
 * Sends the relay forged, repeated, changed and misdirected traffic and checks that it is refused
 * or dropped. The tests work at three levels: whole RelayTransport ends, a bare LiteNetLib manager
 * with a chosen nonce, and a raw socket with datagrams sealed by hand. Results are read from the
 * relay's counters and allocations and from the ends' events. Relay and transports work over real
 * sockets, so each result is awaited with Eventually, which also polls the transports.
 */
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Tessel.Net.Relay;
using Tessel.Net.Transport;
using Tessel.Services.Server.Relay;

namespace Tessel.Server.Tests;

/// <summary>The relay refuses what it cannot authenticate, and forwards only within an allocation.</summary>
public sealed class RelaySecurityTests
{
    [Fact]
    public async Task ABindSignedWithTheWrongKeyIsRefused()
    {
        await using var relay = await RelayFixture.StartAsync();
        var host = relay.Host.Relay.Create("host", 2);
        // The allocation id is real and only the key is wrong, so the refusal rests on the
        // signature. Plain framing lets the client read the reason.
        using var forged = new RelayTransport(new RelayServerData("127.0.0.1", relay.Host.RelayServer.Port, host.Id, RelayKeys.NewAllocationKey(), true, "udp"));
        var events = new List<TransportEvent>();

        Assert.True(forged.Listen());

        Assert.True(RelayFixture.Eventually(() => forged.Failure is not null, pump: () => forged.Poll(events.Add)));
        Assert.Equal("bind refused", forged.Failure);
        Assert.False(forged.IsRunning);
        Assert.Empty(events); // a host without clients has no peer to report
        // The refused bind must leave the allocation without a host.
        Assert.Null(relay.Host.Relay.Find(host.Id)!.Peer);
    }

    [Fact]
    public async Task SealedDatagramsUnderTheWrongKeyAreDropped()
    {
        await using var relay = await RelayFixture.StartAsync();
        var host = relay.Host.Relay.Create("host", 2);
        using var forged = new RelayTransport(new RelayServerData("127.0.0.1", relay.Host.RelayServer.Port, host.Id, RelayKeys.NewAllocationKey(), true, "dtls"));

        Assert.True(forged.Listen());

        // Under sealed framing the test watches the relay's bad-tag counter instead of waiting for
        // a refusal text.
        Assert.True(RelayFixture.Eventually(() => relay.Host.RelayServer.DroppedBadTag > 0, pump: () => forged.Poll(_ => { })));
        Assert.Null(relay.Host.Relay.Find(host.Id)!.Peer);
    }

    [Fact]
    public async Task ABindNonceIsAcceptedOnlyOnce()
    {
        await using var relay = await RelayFixture.StartAsync();
        var host = relay.Host.Relay.Create("host", 2);

        Assert.Null(Bind(relay, host, nonce: 1000));
        Assert.Equal("bind refused", Bind(relay, host, nonce: 1000));
        // 999 was never used but lies below the highest accepted nonce. Nonces have to rise, so it
        // is refused like the repeated 1000, while 1001 passes.
        Assert.Equal("bind refused", Bind(relay, host, nonce: 999));
        Assert.Null(Bind(relay, host, nonce: 1001));
    }

    [Fact]
    public async Task ReplayedStaleAndTamperedDatagramsAreDropped()
    {
        await using var relay = await RelayFixture.StartAsync();
        var host = relay.Host.Relay.Create("host", 2);
        var server = relay.Host.RelayServer;
        // Has the right id and key, so the datagrams are genuine; the raw socket then lets the
        // test repeat, reorder and change them byte for byte.
        using var channel = RelaySecureChannel.ForPeer(host.Id, host.Key);
        using var socket = new UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        byte[] Sealed()
        {
            var buffer = new byte[64];
            int length = channel.Seal([0xFF, 0x01], buffer);
            // The range makes a copy, so each datagram has its own array and changing one leaves
            // the others intact.
            return buffer[..length];
        }

        byte[] first = Sealed();
        // Sealed in order but not yet sent, so the test can choose which of them arrives first.
        byte[][] later = [.. Enumerable.Range(0, 70).Select(_ => Sealed())];
        socket.Send(first, relay.RelayEndPoint);
        // The same bytes twice: the first is accepted and the second counts as the only replay.
        socket.Send(first, relay.RelayEndPoint);
        Assert.True(RelayFixture.Eventually(() => server.DroppedReplay == 1), "a datagram seen before is a replay");

        socket.Send(later[^1], relay.RelayEndPoint);
        // later[0] was never sent, but it is 69 datagrams behind later[^1], which the relay has
        // just seen.
        socket.Send(later[0], relay.RelayEndPoint);
        Assert.True(RelayFixture.Eventually(() => server.DroppedReplay == 2), "a datagram far behind the newest is refused");

        // One behind the newest and not sent before, so it is not dropped as a replay and the
        // changed byte has to be what stops it.
        byte[] tampered = later[^2];
        // Flips one bit in the first byte after the header, leaving the header itself as it was.
        tampered[RelayDatagram.HeaderLength] ^= 0x40;
        socket.Send(tampered, relay.RelayEndPoint);
        Assert.True(RelayFixture.Eventually(() => server.DroppedBadTag == 1), "a changed byte breaks the tag");

        // Sent from the same socket, and so from the endpoint the relay already knows as sealed.
        socket.Send([RelayDatagram.PlainMarker, 0xFF], relay.RelayEndPoint);
        Assert.True(RelayFixture.Eventually(() => server.DroppedUnknown == 1), "an endpoint that spoke sealed cannot fall back to plain");
        Assert.Equal(0, server.Forwarded);
    }

    [Theory]
    [InlineData("dtls")]
    [InlineData("udp")]
    public async Task TrafficStaysInsideItsAllocation(string protocol)
    {
        await using var relay = await RelayFixture.StartAsync();
        var (hostA, clientA) = Pair(relay, "a", protocol);
        var (hostB, clientB) = Pair(relay, "b", protocol);
        using var _1 = hostA;
        using var _2 = clientA;
        using var _3 = hostB;
        using var _4 = clientB;
        // Keyed by transport, so one loop can poll all four ends and keep their events apart.
        var events = new Dictionary<ITransport, List<(TransportEventKind Kind, int Peer, byte[] Data)>>
        {
            [hostA] = [], [clientA] = [], [hostB] = [], [clientB] = [],
        };
        void Pump()
        {
            foreach (var (transport, list) in events)
            {
                // The payload is copied inside the callback, because the lists are read after the
                // poll has ended. Adding to a list does not change the dictionary being walked.
                transport.Poll(e => list.Add((e.Kind, e.Peer, e.Payload.ToArray())));
            }
        }

        hostA.Listen();
        hostB.Listen();
        // Both hosts must be bound before either client connects, and no traffic may have been
        // forwarded by then.
        Assert.True(RelayFixture.Eventually(() => relay.Host.RelayServer.Forwarded == 0 && BoundHosts(relay) == 2, pump: Pump));
        clientA.Connect();
        clientB.Connect();
        Assert.True(RelayFixture.Eventually(() => events.Values.All(list => list.Count == 1), pump: Pump), "every end should see its connection");
        int peerA = events[hostA][0].Peer;
        Assert.Equal(peerA, events[hostB][0].Peer); // both hosts number their first client alike

        // The pairs send in opposite directions with different bytes, so data that crossed over
        // could be told from the right data. The equal peer numbers matter here: a number alone
        // does not say which allocation is meant.
        hostA.Send(peerA, [42], Delivery.ReliableOrdered);
        clientB.Send(0, [7], Delivery.ReliableOrdered);

        Assert.True(RelayFixture.Eventually(() => events[clientA].Any(e => e.Kind == TransportEventKind.Data) && events[hostB].Any(e => e.Kind == TransportEventKind.Data), pump: Pump));
        // Absence can't be awaited, so stray data gets 100 ms to arrive before the final poll.
        Thread.Sleep(100);
        Pump();
        // Single also fails on a second delivery.
        Assert.Equal([42], events[clientA].Single(e => e.Kind == TransportEventKind.Data).Data);
        Assert.Equal([7], events[hostB].Single(e => e.Kind == TransportEventKind.Data).Data);
        Assert.DoesNotContain(events[clientB], e => e.Kind == TransportEventKind.Data);
        Assert.DoesNotContain(events[hostA], e => e.Kind == TransportEventKind.Data);
    }

    [Fact]
    public async Task AHostCanDropOneOfItsClients()
    {
        await using var relay = await RelayFixture.StartAsync();
        var (host, client) = Pair(relay, "k", "dtls");
        using var _1 = host;
        using var _2 = client;
        var hostEvents = new List<TransportEvent>();
        var clientEvents = new List<TransportEvent>();
        void Pump()
        {
            host.Poll(hostEvents.Add);
            client.Poll(clientEvents.Add);
        }

        host.Listen();
        Assert.True(RelayFixture.Eventually(() => BoundHosts(relay) == 1, pump: Pump));
        client.Connect();
        // The host's first event supplies the peer number that the disconnect needs.
        Assert.True(RelayFixture.Eventually(() => hostEvents.Count == 1, pump: Pump));

        host.Disconnect(hostEvents[0].Peer, "expulso");

        // Waits for both sides: the client has to be told, and the host has to see its own drop
        // reported as a second event.
        Assert.True(RelayFixture.Eventually(() => clientEvents.Any(e => e.Kind == TransportEventKind.Disconnected) && hostEvents.Count == 2, pump: Pump));
        Assert.Equal("expulso", clientEvents.Single(e => e.Kind == TransportEventKind.Disconnected).Reason);
        Assert.Equal(TransportEventKind.Disconnected, hostEvents[1].Kind);
    }

    /// <summary>
    /// Counts host allocations with a live connection; client allocations and hosts not yet bound
    /// don't match the pattern.
    /// </summary>
    private static int BoundHosts(RelayFixture relay) =>
        relay.Host.Relay.Snapshot().Count(a => a is HostAllocation { Peer: not null });

    /// <summary>
    /// The name goes into both player names, so pairs "a" and "b" are separate players with
    /// separate allocations on one relay. The transports are returned idle.
    /// </summary>
    private static (RelayTransport Host, RelayTransport Client) Pair(RelayFixture relay, string name, string protocol)
    {
        var host = relay.Host.Relay.Create("host-" + name, 2);
        var client = relay.Host.Relay.Join("client-" + name, relay.Host.Relay.GetJoinCode("host-" + name, host.Id));
        int port = relay.Host.RelayServer.Port;
        return (
            new RelayTransport(new RelayServerData("127.0.0.1", port, host.Id, host.Key, true, protocol)),
            new RelayTransport(new RelayServerData("127.0.0.1", port, client.Id, client.Key, false, protocol)));
    }

    /// <summary>Binds once with a chosen nonce over plain framing; the refusal text, or null when accepted.</summary>
    private static string? Bind(RelayFixture relay, RelayAllocation allocation, ulong nonce)
    {
        // The callbacks run inside PollEvents on this thread, so plain locals can carry the
        // result. An accepted bind leaves outcome null.
        var listener = new EventBasedNetListener();
        string? outcome = null;
        bool done = false;
        listener.PeerConnectedEvent += _ => done = true;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            // Text sent along with the disconnect is the relay's refusal; without any,
            // LiteNetLib's own reason name is returned, so a failure is never null.
            outcome = info.AdditionalData.AvailableBytes > 0
                ? System.Text.Encoding.UTF8.GetString(info.AdditionalData.GetRemainingBytesSpan())
                : info.Reason.ToString();
            done = true;
        };
        var manager = new NetManager(listener, new PlainRelayLayer());
        try
        {
            manager.Start();
            var bind = new NetDataWriter();
            // The encrypted flag is false to match the plain framing of this manager.
            bind.Put(RelayBind.Create(allocation.Id, allocation.Key, encrypted: false, nonce));
            manager.Connect(relay.RelayEndPoint, bind);
            Assert.True(RelayFixture.Eventually(() => done, pump: manager.PollEvents), "the relay should answer the bind");
            return outcome;
        }
        finally
        {
            // Stopping with disconnect messages tells the relay that this peer is leaving.
            manager.Stop(true);
            // Waits up to 6 seconds for the relay to clear the peer, so the next Bind on this
            // allocation meets no old connection. The result is ignored, as this is clean-up and
            // not a check.
            RelayFixture.Eventually(() => relay.Host.Relay.Find(allocation.Id)?.Peer is null, 6);
        }
    }
}
