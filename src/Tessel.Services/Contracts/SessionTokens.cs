using System.Buffers.Text;
using System.Security.Cryptography;

namespace Tessel.Services;

/// <summary>
/// The shape of a session token, as both ends see it: player id (15 bytes) | issue time (Unix
/// seconds, 4) | server signature (13), in base64url: 43 characters, the length tokens always
/// had, so older clients and servers still read it. Only the server can sign one; the client keeps
/// it opaque, and a stored token the server never signed simply leads to a fresh sign-in.
/// </summary>
public static class SessionTokens
{
    public const int TokenLength = 43;
    public const int PlayerIdBytes = 15;
    public const int IssuedBytes = 4;
    public const int SignedBytes = PlayerIdBytes + IssuedBytes;

    /// <summary>104 bits of HMAC: far beyond what guessing at a rate-limited sign-in can reach.</summary>
    public const int SignatureBytes = 13;
    public const int TokenBytes = SignedBytes + SignatureBytes;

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

        return true;
    }

    /// <summary>A new random player id (the fakes and the server's sign-in use it).</summary>
    public static string NewPlayerId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(PlayerIdBytes));
}
