// Simulated network conditions for the in-memory transport. Delays count the receiver's Poll
// calls (a world polls once a frame), so a test that steps frames stays deterministic.
namespace Tessel.Net.Transport;

public sealed record LinkConditions
{
    public static LinkConditions Perfect { get; } = new();

    /// <summary>Chance in [0, 1] that an unreliable datagram is dropped.</summary>
    public double LossChance { get; init; }

    /// <summary>Fewest Polls of the receiver before a datagram arrives (0 = the next Poll).</summary>
    public int MinDelayPolls { get; init; }

    /// <summary>Most Polls of the receiver before a datagram arrives.</summary>
    public int MaxDelayPolls { get; init; }

    /// <summary>Chance that an unreliable datagram is held back by extra Polls, so it
    /// arrives after later ones (the sequenced channel then drops it, as a real one does).</summary>
    public double ReorderChance { get; init; }

    public int ReorderExtraPolls { get; init; } = 3;
}
