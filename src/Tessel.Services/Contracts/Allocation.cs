using Tessel.Net.Relay;

namespace Tessel.Services;

/// <summary>A host's relay allocation. The key is this peer's secret: never log it.</summary>
public sealed record Allocation(Guid AllocationId, byte[] Key, string RelayHost, int RelayPort, int MaxConnections, string Region)
{
    public RelayServerData ToRelayServerData(string protocol) =>
        new(RelayHost, RelayPort, AllocationId, Key, isHost: true, protocol);

    public override string ToString() => $"Allocation {AllocationId} at {RelayHost}:{RelayPort}";
}

/// <summary>A client's own allocation on the relay of the host it joined.</summary>
public sealed record JoinAllocation(Guid AllocationId, byte[] Key, string RelayHost, int RelayPort, Guid HostAllocationId, string Region)
{
    public RelayServerData ToRelayServerData(string protocol) =>
        new(RelayHost, RelayPort, AllocationId, Key, isHost: false, protocol);

    public override string ToString() => $"JoinAllocation {AllocationId} at {RelayHost}:{RelayPort}";
}

/// <summary>Bodies of the relay routes.</summary>
public sealed record CreateAllocationRequest(int MaxConnections, string? Region);

public sealed record JoinCodeRequest(Guid AllocationId);

public sealed record JoinCodeResponse(string JoinCode);

public sealed record JoinAllocationRequest(string JoinCode);
