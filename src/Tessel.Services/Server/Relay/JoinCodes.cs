using System.Security.Cryptography;

namespace Tessel.Services.Server.Relay;

/// <summary>Six-character join codes without look-alike characters (no 0/O, 1/I/L), read case-insensitively.</summary>
public static class JoinCodes
{
    public const int Length = 6;
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";

    public static string NewCode() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>Upper-cases a typed code; null when it cannot be a join code.</summary>
    public static string? Normalize(string? code)
    {
        if (code is null)
        {
            return null;
        }

        string trimmed = code.Trim();
        if (trimmed.Length != Length)
        {
            return null;
        }

        string upper = trimmed.ToUpperInvariant();
        foreach (char c in upper)
        {
            if (!Alphabet.Contains(c, StringComparison.Ordinal))
            {
                return null;
            }
        }

        return upper;
    }
}
