namespace Tessel.Services.Server;

/// <summary>
/// How much of the services one player, one address and everyone together may hold at once. Each
/// refusal names the quota it hit, so a player (or an operator reading a report) knows why.
/// </summary>
public sealed record ServiceQuotas
{
    public int LobbiesPerPlayer { get; init; } = 5;

    public int LobbiesPerAddress { get; init; } = 20;

    public int Lobbies { get; init; } = 10_000;

    /// <summary>Host and join allocations together.</summary>
    public int AllocationsPerPlayer { get; init; } = 10;

    public int AllocationsPerAddress { get; init; } = 100;

    public int Allocations { get; init; } = 20_000;

    /// <summary>Players a lobby remembers as removed by its host.</summary>
    public int RemovedPerLobby { get; init; } = 200;
}
