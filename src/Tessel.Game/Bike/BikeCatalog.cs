// Loads every bike model's tuning from the data files under Content/Bikes (embedded in the game assembly)
// and checks it: a file with a value out of range is reported and left out rather than ridden broken.
using System.Reflection;
using System.Text.Json;

namespace KestrelScripts;

public static class BikeCatalog
{
    private const string ResourcePrefix = "Tessel.Game.Content.Bikes.";

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    private static readonly Lazy<IReadOnlyList<BikeTuning>> All = new(() => LoadAll(out _));

    /// <summary>The valid bikes, by id.</summary>
    public static IReadOnlyList<BikeTuning> Bikes => All.Value;

    /// <summary>The bike with this index, or the first one for an unknown index.</summary>
    public static BikeTuning Get(int id)
    {
        var bikes = Bikes;
        foreach (var b in bikes)
        {
            if (b.id == id) return b;
        }

        return bikes[0];
    }

    /// <summary>Reads and checks every embedded bike file; <paramref name="problems"/> names each rejected one and why.</summary>
    public static IReadOnlyList<BikeTuning> LoadAll(out List<string> problems)
    {
        problems = [];
        var result = new List<BikeTuning>();
        var assembly = typeof(BikeCatalog).Assembly;
        foreach (string name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            var tuning = Parse(stream, name, problems);
            if (tuning is not null) result.Add(tuning);
        }

        return [.. result.OrderBy(b => b.id)];
    }

    public static BikeTuning? Parse(Stream json, string source, List<string> problems)
    {
        BikeTuning? tuning;
        try
        {
            tuning = JsonSerializer.Deserialize<BikeTuning>(json, Options);
        }
        catch (JsonException e)
        {
            problems.Add($"{source}: {e.Message}");
            return null;
        }

        if (tuning is null)
        {
            problems.Add($"{source}: empty");
            return null;
        }

        var errors = BikeTuningCheck.Check(tuning);
        foreach (string e in errors) problems.Add($"{source}: {e}");
        return errors.Count == 0 ? tuning : null;
    }
}
