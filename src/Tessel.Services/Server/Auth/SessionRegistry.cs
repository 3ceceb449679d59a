using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Services.Server.Auth;

/// <summary>
/// Tokens signed in on this server, kept by hash only. Sessions unused for a day are forgotten;
/// the SDK then signs in again with the same token and gets the same player.
/// </summary>
public sealed class SessionRegistry(TimeProvider time)
{
    public static readonly TimeSpan IdleExpiry = TimeSpan.FromDays(1);

    private readonly ConcurrentDictionary<string, Session> sessions = new(StringComparer.Ordinal);

    public int Count => sessions.Count;

    public SignInResponse SignIn(string? token)
    {
        if (token is not null && !SessionTokens.IsWellFormed(token))
        {
            throw ServiceError.Invalid("malformed session token");
        }

        token ??= SessionTokens.NewToken();
        string playerId = SessionTokens.PlayerIdOf(token);
        sessions[HashOf(token)] = new Session(playerId, time.GetUtcNow().UtcTicks);
        return new SignInResponse(playerId, token);
    }

    /// <summary>The signed-in player of a bearer token, or null.</summary>
    public string? PlayerOf(string? token)
    {
        if (!SessionTokens.IsWellFormed(token) || !sessions.TryGetValue(HashOf(token!), out var session))
        {
            return null;
        }

        session.LastSeenTicks = time.GetUtcNow().UtcTicks;
        return session.PlayerId;
    }

    public void Sweep()
    {
        long cutoff = (time.GetUtcNow() - IdleExpiry).UtcTicks;
        foreach (var pair in sessions)
        {
            if (pair.Value.LastSeenTicks < cutoff)
            {
                sessions.TryRemove(pair);
            }
        }
    }

    private static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(token)));

    private sealed class Session(string playerId, long lastSeenTicks)
    {
        public string PlayerId { get; } = playerId;

        public long LastSeenTicks
        {
            get => Interlocked.Read(ref lastSeenTicks);
            set => Interlocked.Exchange(ref lastSeenTicks, value);
        }
    }
}
