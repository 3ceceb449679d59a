namespace Tessel.Services.Server.Lobbies;

/// <summary>
/// Where lobbies live. Writers read a state, build the next one and replace it only if nobody
/// changed it meanwhile, so the same rules work over a shared database for several server nodes.
/// </summary>
public interface ILobbyStore
{
    /// <summary>
    /// Adds the lobby unless a cap is reached, counting and adding in one step so that hosts
    /// creating at the same moment (on any node) cannot pass a cap together.
    /// </summary>
    LobbyAdmission TryAdd(LobbyState lobby, LobbyCaps caps);

    LobbyState? Get(string id);

    /// <summary>Stores <paramref name="next"/> only while the stored version is still <paramref name="current"/>'s.</summary>
    bool TryReplace(LobbyState current, LobbyState next);

    /// <summary>Removes the lobby only while the stored version is still <paramref name="current"/>'s.</summary>
    bool TryRemove(LobbyState current);

    /// <summary>A consistent snapshot of every lobby.</summary>
    IReadOnlyList<LobbyState> Snapshot();

    /// <summary>The ids of the lobbies <paramref name="playerId"/> is a member of.</summary>
    IReadOnlyList<string> JoinedBy(string playerId) => [.. Snapshot().Where(l => l.HasMember(playerId)).Select(l => l.Id)];
}

/// <summary>
/// Caps a new lobby must stay under: all stored lobbies, and the lobbies of its host (and of its
/// host's address, when it has one) that have had a heartbeat since <paramref name="LiveSince"/>.
/// </summary>
public sealed record LobbyCaps(int Total, int PerHost, int PerAddress, DateTimeOffset LiveSince);

public enum LobbyAdmission
{
    Added,
    StoreFull,
    HostCapReached,
    AddressCapReached,
}
