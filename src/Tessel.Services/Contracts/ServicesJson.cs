using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessel.Services;

/// <summary>The one JSON shape both ends use: web defaults, enums as text.</summary>
public static class ServicesJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        options.Converters.Add(new JsonStringEnumConverter());
        options.MaxDepth = 8;
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
