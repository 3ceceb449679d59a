using BenchmarkDotNet.Attributes;
using Tessel.Net.Transport;

namespace Tessel.Benchmarks.Services;

/// <summary>
/// Packets forwarded by the relay: the client sends bursts of 64-byte unreliable packets and waits
/// for the host to have them before the next burst. Time per packet; packets a second = 1 / mean.
/// </summary>
[MemoryDiagnoser]
public class RelayThroughputBenchmarks
{
    private const int Packets = 20_000;
    private const int Burst = 200;
    private readonly byte[] payload = new byte[64];
    private RelayLink link = null!;
    private int received;
    private Action<TransportEvent> count = null!;

    [Params("relay-dtls", "relay-udp")]
    public string Path { get; set; } = "relay-dtls";

    /// <summary>Packets that did not arrive in the last run (loopback drops little).</summary>
    public static int Lost { get; private set; }

    [GlobalSetup]
    public async Task Setup()
    {
        link = await RelayLink.ThroughRelayAsync(Path == "relay-dtls" ? "dtls" : "udp");
        count = e => received += e.Kind == TransportEventKind.Data ? 1 : 0;
    }

    [GlobalCleanup]
    public ValueTask Cleanup() => link.DisposeAsync();

    [Benchmark(OperationsPerInvoke = Packets)]
    public void Forward()
    {
        received = 0;
        int sent = 0;
        int lost = 0;
        while (sent < Packets)
        {
            for (int i = 0; i < Burst; i++)
            {
                link.Client.Send(0, payload, Delivery.UnreliableSequenced);
            }

            sent += Burst;
            int last = received;
            long idleSince = Environment.TickCount64;
            while (received + lost < sent)
            {
                link.Host.Poll(count);
                link.Client.Poll(static _ => { });
                if (received != last)
                {
                    last = received;
                    idleSince = Environment.TickCount64;
                }
                else if (Environment.TickCount64 - idleSince > 5)
                {
                    lost = sent - received; // given up on: count them and go on
                }
            }
        }

        Lost = lost;
    }
}
