namespace Tessel.Services.Server.Lobbies;

/// <summary>
/// Where lobbies live. Writers read a state, build the next one and replace it only if nobody
/// changed it meanwhile, so the same rules work over a shared database for several server nodes.
/// </summary>
public interface ILobbyStore
{
    void Add(LobbyState lobby);

    LobbyState? Get(string id);

    /// <summary>Stores <paramref name="next"/> only while the stored version is still <paramref name="current"/>'s.</summary>
    bool TryReplace(LobbyState current, LobbyState next);

    /// <summary>Removes the lobby only while the stored version is still <paramref name="current"/>'s.</summary>
    bool TryRemove(LobbyState current);

    /// <summary>A consistent snapshot of every lobby.</summary>
    IReadOnlyList<LobbyState> Snapshot();

    IReadOnlyList<string> JoinedBy(string playerId);
}
