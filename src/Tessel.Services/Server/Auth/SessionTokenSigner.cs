using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Tessel.Services.Server.Auth;

/// <summary>
/// Issues and checks session tokens with an HMAC under the server's secret. Nothing is kept per
/// session: a restarted server (or another node) with the same secret knows every player, and a
/// token a client made up does not verify. A token is good for calls for a day after it was
/// issued; signing in with an older one that verifies gives the same player a fresh token.
/// </summary>
public sealed class SessionTokenSigner : IDisposable
{
    public static readonly TimeSpan CallLifetime = TimeSpan.FromDays(1);
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(5);
    private static readonly byte[] KeyLabel = Encoding.ASCII.GetBytes("tessel session token v2");

    private readonly byte[] key;
    private readonly TimeProvider time;

    public SessionTokenSigner(ReadOnlySpan<byte> serverSecret, TimeProvider time)
    {
        if (serverSecret.Length < 16)
        {
            throw new ArgumentException("The server secret needs at least 16 bytes.", nameof(serverSecret));
        }

        key = new byte[32];
        HKDF.DeriveKey(HashAlgorithmName.SHA256, serverSecret, key, ReadOnlySpan<byte>.Empty, KeyLabel);
        this.time = time;
    }

    /// <summary>Signs in: a verified token keeps its player, no token makes a new one, anything else is refused.</summary>
    public SignInResponse SignIn(string? token)
    {
        string playerId;
        if (token is null)
        {
            playerId = SessionTokens.NewPlayerId();
        }
        else if (!SessionTokens.IsWellFormed(token))
        {
            throw ServiceError.Invalid("malformed session token");
        }
        else
        {
            playerId = Verify(token, out _)
                ?? throw new ServiceError(StatusCodes.Status401Unauthorized, ServiceErrorCode.Unauthorized, "the session token was not issued by this server");
        }

        return new SignInResponse(playerId, Issue(playerId));
    }

    /// <summary>The player of a token good for calls now, or null.</summary>
    public string? PlayerOf(string? token)
    {
        if (!SessionTokens.IsWellFormed(token) || Verify(token!, out var issued) is not { } playerId)
        {
            return null;
        }

        var age = time.GetUtcNow() - issued;
        return age < CallLifetime && age > -ClockSkew ? playerId : null;
    }

    public void Dispose() => CryptographicOperations.ZeroMemory(key);

    private string Issue(string playerId)
    {
        Span<byte> token = stackalloc byte[SessionTokens.TokenBytes];
        token[0] = SessionTokens.Version;
        if (!Base64Url.TryDecodeFromChars(playerId, token.Slice(1, SessionTokens.PlayerIdBytes), out int written) || written != SessionTokens.PlayerIdBytes)
        {
            throw new InvalidOperationException("A player id holds 15 bytes.");
        }

        BinaryPrimitives.WriteInt64BigEndian(token.Slice(1 + SessionTokens.PlayerIdBytes, 8), time.GetUtcNow().ToUnixTimeSeconds());
        HMACSHA256.HashData(key, token[..SessionTokens.SignedBytes], token[SessionTokens.SignedBytes..]);
        return Base64Url.EncodeToString(token);
    }

    private string? Verify(string text, out DateTimeOffset issued)
    {
        issued = default;
        Span<byte> token = stackalloc byte[SessionTokens.TokenBytes];
        if (!Base64Url.TryDecodeFromChars(text, token, out int written) || written != SessionTokens.TokenBytes)
        {
            return null;
        }

        Span<byte> expected = stackalloc byte[SessionTokens.SignatureBytes];
        HMACSHA256.HashData(key, token[..SessionTokens.SignedBytes], expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, token[SessionTokens.SignedBytes..]))
        {
            return null;
        }

        long seconds = BinaryPrimitives.ReadInt64BigEndian(token.Slice(1 + SessionTokens.PlayerIdBytes, 8));
        if (seconds < 0 || seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
        {
            return null;
        }

        issued = DateTimeOffset.FromUnixTimeSeconds(seconds);
        return Base64Url.EncodeToString(token.Slice(1, SessionTokens.PlayerIdBytes));
    }
}
