// Loopback floods against a relay while a real session pings through it: the measuring program in
// bench/ and the bounded flood test share this file. Everything stays on 127.0.0.1.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.Logging;
using Tessel.Net.Relay;
using Tessel.Net.Transport;
using Tessel.Services.Server.Hosting;
using Tessel.Services.Server.Relay;

namespace Tessel.Server.Tests;

/// <summary>What a pinging session saw: pings sent, echoes back, and their round trips.</summary>
public sealed record PingReport(int Sent, int Delivered, double P50Ms, double P99Ms, double MaxMs, bool StayedConnected)
{
    /// <summary>
    /// With no pings sent the share is 0 instead of NaN; 45 echoes of 50 pings give 0.9.
    /// </summary>
    public double DeliveredShare => Sent == 0 ? 0 : (double)Delivered / Sent;

    public override string ToString() =>
        $"{Delivered}/{Sent} pings ({DeliveredShare:P1}), round trip p50 {P50Ms:F1} ms, p99 {P99Ms:F1} ms, max {MaxMs:F1} ms, {(StayedConnected ? "stayed connected" : "DISCONNECTED")}";
}

/// <summary>
/// A host and a client bound to the relay ("dtls"), the client pinging the host unreliably at a
/// fixed rate and the host echoing, on a thread of its own.
/// </summary>
public sealed class RelayPingSession : IDisposable
{
    private readonly RelayTransport host;
    private readonly RelayTransport client;
    /// <summary>
    /// Stopwatch ticks at sending, by ping id; an entry leaves when its echo arrives, so lost pings
    /// are what remains.
    /// </summary>
    private readonly Dictionary<int, long> sentAt = [];
    private readonly List<double> roundTrips = [];
    /// <summary>
    /// Ids already answered, which keeps a duplicated echo from counting twice.
    /// </summary>
    private readonly HashSet<int> echoed = [];
    private Thread? thread;
    /// <summary>
    /// Volatile because Stop and Dispose clear it on the caller's thread while the ping thread
    /// loops on it.
    /// </summary>
    private volatile bool running;
    /// <summary>
    /// Set by the client's Disconnected event and not reset, so one loss marks the whole session.
    /// </summary>
    private bool disconnected;
    /// <summary>
    /// Id of the next ping; as ids start at 0, it is also the number sent.
    /// </summary>
    private int next;

    private RelayPingSession(RelayTransport host, RelayTransport client)
    {
        this.host = host;
        this.client = client;
    }

    public HostAllocation HostAllocation { get; private set; } = null!;

    /// <summary>
    /// Creates the allocation, joins it with its code, then binds the host before the client. Both
    /// waits pump the transports on the caller's thread, so the session is connected on return but
    /// sends no pings until Start.
    /// </summary>
    public static RelayPingSession Open(ServicesHost services)
    {
        var allocation = services.Relay.Create("flood-host", 4);
        var join = services.Relay.Join("flood-client", services.Relay.GetJoinCode("flood-host", allocation.Id));
        int port = services.RelayServer.Port;
        var session = new RelayPingSession(
            new RelayTransport(new RelayServerData("127.0.0.1", port, allocation.Id, allocation.Key, true, "dtls")),
            new RelayTransport(new RelayServerData("127.0.0.1", port, join.Id, join.Key, false, "dtls")))
        {
            HostAllocation = allocation,
        };
        session.host.Listen();
        // The host gets no event for its own bind, so the relay's record of the allocation shows
        // when it is bound.
        session.Until(() => allocation.Peer is not null);
        bool up = false;
        session.client.Connect();
        // The flag only turns on: later events of other kinds leave it true.
        session.Until(() => up, e => up |= e.Kind == TransportEventKind.Connected);
        return session;
    }

    /// <summary>Starts pinging every <paramref name="intervalMs"/> milliseconds.</summary>
    public void Start(int intervalMs = 5)
    {
        running = true;
        // A background thread does not keep the process alive if a test ends without stopping it.
        thread = new Thread(() => Run(intervalMs)) { IsBackground = true, Name = "relay pings" };
        thread.Start();
    }

    /// <summary>Stops sending, waits for late echoes, and reports.</summary>
    public PingReport Stop()
    {
        running = false;
        // The lists and counters have no locks, so they may be read only after the ping thread has
        // ended, including its half second of draining.
        thread?.Join();
        var sorted = roundTrips.Order().ToArray();
        // Nearest-rank percentile on the sorted times. With 5 samples, q = 0.5 gives ceil(2.5) - 1
        // = 2, the third smallest, and q = 0.99 gives ceil(4.95) - 1 = 4, the largest. No samples
        // gives NaN.
        double At(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return new PingReport(next, echoed.Count, At(0.5), At(0.99), sorted.Length == 0 ? double.NaN : sorted[^1], !disconnected && client.IsRunning && host.IsRunning);
    }

    public void Dispose()
    {
        // The thread has to end before the transports it polls are disposed; after Stop the join
        // returns at once.
        running = false;
        thread?.Join();
        client.Dispose();
        host.Dispose();
    }

    private void Run(int intervalMs)
    {
        var clock = Stopwatch.StartNew();
        long nextPing = 0;
        byte[] ping = new byte[16];
        while (running)
        {
            long now = clock.ElapsedTicks;
            if (now >= nextPing)
            {
                // Bytes 0 to 3 hold the id and bytes 4 to 11 the send time. The id alone is used
                // to match the echo; the round trip is taken from sentAt.
                BitConverter.TryWriteBytes(ping.AsSpan(0, 4), next);
                BitConverter.TryWriteBytes(ping.AsSpan(4, 8), now);
                sentAt[next++] = now;
                client.Send(0, ping, Delivery.UnreliableSequenced);
                // Counted from the actual send, so a late loop does not catch up with a burst. At
                // 10,000,000 ticks per second, 5 ms is 50,000 ticks.
                nextPing = now + (Stopwatch.Frequency * intervalMs / 1000);
            }

            Pump(clock, null);
            // Gives up the rest of the time slice without a fixed sleep, which keeps the measured
            // round trips short.
            Thread.Sleep(0);
        }

        // Echoes still on their way count; later ones are lost.
        long end = clock.ElapsedTicks + (Stopwatch.Frequency / 2);
        while (clock.ElapsedTicks < end)
        {
            // Still pumps both ends, so the host can echo pings that reach it during this half
            // second.
            Pump(clock, null);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Polls the host first, which echoes each payload to its sender, then the client, which times
    /// the echoes. A null clock, as used while opening, leaves data unmeasured; onClient sees each
    /// client event before it is handled here.
    /// </summary>
    private void Pump(Stopwatch? clock, Action<TransportEvent>? onClient)
    {
        host.Poll(e =>
        {
            if (e.Kind == TransportEventKind.Data)
            {
                host.Send(e.Peer, e.Payload, Delivery.UnreliableSequenced);
            }
        });
        client.Poll(e =>
        {
            onClient?.Invoke(e);
            if (e.Kind == TransportEventKind.Disconnected)
            {
                // Noted here because the event is seen only once; Stop reads the flag after
                // joining the thread.
                disconnected = true;
            }
            else if (e.Kind == TransportEventKind.Data && clock is not null && e.Payload.Count >= 12)
            {
                int id = BitConverter.ToInt32(e.Payload.AsSpan(0, 4));
                // Add fails for a repeated echo, so an id is counted and timed at most once.
                if (echoed.Add(id) && sentAt.Remove(id, out long at))
                {
                    // Both readings come from the same Stopwatch, so their difference in ticks
                    // converts straight to milliseconds.
                    roundTrips.Add((clock.ElapsedTicks - at) * 1000.0 / Stopwatch.Frequency);
                }
            }
        });
    }

    /// <summary>
    /// Pumps on the caller's thread, which is sound only before Start, as the ping thread pumps the
    /// same transports. The condition is checked before the deadline, so success on the last round
    /// still counts.
    /// </summary>
    private void Until(Func<bool> condition, Action<TransportEvent>? onClient = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Pump(null, onClient);
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the session did not bind to the relay in time");
            }

            Thread.Sleep(1);
        }
    }
}

/// <summary>Floods of junk at a relay, each bounded by a count and a duration, from a few loopback sockets.</summary>
public static class RelayFlood
{
    /// <summary>Sealed-looking datagrams naming an allocation, with rising sequences and random bytes.</summary>
    public static long SealedJunk(IPEndPoint relay, Guid allocationId, long count, TimeSpan duration, int senders = 2) =>
        Run(relay, count, duration, senders, SealedJunkFill(allocationId));

    /// <summary>Both kinds spread evenly over the duration (a paced flood for tests).</summary>
    public static long Paced(IPEndPoint relay, Guid allocationId, long count, TimeSpan duration)
    {
        // Captured before the flood starts, so the time taken does not eat into the duration.
        byte[] template = CaptureConnectRequest();
        var junk = SealedJunkFill(allocationId);
        var binds = ConnectRequestFill(template);
        // Run numbers datagrams from 1: odd numbers become connection requests and even ones
        // sealed junk. One sender means one source endpoint.
        return Run(relay, count, duration, 1, (buffer, random, n) => n % 2 == 0 ? junk(buffer, random, n) : binds(buffer, random, n), paced: true);
    }

    /// <summary>
    /// Builds an 81-byte datagram: 1 marker byte, 16 for the allocation id, 8 for the sequence and
    /// 56 random ones. The sequence is ulong.MaxValue - n, so n = 1 gives MaxValue - 1 and n = 2
    /// gives MaxValue - 2.
    /// </summary>
    private static Func<byte[], Random, long, int> SealedJunkFill(Guid allocationId) =>
        (buffer, random, n) =>
        {
            buffer[0] = RelayDatagram.SealedMarker;
            allocationId.TryWriteBytes(buffer.AsSpan(1, 16));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(buffer.AsSpan(17, 8), ulong.MaxValue - (ulong)n);
            random.NextBytes(buffer.AsSpan(25, 56));
            return 81;
        };

    /// <summary>Plain connection requests, each with random bind bytes.</summary>
    public static long ConnectRequests(IPEndPoint relay, long count, TimeSpan duration, int senders = 2)
    {
        return Run(relay, count, duration, senders, ConnectRequestFill(CaptureConnectRequest()));
    }

    /// <summary>
    /// Copies the captured request and overwrites its tail, the bind, with random bytes. The
    /// version byte and the zero after it are written last, or the random fill would replace them.
    /// The template is only read, so several senders can share it.
    /// </summary>
    private static Func<byte[], Random, long, int> ConnectRequestFill(byte[] template) =>
        (buffer, random, _) =>
        {
            template.CopyTo(buffer, 0);
            random.NextBytes(buffer.AsSpan(template.Length - RelayBind.Length, RelayBind.Length));
            buffer[template.Length - RelayBind.Length] = RelayBind.Version;
            buffer[template.Length - RelayBind.Length + 1] = 0;
            return template.Length;
        };

    /// <summary>Both at once, half the count each.</summary>
    public static long Mixed(IPEndPoint relay, Guid allocationId, long count, TimeSpan duration)
    {
        // Each half runs one sender on its own task, and Result blocks until both end. Halving
        // rounds down: a count of 7 sends at most 3 + 3.
        var junk = Task.Run(() => SealedJunk(relay, allocationId, count / 2, duration, 1));
        var binds = Task.Run(() => ConnectRequests(relay, count / 2, duration, 1));
        return junk.Result + binds.Result;
    }

    /// <summary>
    /// Starts the senders, each with its own socket, random source and buffer, and blocks until
    /// they finish. They share one counter, so the count bounds the whole flood and not each
    /// sender; the deadline bounds it in time. The fill delegate writes a datagram into the buffer
    /// and returns its length.
    /// </summary>
    private static long Run(IPEndPoint relay, long count, TimeSpan duration, int senders, Func<byte[], Random, long, int> fill, bool paced = false)
    {
        long sent = 0;
        long start = Stopwatch.GetTimestamp();
        var deadline = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var threads = Enumerable.Range(0, senders).Select(i => new Thread(() =>
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // A fixed seed per sender repeats the same random bytes in each run, while different
            // seeds keep the senders apart.
            var random = new Random(i + 1);
            byte[] buffer = new byte[1500];
            long mine = 0;
            while (Stopwatch.GetTimestamp() < deadline)
            {
                // Claims a number atomically, so no two senders build the same n.
                long n = Interlocked.Increment(ref sent);
                if (n > count)
                {
                    break;
                }

                // Holds datagram n until its share of the duration has passed: of 40,000 over two
                // seconds, number 20,000 waits for about one second. At the deadline the limit has
                // reached count, so the wait ends.
                while (paced && n > count * (double)(Stopwatch.GetTimestamp() - start) / (deadline - start))
                {
                    Thread.Sleep(1);
                }

                int length = fill(buffer, random, n);
                try
                {
                    socket.SendTo(buffer.AsSpan(0, length), SocketFlags.None, relay);
                }
                catch (SocketException)
                {
                    // A full send buffer on a loaded machine: this datagram is simply not sent.
                }

                mine++;
            }
        })
        { IsBackground = true }).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        // Each sender that runs past the limit adds one more before it stops: with count 10 and
        // two senders the counter can reach 12, and 10 is returned. A datagram whose send failed
        // is counted too.
        return Math.Min(sent, count);
    }

    // A real peer's plain connection request, caught on a socket of our own: its bind is the last bytes.
    private static byte[] CaptureConnectRequest()
    {
        // This socket never answers; it only has to receive the first request, after which the
        // manager is stopped.
        using var catcher = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // The plain layer puts the marker in front, so the captured bytes can go to a relay as
        // they are.
        var manager = new NetManager(new EventBasedNetListener(), new PlainRelayLayer());
        try
        {
            manager.Start();
            var bind = new NetDataWriter();
            // A random id and key will do, since the flood overwrites these bytes.
            bind.Put(RelayBind.Create(Guid.NewGuid(), RelayKeys.NewAllocationKey(), encrypted: false, 1));
            manager.Connect((IPEndPoint)catcher.Client.LocalEndPoint!, bind);
            IPEndPoint? from = null;
            // Receive blocks, so without a limit a request that never came would hang the caller.
            catcher.Client.ReceiveTimeout = 10_000;
            byte[] request = catcher.Receive(ref from);
            // ConnectRequestFill replaces the last RelayBind.Length bytes, so the capture is
            // rejected unless the bind really sits there.
            if (!request.AsSpan(request.Length - RelayBind.Length).SequenceEqual(bind.Data.AsSpan(0, bind.Length)))
            {
                throw new InvalidOperationException("a connection request should end with its bind");
            }

            return request;
        }
        finally
        {
            manager.Stop(true);
        }
    }
}

/// <summary>Counts what a console logger would write: lines and bytes, per category prefix.</summary>
public sealed class LogMeter : ILoggerProvider
{
    /// <summary>
    /// Totals over the loggers of this provider, whatever their category; changed with Interlocked
    /// because log calls can come from several threads at once.
    /// </summary>
    private long lines;
    private long bytes;

    public long Lines => Interlocked.Read(ref lines);

    public long Bytes => Interlocked.Read(ref bytes);

    public ILogger CreateLogger(string categoryName) => new Meter(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Meter(LogMeter owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Debug and trace entries are left out of the totals.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        /// <summary>
        /// Nothing is written; only the length of the line is worked out. Category "Relay", id 0
        /// and message "ok" give 6 + 5 + 2 + 1 + 2 + 2 + 1 = 19. Characters are counted, which
        /// equals bytes for ASCII text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            // "info: Category[id] message" and a line break, as the single-line console writes it.
            int length = 6 + category.Length + 2 + eventId.Id.ToString(System.Globalization.CultureInfo.InvariantCulture).Length + 2 + formatter(state, exception).Length + 1;
            Interlocked.Increment(ref owner.lines);
            Interlocked.Add(ref owner.bytes, length);
        }
    }
}
