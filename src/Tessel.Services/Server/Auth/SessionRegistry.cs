using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Services.Server.Auth;

/// <summary>Tokens signed in on this server, kept by hash only.</summary>
public sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<string, string> players = new(StringComparer.Ordinal);

    public SignInResponse SignIn(string? token)
    {
        if (token is not null && !SessionTokens.IsWellFormed(token))
        {
            throw ServiceError.Invalid("malformed session token");
        }

        token ??= SessionTokens.NewToken();
        string playerId = SessionTokens.PlayerIdOf(token);
        players[HashOf(token)] = playerId;
        return new SignInResponse(playerId, token);
    }

    /// <summary>The signed-in player of a bearer token, or null.</summary>
    public string? PlayerOf(string? token) =>
        SessionTokens.IsWellFormed(token) && players.TryGetValue(HashOf(token!), out string? playerId) ? playerId : null;

    private static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(token)));
}
