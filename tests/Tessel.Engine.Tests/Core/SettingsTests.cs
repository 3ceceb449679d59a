/*
 * Exercises FileSettingsStore through worlds built by TestWorld.Create, against a real folder
 * under the temp path. xUnit builds a new instance of the class for each test case, so dir is a
 * fresh GUID-named path per case and Dispose clears it afterwards. The failure cases put bad
 * content, or a plain file in the folder's place, on disk before the world is created.
 */
using Tessel.Engine.Core;
using Xunit;

namespace Tessel.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tessel-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist, as when a plain file held its place, and Directory.Delete
        // would then throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void ValuesRoundTripThroughTheFileWithTypesKeptApart()
    {
        // This world is disposed before the next one opens the same folder, so the values read
        // below come from disk and not from shared memory.
        using (var world = TestWorld.Create(new FileSettingsStore(dir)))
        {
            var s = world.Settings;
            s.SetInt("Mode", 2);
            s.SetFloat("Volume", -12.5f);
            s.SetString("PlayerName", "Zé Ação");
            // One key written as an int and then as text: the later write has to displace the int,
            // so GetInt further down returns its fallback of 7.
            s.SetInt("Changed", 1);
            s.SetString("Changed", "now text");
            Assert.True(s.Save());
        }

        using var again = TestWorld.Create(new FileSettingsStore(dir));
        var t = again.Settings;
        Assert.Equal(2, t.GetInt("Mode"));
        Assert.Equal(-12.5f, t.GetFloat("Volume"));
        Assert.Equal("Zé Ação", t.GetString("PlayerName"));
        Assert.Equal("now text", t.GetString("Changed"));
        Assert.Equal(7, t.GetInt("Changed", 7)); // a key holds one type at a time
        Assert.Equal(3f, t.GetFloat("Mode", 3f));
        Assert.False(t.HasKey("Missing"));
        t.DeleteKey("Mode");
        Assert.False(t.HasKey("Mode"));
        Assert.Equal(5, t.GetInt("Mode", 5));
    }

    [Fact]
    public void SaveReplacesTheFileWholeAndLeavesNoTemporary()
    {
        var store = new FileSettingsStore(dir);
        using var world = TestWorld.Create(store);
        // The long value goes first, so the second save has to shrink the file.
        world.Settings.SetString("a", new string('x', 10_000));
        world.Settings.Save();
        world.Settings.SetString("a", "short");
        world.Settings.Save();
        Assert.Equal(["settings.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Contains("short", File.ReadAllText(store.FilePath));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"Ints\": {\"a\": \"text\"}}")]
    public void UnreadableFileIsMovedAsideAndTheGameStartsFromDefaults(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), content);
        var warnings = new List<string>();
        // The log callback is passed to Create itself, so warnings raised while the world is
        // starting are caught as well.
        using var world = TestWorld.Create(new FileSettingsStore(dir), e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); });
        Assert.Single(warnings);
        Assert.Contains("started from defaults", warnings[0]);
        Assert.Equal(4, world.Settings.GetInt("anything", 4));
        var aside = Directory.GetFiles(dir, "settings.corrupt-*.json");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        world.Settings.SetInt("fresh", 1);
        Assert.True(world.Settings.Save());
        Assert.Single(Directory.GetFiles(dir, "settings.corrupt-*.json")); // the kept copy is not overwritten
    }

    [Fact]
    public void UnwritableFolderReportsFailureAndKeepsValues()
    {
        File.WriteAllText(dir, "a file where the folder should be");
        try
        {
            using var world = TestWorld.Create(new FileSettingsStore(dir)).ExpectError("Could not save settings");
            world.Settings.SetInt("k", 9);
            Assert.False(world.Settings.Save());
            Assert.Equal(9, world.Settings.GetInt("k"));
        }
        finally
        {
            // Dispose looks for a directory and would pass over this plain file, so it is deleted
            // here, after the world inside the try has been disposed.
            File.Delete(dir);
        }
    }
}
