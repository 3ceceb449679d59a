using Tessel.Net.Transport;

namespace Tessel.Net.Tests;

/// <summary>Polls transports and records what they hand out (payloads copied).</summary>
internal sealed class Recorder
{
    public List<(TransportEventKind Kind, int Peer, byte[] Data, Delivery Delivery, string? Reason)> Events { get; } = [];

    public void Poll(ITransport transport) => transport.Poll(e =>
        Events.Add((e.Kind, e.Peer, e.Payload.ToArray(), e.Delivery, e.Reason)));

    public IEnumerable<byte[]> Data => Events.Where(e => e.Kind == TransportEventKind.Data).Select(e => e.Data);

    public bool Has(TransportEventKind kind) => Events.Any(e => e.Kind == kind);

    /// <summary>Polls every transport until the condition holds; fails after the time-out instead of hanging.</summary>
    public static void PollUntil(Func<bool> condition, TimeSpan timeout, params (ITransport Transport, Recorder Recorder)[] ends)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail("timed out waiting for the transports");
            }

            foreach (var (t, r) in ends)
            {
                r.Poll(t);
            }

            Thread.Sleep(1);
        }
    }
}
