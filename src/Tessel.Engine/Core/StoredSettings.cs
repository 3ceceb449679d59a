// The persistent key-value store: 32-bit ints, floats and strings with defaults and an explicit Save().
// A key holds one type at a time; reading it as another type gives the default.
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

public sealed class StoredSettings
{
    private readonly IStoredSettingsStore store;
    private readonly Log log;
    private SettingsData data;

    public StoredSettings(IStoredSettingsStore store, Log log)
    {
        this.store = store;
        this.log = log;
        data = store.Load(log);
    }

    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => data.Ints.TryGetValue(key, out int v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => data.Floats.TryGetValue(key, out float v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => data.Strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        Remove(key);
        data.Ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        Remove(key);
        data.Floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Remove(key);
        data.Strings[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => data.Ints.ContainsKey(key) || data.Floats.ContainsKey(key) || data.Strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        data = new SettingsData();
        IsDirty = true;
    }

    /// <summary>Writes the settings out. A failed write is logged and the values stay in memory.</summary>
    public bool Save()
    {
        try
        {
            store.Save(data);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save settings: {e.Message}");
            return false;
        }
    }

    private bool Remove(string key) => data.Ints.Remove(key) | data.Floats.Remove(key) | data.Strings.Remove(key);
}

/// <summary>Settings that live only as long as the process: tests and headless tools.</summary>
public sealed class MemorySettingsStore : IStoredSettingsStore
{
    private string? saved;

    public int SaveCount { get; private set; }

    public SettingsData Load(Log log) => saved is null ? new SettingsData() : SettingsJson.Read(saved);

    public void Save(SettingsData data)
    {
        saved = SettingsJson.Write(data);
        SaveCount++;
    }
}
