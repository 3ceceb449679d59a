using System.Buffers.Text;
using System.Text.Json;

namespace Tessel.Services.Server.Lobbies;

/// <summary>
/// Opaque paging cursor: the order it belongs to and the sort key of the last lobby returned.
/// Keyset paging keeps pages stable while lobbies come and go.
/// </summary>
public sealed record ContinuationToken(QueryOrderField Field, bool Ascending, long CreatedTicks, string Name, string LastId)
{
    public string Encode() => Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(this, ServicesJson.Options));

    public static ContinuationToken Decode(string text, QueryOrder order)
    {
        ContinuationToken? token = null;
        if (text.Length <= LobbyLimits.MaxTokenLength)
        {
            try
            {
                token = JsonSerializer.Deserialize<ContinuationToken>(Base64Url.DecodeFromChars(text), ServicesJson.Options);
            }
            catch (Exception e) when (e is FormatException or JsonException)
            {
                token = null;
            }
        }

        if (token is null || token.Name is null || token.LastId is null || token.Field != order.Field || token.Ascending != order.Ascending)
        {
            throw ServiceError.Invalid("invalid continuation token");
        }

        return token;
    }
}
