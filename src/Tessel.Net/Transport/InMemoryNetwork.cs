// A deterministic, in-process stand-in for the network: transports created from one network
// reach each other by address, with seeded loss, delay and reordering. Single-threaded.
namespace Tessel.Net.Transport;

public sealed class InMemoryNetwork
{
    private readonly Dictionary<string, InMemoryTransport> listeners = new(StringComparer.Ordinal);
    private long sequence;

    public InMemoryNetwork(LinkConditions? conditions = null, int seed = 1)
    {
        Conditions = conditions ?? LinkConditions.Perfect;
        Random = new Random(seed);
    }

    public LinkConditions Conditions { get; set; }

    /// <summary>Longest datagram a link carries unsplit; a longer unreliable send throws, as UDP's does.</summary>
    public int MaxPayloadBytes { get; set; } = 1020;

    internal Random Random { get; }

    /// <summary>A transport that listens (host side) or connects (client side) at <paramref name="address"/>.</summary>
    public InMemoryTransport CreateTransport(string address = "server") => new(this, address);

    internal long NextSequence() => ++sequence;

    internal bool TryRegisterListener(InMemoryTransport transport)
    {
        return listeners.TryAdd(transport.Address, transport);
    }

    internal void RemoveListener(InMemoryTransport transport)
    {
        if (listeners.TryGetValue(transport.Address, out var current) && ReferenceEquals(current, transport))
        {
            listeners.Remove(transport.Address);
        }
    }

    internal InMemoryTransport? FindListener(string address) => listeners.GetValueOrDefault(address);
}
