/*
 * Wraps a test world so that ad tests control time, loading and links and can count log messages.
 * The constructor collects log entries, records links instead of following them and shortens the
 * ad timings; Add then places a component and Frames lets it run. Disposing the harness disposes
 * its world.
 */
using Tessel.Engine.Ads;
using Tessel.Engine.Core;

namespace Tessel.Game.Tests.Ads;

/// <summary>A headless world with fast house ads, a hand-set clock, a log journal and two scenes to switch.</summary>
internal sealed class AdHarness : IDisposable
{
    public readonly List<LogEntry> Log = [];
    public readonly List<Uri> Opened = [];
    public DateTime Now = new(2026, 5, 10, 9, 0, 0, DateTimeKind.Local);

    public AdHarness(IStoredSettingsStore? store = null)
    {
        World = TestWorld.Create(store, Log.Add);
        // The lambda reads Now on each call, so a test moves the clock by assigning the field.
        // Frames leaves it untouched.
        World.App.Clock = () => Now;
        World.App.LinkOpener = u => { Opened.Add(u); return true; };
        Ads = AdSystem.Of(World);
        Ads.LoadSeconds = 0f;
        Ads.InterstitialCloseSeconds = 0.5f;
        Ads.RewardSeconds = 1f;
    }

    public World World { get; }

    public AdSystem Ads { get; }

    public int Count(string message) => Log.Count(e => e.Message == message);

    public int Count(LogLevel level, string prefix) => Log.Count(e => e.Level == level && e.Message.StartsWith(prefix, StringComparison.Ordinal));

    public T Add<T>(string name = "Placement")
        where T : Component, new()
    {
        using (World.Build())
        {
            return new SceneObject(World, name).AddComponent<T>();
        }
    }

    public void Frames(int n = 3)
    {
        // Each frame lasts 0.1 s: the default three cover 0.3 s, and the 1 s reward time takes at
        // least ten.
        for (int i = 0; i < n; i++) World.Frame(0.1f);
    }

    public void Dispose() => World.Dispose();
}
