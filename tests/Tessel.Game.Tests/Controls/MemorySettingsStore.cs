using Tessel.Engine.Core;

namespace Tessel.Game.Tests.Controls;

/// <summary>Settings kept in memory between worlds, as a file keeps them between runs of the game.</summary>
internal sealed class MemorySettingsStore : IStoredSettingsStore
{
    public SettingsData Stored { get; private set; } = new();

    public SettingsData Load(Log log) => Copy(Stored);

    public void Save(SettingsData data) => Stored = Copy(data);

    private static SettingsData Copy(SettingsData d) => new()
    {
        Ints = new Dictionary<string, int>(d.Ints),
        Floats = new Dictionary<string, float>(d.Floats),
        Strings = new Dictionary<string, string>(d.Strings),
    };
}
