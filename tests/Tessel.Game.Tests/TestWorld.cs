using Tessel.Engine.Core;

namespace Tessel.Game.Tests;

/// <summary>A quiet headless world stepped by hand.</summary>
internal static class TestWorld
{
    public static World Create(IStoredSettingsStore? settings = null, Action<LogEntry>? log = null) =>
        new(new WorldOptions { Headless = true, LogToStandardError = false, Settings = settings, Seed = 1, LogSink = log });
}
