/*
 * Wraps the caller's joined lobby ids in a JSON object.
 */
namespace Tessel.Services;

public sealed record JoinedLobbiesResponse(IReadOnlyList<string> LobbyIds);
