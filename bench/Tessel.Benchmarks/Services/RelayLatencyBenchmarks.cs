/*
 * Times a 64-byte message going to the host and back, either over a direct link or through a relay
 * using one of two protocols. Setup creates just one of the two links, and RoundTrip and Cleanup
 * choose their path by which field is not null. Everything is polled on the benchmark's own
 * thread, so the echo and the reply are handled inside the measured call.
 */
using BenchmarkDotNet.Attributes;
using Tessel.Net.Transport;

namespace Tessel.Benchmarks.Services;

/// <summary>
/// One 64-byte unreliable round trip client → host → client: through the relay ("dtls", "udp")
/// against a direct LiteNetLib connection; the difference is what the relay adds.
/// </summary>
[Config(typeof(SingleCallConfig))]
public class RelayLatencyBenchmarks
{
    private readonly byte[] payload = new byte[64];
    private RelayLink? link;
    private DirectLiteNetLink? direct;
    private bool answered;
    private Action<TransportEvent> echo = null!;
    private Action<TransportEvent> receive = null!;

    [Params("direct", "relay-dtls", "relay-udp")]
    public string Path { get; set; } = "direct";

    [GlobalSetup]
    public async Task Setup()
    {
        if (Path == "direct")
        {
            direct = new DirectLiteNetLink();
            return;
        }

        link = await RelayLink.ThroughRelayAsync(Path == "relay-dtls" ? "dtls" : "udp");
        echo = e =>
        {
            if (e.Kind == TransportEventKind.Data)
            {
                link.Host.Send(e.Peer, e.Payload, Delivery.UnreliableSequenced);
            }
        };
        // The |= keeps the flag set if another kind of event follows the reply within the same
        // poll.
        receive = e => answered |= e.Kind == TransportEventKind.Data;
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        direct?.Dispose();
        if (link is not null)
        {
            await link.DisposeAsync();
        }
    }

    [Benchmark]
    public void RoundTrip()
    {
        if (direct is not null)
        {
            int before = direct.ClientReceived;
            direct.Send(payload);
            // A lost packet ends this wait after a second without an exception; on the relay path
            // Spin throws instead.
            var deadline = Environment.TickCount64 + 1000;
            while (direct.ClientReceived == before && Environment.TickCount64 < deadline)
            {
                direct.Poll();
            }

            return;
        }

        // Must be cleared before sending, or Spin would see the previous trip's answer and return
        // at once.
        answered = false;
        link!.Client.Send(0, payload, Delivery.UnreliableSequenced);
        link.Spin(() => answered, echo, receive, seconds: 1);
    }
}
