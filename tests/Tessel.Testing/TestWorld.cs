// The world every engine and game test steps by hand: headless, quiet, seeded, and strict about errors.
using Tessel.Engine.Core;

namespace Tessel.Testing;

/// <summary>A quiet headless world stepped by hand. It fails the test as soon as anything logs an error
/// (a contained exception included) that the test did not declare with <see cref="ExpectError"/>.</summary>
public static class TestWorld
{
    public static World Create(IStoredSettingsStore? settings = null, Action<LogEntry>? log = null, string name = "world") =>
        Create(new WorldOptions { Settings = settings, Name = name, Seed = 1 }, log);

    /// <summary>A world from the given options, made quiet, with the error rule attached.</summary>
    public static World Create(WorldOptions options, Action<LogEntry>? log = null)
    {
        var guard = new LogGuard();
        options.LogToStandardError = false;
        var own = options.LogSink;
        options.LogSink = e =>
        {
            own?.Invoke(e);
            log?.Invoke(e);
            guard.Written(e);
        };
        var world = new World(options);
        guard.Attach(world);
        return world;
    }

    /// <summary>Declares that this test provokes errors whose message contains <paramref name="fragment"/>.</summary>
    public static World ExpectError(this World world, string fragment)
    {
        LogGuard.Of(world).Expect(fragment);
        return world;
    }

    /// <summary>The errors logged so far that the test did not expect (empty in a passing test).</summary>
    public static IReadOnlyList<string> UnexpectedErrors(this World world) => LogGuard.Of(world).Unexpected;
}
