// The in-memory end of a connection. Everything sent is copied into the receiver's inbox with a
// due Poll count; Poll hands out what is due in (due, send order). Reliable datagrams keep their
// order and are never lost; unreliable ones may be lost, delayed or reordered by the conditions.
using System.Buffers;

namespace Tessel.Net.Transport;

/// <summary>
/// Joins endpoints in one process by putting events straight into each other's inbox. Connect looks
/// up the listener at its address and creates a Link that both ends store, the client under peer 0
/// and the server under a number it assigns. Send, Disconnect and Shutdown call Enqueue on the
/// receiving transport, which stamps the item against that transport's own Poll count, and Deliver
/// later turns it into an event. Loss, delay and reordering draw from the network's one seeded
/// Random, so the order of calls across its transports shapes the outcome.
/// </summary>
public sealed class InMemoryTransport : ITransport
{
    private readonly InMemoryNetwork network;
    private readonly Dictionary<int, Link> links = [];
    private readonly List<Pending> inbox = [];
    private readonly List<Pending> due = [];
    /// <summary>
    /// Counts up and is not reset by Shutdown, so a peer number is not reused; it starts at 1
    /// because a client's table uses 0 for the server.
    /// </summary>
    private int nextPeer = 1;
    /// <summary>
    /// The clock of this transport: every DueAt in its inbox is compared with this count, not with
    /// the sender's.
    /// </summary>
    private long polls;
    private bool listening;

    internal InMemoryTransport(InMemoryNetwork network, string address)
    {
        this.network = network;
        Address = address;
    }

    public string Address { get; }

    public bool IsRunning { get; private set; }

    public bool Listen()
    {
        if (IsRunning || !network.TryRegisterListener(this))
        {
            return false;
        }

        listening = true;
        IsRunning = true;
        return true;
    }

    public bool Connect()
    {
        if (IsRunning)
        {
            return false;
        }

        IsRunning = true;
        var server = network.FindListener(Address);
        if (server is null || !server.IsRunning)
        {
            // A missing listener is not a failed start: the transport counts as running, and the
            // failure arrives at a later Poll as Disconnected for peer 0. There is no Link, so
            // null is passed.
            Enqueue(new Pending(TransportEventKind.Disconnected, 0, null, 0, Delivery.ReliableOrdered, "connection failed: nothing listens at " + Address), reliable: true, null);
            return true;
        }

        var peerOnServer = server.nextPeer++;
        var link = new Link(this, server, peerOnServer);
        links[0] = link;
        // Both tables hold the link before either side has polled. The Connected events go in as
        // the link's first reliable items, so no reliable data can come out ahead of them.
        server.links[peerOnServer] = link;
        server.Enqueue(new Pending(TransportEventKind.Connected, peerOnServer, null, 0, Delivery.ReliableOrdered, null), reliable: true, link);
        Enqueue(new Pending(TransportEventKind.Connected, 0, null, 0, Delivery.ReliableOrdered, null), reliable: true, link);
        return true;
    }

    public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // Sending while stopped, to an unknown peer or over a closed link is silently ignored, and
        // no counter changes.
        if (!IsRunning || !links.TryGetValue(peer, out var link) || !link.Open)
        {
            return;
        }

        var reliable = delivery == Delivery.ReliableOrdered;
        if (!reliable && data.Length > network.MaxPayloadBytes)
        {
            throw new InvalidOperationException($"an unreliable datagram of {data.Length} bytes exceeds the link's {network.MaxPayloadBytes}");
        }

        var stats = link.StatsFor(this);
        stats.PacketsSent++;
        stats.BytesSent += data.Length;
        var remote = link.Other(this);
        var remoteStats = link.StatsFor(remote);
        // A lost datagram counts as sent but takes no sequence number and never reaches the inbox.
        // The short circuit means reliable sends make no loss draw, while each unreliable one
        // does, even at chance 0; changing that would shift the random results that follow for a
        // given seed.
        if (!reliable && network.Random.NextDouble() < network.Conditions.LossChance)
        {
            stats.PacketsLost++;
            return;
        }

        // The data is copied because the caller's span is only usable during this call. A rented
        // array may be longer than asked for, so the true length travels in Pending.
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        // Numbers begin at 1 because the receiver's last delivered number begins at 0 and Deliver
        // drops anything not above it.
        var sequence = reliable ? 0 : ++link.SentSequence[link.Index(this)];
        // Receipt is counted at send time, so the remote's statistics include datagrams still
        // waiting in its inbox.
        remoteStats.PacketsReceived++;
        remoteStats.BytesReceived += data.Length;
        remote.Enqueue(new Pending(TransportEventKind.Data, link.PeerIdAt(remote), buffer, data.Length, delivery, null) { Sequence = sequence }, reliable, link);
    }

    public int GetMaxPayloadBytes(int peer, Delivery delivery) => network.MaxPayloadBytes;

    public void Disconnect(int peer, string reason)
    {
        if (!links.TryGetValue(peer, out var link) || !link.Open)
        {
            return;
        }

        // The flag is shared, so sends from both ends stop at once, before either has polled its
        // Disconnected event. The table entries stay until Deliver removes them, which lets
        // reliable data queued earlier still arrive.
        link.Open = false;
        var remote = link.Other(this);
        remote.Enqueue(new Pending(TransportEventKind.Disconnected, link.PeerIdAt(remote), null, 0, Delivery.ReliableOrdered, reason), reliable: true, link);
        Enqueue(new Pending(TransportEventKind.Disconnected, peer, null, 0, Delivery.ReliableOrdered, reason), reliable: true, link);
    }

    public void Poll(Action<TransportEvent> onEvent)
    {
        if (!IsRunning)
        {
            return;
        }

        polls++;
        due.Clear();
        // Going backwards keeps RemoveAt from skipping items. Due items are moved out before any
        // callback runs, so a callback may send or disconnect without disturbing this loop;
        // whatever it queues here is due at the next Poll at the earliest.
        for (var i = inbox.Count - 1; i >= 0; i--)
        {
            if (inbox[i].DueAt <= polls)
            {
                due.Add(inbox[i]);
                inbox.RemoveAt(i);
            }
        }

        // Order is unique across the network, so ties on DueAt resolve the same way each run
        // although List.Sort is not stable.
        due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Order.CompareTo(b.Order));
        foreach (var item in due)
        {
            Deliver(item, onEvent);
            // A callback may have called Shutdown, after which no further event may be handed out.
            if (!IsRunning)
            {
                break;
            }
        }

        due.Clear();
    }

    public PeerStatistics GetStatistics(int peer)
    {
        if (!links.TryGetValue(peer, out var link))
        {
            return default;
        }

        var s = link.StatsFor(this);
        return new PeerStatistics(s.PacketsSent, s.PacketsReceived, s.BytesSent, s.BytesReceived, s.PacketsLost, 0);
    }

    public void Shutdown()
    {
        if (!IsRunning)
        {
            return;
        }

        foreach (var (peer, link) in links)
        {
            if (link.Open)
            {
                link.Open = false;
                var remote = link.Other(this);
                remote.Enqueue(new Pending(TransportEventKind.Disconnected, link.PeerIdAt(remote), null, 0, Delivery.ReliableOrdered, "remote shut down"), reliable: true, link);
            }
        }

        // Only this side's table is emptied; each remote keeps its entry until it polls the
        // Disconnected event queued above.
        links.Clear();
        foreach (var item in inbox)
        {
            item.Release();
        }

        inbox.Clear();
        if (listening)
        {
            network.RemoveListener(this);
            listening = false;
        }

        IsRunning = false;
    }

    public void Dispose() => Shutdown();

    private void Deliver(Pending item, Action<TransportEvent> onEvent)
    {
        try
        {
            // The link can be gone if Disconnected was delivered first, as when delayed unreliable
            // data falls due after it; such data is dropped. Connected and Disconnected are passed
            // on without a link, which a failed Connect relies on.
            var link = links.GetValueOrDefault(item.Peer);
            switch (item.Kind)
            {
                case TransportEventKind.Data:
                    if (link is null)
                    {
                        return;
                    }

                    if (item.Delivery == Delivery.UnreliableSequenced)
                    {
                        ref var last = ref link.DeliveredSequence[link.Index(this)];
                        // Drops unreliable data that is late: if 3 was delivered and 2 then falls
                        // due, 2 <= 3 and it is discarded, while 4 would pass and become the new
                        // last.
                        if (item.Sequence <= last)
                        {
                            return;
                        }

                        last = item.Sequence;
                    }

                    onEvent(new TransportEvent(TransportEventKind.Data, item.Peer, new ArraySegment<byte>(item.Buffer!, 0, item.Length), item.Delivery, null));
                    break;
                case TransportEventKind.Connected:
                    onEvent(new TransportEvent(TransportEventKind.Connected, item.Peer, ArraySegment<byte>.Empty, item.Delivery, null));
                    break;
                case TransportEventKind.Disconnected:
                    links.Remove(item.Peer);
                    onEvent(new TransportEvent(TransportEventKind.Disconnected, item.Peer, ArraySegment<byte>.Empty, item.Delivery, item.Reason));
                    break;
            }
        }
        finally
        {
            // Runs on early returns and when the callback throws too, so the buffer goes back to
            // the pool; the payload is therefore invalid once onEvent returns.
            item.Release();
        }
    }

    /// <summary>
    /// Called on the receiver, so polls and Index(this) here belong to the receiving side.
    /// </summary>
    private void Enqueue(Pending item, bool reliable, Link? link)
    {
        var c = network.Conditions;
        // The upper bound of Random.Next is exclusive, hence the + 1: delays of 1 to 3 call
        // Next(1, 4).
        var delay = c.MaxDelayPolls > c.MinDelayPolls ? network.Random.Next(c.MinDelayPolls, c.MaxDelayPolls + 1) : c.MinDelayPolls;
        if (!reliable && c.ReorderChance > 0 && network.Random.NextDouble() < c.ReorderChance)
        {
            delay += c.ReorderExtraPolls;
        }

        // With polls at 4 and a delay of 0 the item is due at 5, the very next Poll; a delay of 2
        // makes it 7.
        item.DueAt = polls + 1 + delay;
        if (reliable && link is not null)
        {
            // Reliable traffic never overtakes earlier reliable traffic on the same link.
            ref var last = ref link.LastReliableDue[link.Index(this)];
            // If the previous reliable item is due at 9 and this one came out at 7, it is raised
            // to 9, and its higher Order then sorts it behind.
            item.DueAt = Math.Max(item.DueAt, last);
            last = item.DueAt;
        }

        item.Order = network.NextSequence();
        inbox.Add(item);
    }

    private sealed class Pending(TransportEventKind kind, int peer, byte[]? buffer, int length, Delivery delivery, string? reason)
    {
        public TransportEventKind Kind { get; } = kind;

        public int Peer { get; } = peer;

        public byte[]? Buffer { get; private set; } = buffer;

        public int Length { get; } = length;

        public Delivery Delivery { get; } = delivery;

        public string? Reason { get; } = reason;

        public long Sequence { get; init; }

        public long DueAt { get; set; }

        public long Order { get; set; }

        public void Release()
        {
            // Clearing Buffer makes a second Release do nothing, so an array cannot be returned to
            // the pool twice.
            if (Buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(Buffer);
                Buffer = null;
            }
        }
    }

    /// <summary>
    /// State of one connection, shared by both ends. Slot 0 of each array is the client and slot 1
    /// the server; SentSequence is indexed by the sender, DeliveredSequence and LastReliableDue by
    /// the receiver.
    /// </summary>
    private sealed class Link(InMemoryTransport client, InMemoryTransport server, int peerOnServer)
    {
        private readonly Stats clientStats = new();
        private readonly Stats serverStats = new();

        public bool Open { get; set; } = true;

        public long[] SentSequence { get; } = new long[2];

        public long[] DeliveredSequence { get; } = new long[2];

        public long[] LastReliableDue { get; } = new long[2];

        public int Index(InMemoryTransport side) => ReferenceEquals(side, client) ? 0 : 1;

        public InMemoryTransport Other(InMemoryTransport side) => ReferenceEquals(side, client) ? server : client;

        public int PeerIdAt(InMemoryTransport side) => ReferenceEquals(side, client) ? 0 : peerOnServer;

        public Stats StatsFor(InMemoryTransport side) => ReferenceEquals(side, client) ? clientStats : serverStats;
    }

    private sealed class Stats
    {
        public long PacketsSent { get; set; }

        public long PacketsReceived { get; set; }

        public long BytesSent { get; set; }

        public long BytesReceived { get; set; }

        public long PacketsLost { get; set; }
    }
}
