/*
 * Optional lobby settings and the creation request that carries them; left unset, they mean public
 * and without data.
 */
namespace Tessel.Services;

public sealed record CreateLobbyOptions
{
    public bool IsPrivate { get; init; }

    public IReadOnlyDictionary<string, DataObject>? Data { get; init; }
}

/// <summary>Body of POST /lobbies.</summary>
public sealed record CreateLobbyRequest(string Name, int MaxPlayers, bool IsPrivate, IReadOnlyDictionary<string, DataObject>? Data);
