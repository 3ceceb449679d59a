using System.Buffers.Text;
using System.Security.Cryptography;

namespace Tessel.Services;

/// <summary>
/// The shape of a session token, as both ends see it: version | player id (15 bytes) | issue time
/// (Unix seconds, 8) | server signature (32), in base64url. Only the server can sign one; the
/// client keeps it opaque and only checks that a stored file still holds a token of this shape, so
/// a token from an older format simply leads to a fresh sign-in.
/// </summary>
public static class SessionTokens
{
    public const byte Version = 2;
    public const int PlayerIdBytes = 15;
    public const int SignatureBytes = 32;
    public const int SignedBytes = 1 + PlayerIdBytes + 8;
    public const int TokenBytes = SignedBytes + SignatureBytes;
    public static readonly int TokenLength = Base64Url.GetEncodedLength(TokenBytes);

    public static bool IsWellFormed(string? token)
    {
        if (token is null || token.Length != TokenLength)
        {
            return false;
        }

        foreach (char c in token)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
            {
                return false;
            }
        }

        Span<byte> bytes = stackalloc byte[TokenBytes];
        return Base64Url.TryDecodeFromChars(token, bytes, out int written) && written == TokenBytes && bytes[0] == Version;
    }

    /// <summary>A new random player id (the fakes and the server's sign-in use it).</summary>
    public static string NewPlayerId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(PlayerIdBytes));
}
