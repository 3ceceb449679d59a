// Settings as one JSON file. Writes go to a temporary file that then replaces the real one, so a crash
// mid-write never leaves half a file. A file that cannot be read, or is larger than a settings file may be,
// is moved aside and the game starts from defaults with a warning; single numbers that are not finite or out
// of their type's range and texts too large fall back to their defaults, and the file as it was is kept beside.
using System.Text;
using System.Text.Json;

namespace Tessel.Engine.Core;

public sealed class FileSettingsStore : IStoredSettingsStore
{
    public const string FileName = "settings.json";

    public FileSettingsStore(string directory)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>The per-user folder: XDG_CONFIG_HOME/tessel or ~/.config/tessel on Linux, app data elsewhere.</summary>
    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(root, "tessel");
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tessel");
    }

    public SettingsData Load(Log log)
    {
        if (!File.Exists(FilePath)) return new SettingsData();
        try
        {
            long length = new FileInfo(FilePath).Length;
            if (length > SettingsLimits.MaxFileBytes)
            {
                MoveAside(log, $"it is {length} bytes, more than the {SettingsLimits.MaxFileBytes} a settings file may be");
                return new SettingsData();
            }

            var data = SettingsJson.Read(File.ReadAllText(FilePath), log, out int dropped);
            if (dropped > 0) CopyAside(log);
            return data;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            MoveAside(log, e.Message);
            return new SettingsData();
        }
    }

    public void Save(SettingsData data)
    {
        string json = SettingsJson.Write(data);
        int bytes = Encoding.UTF8.GetByteCount(json);
        if (bytes > SettingsLimits.MaxFileBytes)
        {
            throw new IOException($"the settings would take {bytes} bytes, more than the {SettingsLimits.MaxFileBytes} a settings file may be; the file on disk is kept");
        }

        System.IO.Directory.CreateDirectory(Directory);
        string temp = FilePath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(json);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private string AsideName(string kind) => Path.Combine(Directory, $"settings.{kind}-{DateTime.Now:yyyyMMdd-HHmmss-fff}.json");

    private void MoveAside(Log log, string why)
    {
        string aside = AsideName("corrupt");
        try
        {
            File.Move(FilePath, aside);
            log.Warning($"Settings file could not be read ({why}); kept it as {aside} and started from defaults.");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file could not be read ({why}) nor moved aside ({moveError.Message}); starting from defaults.");
        }
    }

    private void CopyAside(Log log)
    {
        string aside = AsideName("rejected");
        try
        {
            File.Copy(FilePath, aside);
            log.Warning($"Kept the settings file as it was in {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The settings file as it was could not be kept aside ({e.Message}).");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next write to replace.
        }
    }
}

internal static class SettingsJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Reads the three sections entry by entry. An entry that is not finite, out of its type's range or
    /// larger than a setting may be is left out (and counted in <paramref name="dropped"/>); text that is not JSON
    /// or an entry of another type than its section's throws.</summary>
    public static SettingsData Read(string json, Log log, out int dropped)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the settings file holds no object");
        var data = new SettingsData();
        var rejected = new List<string>();
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            // A hand-edited file may carry nulls; treat them as missing sections.
            if (section.Value.ValueKind != JsonValueKind.Object) continue;
            foreach (var entry in section.Value.EnumerateObject())
            {
                bool kept = entry.Name.Length <= SettingsLimits.MaxKeyChars && section.Name switch
                {
                    nameof(SettingsData.Ints) => TryInt(entry.Value, data.Ints, entry.Name),
                    nameof(SettingsData.Floats) => TryFloat(entry.Value, data.Floats, entry.Name),
                    nameof(SettingsData.Strings) => TryString(entry.Value, data.Strings, entry.Name),
                    _ => true,
                };
                if (!kept) rejected.Add(entry.Name.Length <= 40 ? entry.Name : entry.Name[..40] + "...");
            }
        }

        dropped = rejected.Count;
        if (dropped > 0)
        {
            log.Warning($"{dropped} stored settings were not finite, out of range or too large and fall back to their defaults: {string.Join(", ", rejected.Take(8))}");
        }

        return data;
    }

    public static string Write(SettingsData data) => JsonSerializer.Serialize(data, Options);

    private static InvalidDataException WrongType(string key, string expected) =>
        new($"setting {(key.Length <= 40 ? key : key[..40] + "...")} is not {expected}");

    private static bool IsNamedLiteral(string? s) =>
        s is "NaN" or "Infinity" or "-Infinity" or "+Infinity";

    private static bool TryInt(JsonElement value, Dictionary<string, int> into, string key)
    {
        if (value.ValueKind != JsonValueKind.Number) throw WrongType(key, "a whole number");
        if (!value.TryGetInt32(out int v)) return false;
        into[key] = v;
        return true;
    }

    private static bool TryFloat(JsonElement value, Dictionary<string, float> into, string key)
    {
        // Named literals ("NaN", "Infinity") are strings in the file and never finite.
        if (value.ValueKind == JsonValueKind.String && IsNamedLiteral(value.GetString())) return false;
        if (value.ValueKind != JsonValueKind.Number) throw WrongType(key, "a number");
        if (!value.TryGetDouble(out double d)) return false;
        float f = (float)d;
        if (!float.IsFinite(f)) return false;
        into[key] = f;
        return true;
    }

    private static bool TryString(JsonElement value, Dictionary<string, string> into, string key)
    {
        if (value.ValueKind != JsonValueKind.String) throw WrongType(key, "a text");
        string s = value.GetString()!;
        if (s.Length > SettingsLimits.MaxStringChars) return false;
        into[key] = s;
        return true;
    }
}
