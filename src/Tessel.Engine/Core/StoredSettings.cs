// The persistent key-value store: 32-bit ints, floats and strings with defaults. A key holds one type at a
// time; reading it as another type gives the default. Every change reaches the store soon after by itself
// (the world calls Step each frame; a write follows AutoSaveDelaySeconds after the first unsaved change), so
// a crash or a kill loses at most that last moment; Save() writes at once. Values the store could not keep
// (non-finite numbers, texts or keys past their size) are refused with a log line.
namespace Tessel.Engine.Core;

public sealed class SettingsData
{
    public Dictionary<string, int> Ints { get; set; } = [];

    public Dictionary<string, float> Floats { get; set; } = [];

    public Dictionary<string, string> Strings { get; set; } = [];
}

public interface IStoredSettingsStore
{
    SettingsData Load(Log log);

    void Save(SettingsData data);
}

/// <summary>The sizes the stored settings keep to, so that every file the game writes it can read back.</summary>
public static class SettingsLimits
{
    /// <summary>Longest key, in characters.</summary>
    public const int MaxKeyChars = 256;

    /// <summary>Longest text value, in characters.</summary>
    public const int MaxStringChars = 64 * 1024;

    /// <summary>Largest settings file read or written, in bytes.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
}

public sealed class StoredSettings
{
    private readonly IStoredSettingsStore store;
    private readonly Log log;
    private readonly HashSet<string> refusalsLogged = [];
    private SettingsData data;
    private double? dirtySince;
    private double retryAt = double.NegativeInfinity;

    public StoredSettings(IStoredSettingsStore store, Log log)
    {
        this.store = store;
        this.log = log;
        try
        {
            data = store.Load(log);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"Settings could not be loaded ({e.Message}); starting from defaults.");
            data = new SettingsData();
        }
    }

    public bool IsDirty { get; private set; }

    /// <summary>The folder the settings file lives in, where the game keeps its other files too (null when the
    /// settings live in memory only).</summary>
    public string? Folder => (store as FileSettingsStore)?.Directory;

    /// <summary>Seconds between the first unsaved change and its write.</summary>
    public double AutoSaveDelaySeconds { get; set; } = 0.5;

    /// <summary>Seconds before a failed write is tried again.</summary>
    public double RetryDelaySeconds { get; set; } = 5;

    public int GetInt(string key, int defaultValue = 0) => data.Ints.TryGetValue(key, out int v) ? v : defaultValue;

    /// <summary>The stored int when it lies in [min, max]; otherwise (or when missing) the default.</summary>
    public int GetInt(string key, int defaultValue, int min, int max) =>
        data.Ints.TryGetValue(key, out int v) && v >= min && v <= max ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => data.Floats.TryGetValue(key, out float v) ? v : defaultValue;

    /// <summary>The stored float when it lies in [min, max]; otherwise (or when missing) the default.</summary>
    public float GetFloat(string key, float defaultValue, float min, float max) =>
        data.Floats.TryGetValue(key, out float v) && v >= min && v <= max ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => data.Strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (!KeyFits(key)) return;
        Remove(key);
        data.Ints[key] = value;
        Changed();
    }

    public void SetFloat(string key, float value)
    {
        if (!KeyFits(key)) return;
        if (!float.IsFinite(value))
        {
            RefuseOnce(key, $"Setting {key} was not stored: {value} is not a finite number.");
            return;
        }

        Remove(key);
        data.Floats[key] = value;
        Changed();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!KeyFits(key)) return;
        if (value.Length > SettingsLimits.MaxStringChars)
        {
            RefuseOnce(key, $"Setting {key} was not stored: its {value.Length} characters are more than the {SettingsLimits.MaxStringChars} a setting holds.");
            return;
        }

        Remove(key);
        data.Strings[key] = value;
        Changed();
    }

    public bool HasKey(string key) => data.Ints.ContainsKey(key) || data.Floats.ContainsKey(key) || data.Strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        data = new SettingsData();
        Changed();
    }

    /// <summary>Writes the settings out now. A failed write is logged and the values stay in memory.</summary>
    public bool Save()
    {
        try
        {
            store.Save(data);
            IsDirty = false;
            dirtySince = null;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"Could not save settings: {e.Message}");
            return false;
        }
    }

    /// <summary>Called by the world every frame with its unscaled clock: writes the changes once they are
    /// <see cref="AutoSaveDelaySeconds"/> old, so many changes in a row make one write.</summary>
    public void Step(double now)
    {
        if (!IsDirty) return;
        dirtySince ??= now;
        if (now - dirtySince.Value < AutoSaveDelaySeconds || now < retryAt) return;
        if (!Save()) retryAt = now + RetryDelaySeconds;
    }

    private void Changed() => IsDirty = true;

    private bool KeyFits(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length <= SettingsLimits.MaxKeyChars) return true;
        RefuseOnce(key[..32], $"A setting whose key has {key.Length} characters was not stored (at most {SettingsLimits.MaxKeyChars}).");
        return false;
    }

    private void RefuseOnce(string key, string message)
    {
        if (refusalsLogged.Add(key)) log.Warning(message);
    }

    private bool Remove(string key) => data.Ints.Remove(key) | data.Floats.Remove(key) | data.Strings.Remove(key);
}

/// <summary>Settings that live only as long as the process: tests and headless tools.</summary>
public sealed class MemorySettingsStore : IStoredSettingsStore
{
    private string? saved;

    public int SaveCount { get; private set; }

    public SettingsData Load(Log log) => saved is null ? new SettingsData() : SettingsJson.Read(saved, log, out _);

    public void Save(SettingsData data)
    {
        saved = SettingsJson.Write(data);
        SaveCount++;
    }
}
