using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Services;

/// <summary>
/// Session tokens are 32 random bytes in base64url. The player id is a one-way hash of the token,
/// so a server that restarts (the embedded one keeps nothing on disk) gives the same installation
/// the same player id, and knowing a player id never reveals the token.
/// </summary>
public static class SessionTokens
{
    public const int TokenLength = 43;
    private static readonly byte[] PlayerIdLabel = Encoding.ASCII.GetBytes("tessel player id v1:");

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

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

    public static string PlayerIdOf(string token)
    {
        Span<byte> hash = stackalloc byte[32];
        byte[] input = [.. PlayerIdLabel, .. Encoding.ASCII.GetBytes(token)];
        SHA256.HashData(input, hash);
        return Base64Url.EncodeToString(hash[..15]);
    }
}
