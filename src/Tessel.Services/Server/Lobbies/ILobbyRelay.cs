namespace Tessel.Services.Server.Lobbies;

/// <summary>What the lobby rules ask of the relay, so a lobby's seats follow its host's allocation.</summary>
public interface ILobbyRelay
{
    /// <summary>The live host allocation this player owns with this join code, or null.</summary>
    Guid? HostAllocationOf(string playerId, string joinCode);

    /// <summary>Ties the allocation to its lobby: only the lobby's members may join it from now on.</summary>
    void Link(Guid allocationId, string lobbyId);

    /// <summary>
    /// Ends the player's seats on the allocation, refuses its joins while the allocation lives and
    /// gives the allocation a new join code, which is returned (null when the allocation is gone).
    /// </summary>
    string? Remove(Guid allocationId, string playerId);

    /// <summary>Ends the player's seats on the allocation (it left the lobby); it may come back.</summary>
    void Release(Guid allocationId, string playerId);

    bool IsLive(Guid allocationId);

    /// <summary>True while the player holds a join allocation of this host allocation, bound or not.</summary>
    bool HoldsSeat(Guid allocationId, string playerId);

    /// <summary>The players holding join allocations of this host allocation.</summary>
    IReadOnlyList<string> SeatHolders(Guid allocationId);
}
