namespace Tessel.Services;

public sealed record LobbyPlayer(string Id, DateTimeOffset Joined);

/// <summary>A lobby as one player sees it: data entries are only those that player may read.</summary>
public sealed record Lobby
{
    public required string Id { get; init; }

    public required string Name { get; init; }

    public int MaxPlayers { get; init; }

    public int AvailableSlots { get; init; }

    public bool IsPrivate { get; init; }

    public required string HostId { get; init; }

    public DateTimeOffset Created { get; init; }

    public DateTimeOffset LastUpdated { get; init; }

    public IReadOnlyList<LobbyPlayer> Players { get; init; } = [];

    public IReadOnlyDictionary<string, DataObject> Data { get; init; } = new Dictionary<string, DataObject>();
}
