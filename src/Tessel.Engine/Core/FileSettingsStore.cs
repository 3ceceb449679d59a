// Settings as one JSON file. Writes go to a temporary file that then replaces the real one, so a crash
// mid-write never leaves half a file. A file that cannot be read is moved aside and the game starts from
// defaults with a warning.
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
            return SettingsJson.Read(File.ReadAllText(FilePath));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            string aside = Path.Combine(Directory, $"settings.corrupt-{DateTime.Now:yyyyMMdd-HHmmss-fff}.json");
            try
            {
                File.Move(FilePath, aside);
                log.Warning($"Settings file could not be read ({e.Message}); kept it as {aside} and started from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Settings file could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting from defaults.");
            }

            return new SettingsData();
        }
    }

    public void Save(SettingsData data)
    {
        System.IO.Directory.CreateDirectory(Directory);
        string temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(SettingsJson.Write(data));
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, FilePath, overwrite: true);
    }
}

internal static class SettingsJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static SettingsData Read(string json)
    {
        var data = JsonSerializer.Deserialize<SettingsData>(json, Options) ?? throw new InvalidDataException("empty settings file");
        // A hand-edited file may carry nulls; treat them as missing sections.
        data.Ints ??= [];
        data.Floats ??= [];
        data.Strings ??= [];
        return data;
    }

    public static string Write(SettingsData data) => JsonSerializer.Serialize(data, Options);
}
