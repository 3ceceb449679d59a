/*
 * Checks caller input against fixed limits before it reaches a lobby. The Check methods and
 * ValidName throw ServiceError on the first broken rule, while IsWellFormedId only answers true or
 * false. LobbyManager.Create runs them before building a state, and its later steps rely on what
 * passed here.
 */
using System.Globalization;
using System.Text;

namespace Tessel.Services.Server.Lobbies;

/// <summary>What the lobby service accepts from a caller.</summary>
public static class LobbyLimits
{
    public const int MaxNameLength = 64;
    public const int MaxPlayersLimit = 100;
    public const int MaxDataEntries = 20;
    public const int MaxDataKeyLength = 64;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: 1024 two-byte letters already fill it.
    /// </summary>
    public const int MaxDataValueBytes = 2048;
    public const int DefaultPageSize = 10;
    public const int MaxPageSize = 100;
    public const int MaxFilters = 10;
    /// <summary>
    /// ContinuationToken.Decode checks this before decoding, so an overlong token is never parsed.
    /// </summary>
    public const int MaxTokenLength = 512;
    /// <summary>
    /// Must match LobbyManager.NewId: 16 random bytes are 128 bits, and at 6 bits per character
    /// unpadded Base64Url needs 22.
    /// </summary>
    public const int IdLength = 22;

    public static string ValidName(string? name)
    {
        // Null becomes empty and fails the length check. Outer spaces don't count towards the
        // limit, so callers must store the returned name, not their input.
        string trimmed = (name ?? string.Empty).Trim();
        if (trimmed.Length is < 1 or > MaxNameLength)
        {
            throw ServiceError.Invalid($"the lobby name must have 1 to {MaxNameLength} characters");
        }

        if (HasControlCharacters(trimmed))
        {
            throw ServiceError.Invalid("the lobby name contains control characters");
        }

        return trimmed;
    }

    public static void CheckMaxPlayers(int maxPlayers)
    {
        if (maxPlayers is < 1 or > MaxPlayersLimit)
        {
            throw ServiceError.Invalid($"maximum players must be between 1 and {MaxPlayersLimit}");
        }
    }

    public static void CheckData(IReadOnlyDictionary<string, DataObject>? data)
    {
        if (data is null)
        {
            return;
        }

        if (data.Count > MaxDataEntries)
        {
            throw ServiceError.Invalid($"a lobby holds at most {MaxDataEntries} data entries");
        }

        foreach (var (key, entry) in data)
        {
            // ASCII only: "map-1.v2" passes, while an empty key or one with a space is refused.
            if (key.Length is < 1 or > MaxDataKeyLength || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            {
                throw ServiceError.Invalid($"data keys have 1 to {MaxDataKeyLength} letters, digits, '_', '-' or '.'");
            }

            // IsDefined refuses numbers cast to the enum that name no member. The null checks must
            // come before the byte count, which throws on null, and LobbyManager.RelayOf later
            // reads entries without checking them again.
            if (entry is null || entry.Value is null || !Enum.IsDefined(entry.Visibility))
            {
                throw ServiceError.Invalid("every data entry needs a value and a visibility");
            }

            if (Encoding.UTF8.GetByteCount(entry.Value) > MaxDataValueBytes)
            {
                throw ServiceError.Invalid($"a data value holds at most {MaxDataValueBytes} bytes");
            }
        }
    }

    /// <summary>
    /// LobbyManager.Change treats a malformed id as a lobby that isn't found and doesn't ask the
    /// store.
    /// </summary>
    public static bool IsWellFormedId(string? id) =>
        id is { Length: IdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static bool HasControlCharacters(string text)
    {
        foreach (char c in text)
        {
            // Catches tabs and line breaks inside the name, which trimming leaves in place. Format
            // characters such as a zero-width joiner are in another category and pass.
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Control)
            {
                return true;
            }
        }

        return false;
    }
}
