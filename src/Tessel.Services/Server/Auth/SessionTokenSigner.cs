using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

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

    /// <summary>
    /// Signs in: a token this server signed keeps its player; no token, or one it never signed (made
    /// up, from an older install or another server), gets a new player, never the one it claims.
    /// </summary>
    public SignInResponse SignIn(string? token)
    {
        if (token is not null && !SessionTokens.IsWellFormed(token))
        {
            throw ServiceError.Invalid("malformed session token");
        }

        string playerId = (token is null ? null : Verify(token, out _)) ?? SessionTokens.NewPlayerId();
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
        if (!Base64Url.TryDecodeFromChars(playerId, token[..SessionTokens.PlayerIdBytes], out int written) || written != SessionTokens.PlayerIdBytes)
        {
            throw new InvalidOperationException("A player id holds 15 bytes.");
        }

        BinaryPrimitives.WriteUInt32BigEndian(token.Slice(SessionTokens.PlayerIdBytes, SessionTokens.IssuedBytes), (uint)Math.Clamp(time.GetUtcNow().ToUnixTimeSeconds(), 0, uint.MaxValue));
        Sign(token[..SessionTokens.SignedBytes], token[SessionTokens.SignedBytes..]);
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
        Sign(token[..SessionTokens.SignedBytes], expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, token[SessionTokens.SignedBytes..]))
        {
            return null;
        }

        issued = DateTimeOffset.FromUnixTimeSeconds(BinaryPrimitives.ReadUInt32BigEndian(token.Slice(SessionTokens.PlayerIdBytes, SessionTokens.IssuedBytes)));
        return Base64Url.EncodeToString(token[..SessionTokens.PlayerIdBytes]);
    }

    private void Sign(ReadOnlySpan<byte> signed, Span<byte> signature)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, signed, mac);
        mac[..signature.Length].CopyTo(signature);
    }
}
