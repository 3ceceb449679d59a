using System.Collections.Immutable;

namespace Tessel.Services.Server.Lobbies;

/// <summary>
/// A stored lobby. Immutable: every change makes a new state with the next version, so a store
/// can replace it with a compare-and-swap on the version (in memory or in a shared database).
/// </summary>
public sealed record LobbyState(
    string Id,
    string Name,
    int MaxPlayers,
    bool IsPrivate,
    string HostId,
    DateTimeOffset Created,
    DateTimeOffset LastUpdated,
    DateTimeOffset LastHeartbeat,
    ImmutableList<LobbyPlayer> Players,
    ImmutableDictionary<string, DataObject> Data,
    long Version)
{
    /// <summary>The host's address as the quotas count it (never shown to players).</summary>
    public string? HostAddress { get; init; }

    /// <summary>Players the host removed: they may not join again while the lobby lives (oldest forgotten past a bound).</summary>
    public ImmutableList<string> Removed { get; init; } = ImmutableList<string>.Empty;

    /// <summary>The host's relay allocation whose join code the entry <see cref="JoinCodeKey"/> carries; seats follow its connections.</summary>
    public Guid? AllocationId { get; init; }

    public string? JoinCodeKey { get; init; }

    public int AvailableSlots => MaxPlayers - Players.Count;

    public bool WasRemoved(string playerId) => Removed.Contains(playerId);

    public bool HasMember(string playerId) => Players.Exists(p => p.Id == playerId);

    /// <summary>The lobby as one player may see it.</summary>
    public Lobby ViewFor(string viewerId)
    {
        bool member = HasMember(viewerId);
        bool host = HostId == viewerId;
        var data = new Dictionary<string, DataObject>(StringComparer.Ordinal);
        foreach (var (key, entry) in Data)
        {
            bool visible = entry.Visibility switch
            {
                DataVisibility.Public => true,
                DataVisibility.Member => member,
                _ => host,
            };
            if (visible)
            {
                data[key] = entry;
            }
        }

        return new Lobby
        {
            Id = Id,
            Name = Name,
            MaxPlayers = MaxPlayers,
            AvailableSlots = AvailableSlots,
            IsPrivate = IsPrivate,
            HostId = HostId,
            Created = Created,
            LastUpdated = LastUpdated,
            Players = Players,
            Data = data,
        };
    }
}
