namespace Tessel.Net.Relay;

/// <summary>The relay's view of live allocations, for opening sealed datagrams.</summary>
public interface IRelayChannelDirectory
{
    /// <summary>The relay-side channel of a live allocation, or null.</summary>
    RelaySecureChannel? FindChannel(Guid allocationId);
}
