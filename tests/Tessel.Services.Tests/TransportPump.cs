/*
 * Lets a test wait on network transports from its own thread: Until polls them in rounds and
 * appends to per-transport lists, which its condition can read through EventsOf.
 */
using Tessel.Net.Transport;

namespace Tessel.Services.Tests;

/// <summary>Polls transports until a condition holds or a time-out passes, keeping every event.</summary>
public sealed class TransportPump
{
    private readonly Dictionary<ITransport, List<(TransportEventKind Kind, int Peer, byte[] Payload, Delivery Delivery, string? Reason)>> events = [];

    public TransportPump(params ITransport[] transports)
    {
        foreach (var transport in transports)
        {
            events[transport] = [];
        }
    }

    /// <summary>
    /// The live list, which keeps growing over later Until calls. A transport not given to the
    /// constructor throws.
    /// </summary>
    public IReadOnlyList<(TransportEventKind Kind, int Peer, byte[] Payload, Delivery Delivery, string? Reason)> EventsOf(ITransport transport) => events[transport];

    public bool Until(Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            foreach (var (transport, list) in events)
            {
                // The payload is copied so that the recorded event does not depend on the
                // transport's buffer.
                transport.Poll(e => list.Add((e.Kind, e.Peer, e.Payload.ToArray(), e.Delivery, e.Reason)));
            }

            if (condition())
            {
                return true;
            }

            Thread.Sleep(2);
        }

        return false;
    }
}
