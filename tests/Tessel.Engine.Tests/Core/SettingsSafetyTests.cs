/*
 * Checks that settings survive damaged files, out-of-range values and a sudden stop. Most tests
 * use a FileSettingsStore on a temporary folder, prepare or fill its file, and then look at the
 * values, the warnings and the files left behind. Opening a second world on the same folder shows
 * what really reached the disk. The others use a store in memory or the test world's default.
 */
using Tessel.Engine.Core;
using Xunit;

namespace Tessel.Engine.Tests.Core;

/// <summary>Settings files and values that must not crash the game, and changes that reach the disk by themselves.</summary>
public sealed class SettingsSafetyTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder. The path is only
    /// chosen here; tests that write a file themselves create the folder first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tessel-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string FilePath => Path.Combine(dir, FileSettingsStore.FileName);

    /// <summary>
    /// The log listener is passed in at creation, so warnings raised while the settings load are
    /// caught too.
    /// </summary>
    private World Start(List<string> warnings) =>
        TestWorld.Create(new FileSettingsStore(dir), e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); });

    [Fact]
    public void AFileTooLargeToReadIsSetAsideAtStart()
    {
        Directory.CreateDirectory(dir);
        using (var f = new FileStream(FilePath, FileMode.Create))
        {
            f.Write("{\"Strings\": {\"big\": \""u8);
            // Stretches the file to one byte over the limit without writing that much text.
            f.SetLength(SettingsLimits.MaxFileBytes + 1);
        }

        var warnings = new List<string>();
        using var world = Start(warnings);
        Assert.Contains(warnings, w => w.Contains("more than the", StringComparison.Ordinal) && w.Contains("started from defaults", StringComparison.Ordinal));
        Assert.False(File.Exists(FilePath));
        Assert.Single(Directory.GetFiles(dir, "settings.corrupt-*.json"));
        Assert.Equal("", world.Settings.GetString("big"));
        world.Settings.SetInt("fresh", 1);
        // With the bad file moved away under another name, saving works again in the same run.
        Assert.True(world.Settings.Save());
    }

    /// <summary>
    /// Each row is a JSON fragment and the key it should lose. The numbers lie outside their types:
    /// 1e39 is above the float maximum of about 3.4e38, and 99999999999 is above the int maximum of
    /// 2147483647. The string is one character too long.
    /// </summary>
    public static TheoryData<string, string> HostileEntries => new()
    {
        { "\"Floats\": {\"Money\": \"Infinity\"}", "Money" },
        { "\"Floats\": {\"Money\": \"-Infinity\"}", "Money" },
        { "\"Floats\": {\"Money\": \"NaN\"}", "Money" },
        { "\"Floats\": {\"Money\": 1e39}", "Money" },
        { "\"Ints\": {\"money\": 99999999999}", "money" },
        { "\"Ints\": {\"money\": -1e300}", "money" },
        { $"\"Strings\": {{\"ID\": \"{new string('x', SettingsLimits.MaxStringChars + 1)}\"}}", "ID" },
    };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void AnEntryThatIsNotFiniteOrTooLargeFallsBackToItsDefaultAndTheRestIsKept(string entry, string key)
    {
        Directory.CreateDirectory(dir);
        // In the rows about "Ints" the file holds that section twice. Both must be read, as the
        // bad key is reported from one and IdBike kept from the other.
        string content = "{" + entry + ", \"Ints\": {\"IdBike\": 2}}";
        File.WriteAllText(FilePath, content);
        var warnings = new List<string>();
        using var world = Start(warnings);

        Assert.False(world.Settings.HasKey(key));
        // Both getters return the caller's default, so the rejected entry leaves nothing behind
        // under either type.
        Assert.Equal(7f, world.Settings.GetFloat(key, 7f));
        Assert.Equal(7, world.Settings.GetInt(key, 7));
        Assert.Equal(2, world.Settings.GetInt("IdBike"));
        Assert.Contains(warnings, w => w.Contains("fall back to their defaults: " + key, StringComparison.Ordinal));
        var kept = Assert.Single(Directory.GetFiles(dir, "settings.rejected-*.json"));
        // The file as it was found is kept word for word, so rejected values can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(kept));
    }

    /// <summary>
    /// Setting stores the value as given; the range applies on reading. Mode 7 with range 0 to 2
    /// gives the default 1, where clamping would give 2.
    /// </summary>
    [Fact]
    public void ReadingARangeGivesTheDefaultOutsideIt()
    {
        using var world = TestWorld.Create();
        var s = world.Settings;
        s.SetFloat("Money", -50f);
        s.SetInt("Mode", 7);
        Assert.Equal(0f, s.GetFloat("Money", 0f, 0f, 1e9f));
        Assert.Equal(1, s.GetInt("Mode", 1, 0, 2));
        s.SetFloat("Money", 35.06f);
        Assert.Equal(35.06f, s.GetFloat("Money", 0f, 0f, 1e9f));
    }

    [Fact]
    public void AValueTooLargeToStoreIsRefusedAndTheSaveStillWorks()
    {
        var warnings = new List<string>();
        using (var world = Start(warnings))
        {
            var s = world.Settings;
            s.SetString("ID", "abc");
            s.SetString("ID", new string('x', SettingsLimits.MaxStringChars + 1));
            s.SetString(new string('k', SettingsLimits.MaxKeyChars + 1), "v");
            s.SetFloat("Money", float.PositiveInfinity);
            s.SetFloat("Volume", float.NaN);
            Assert.Equal("abc", s.GetString("ID"));
            Assert.False(s.HasKey("Money"));
            // One warning for each refused call: the long string, the long key, infinity and NaN.
            // The earlier "abc" stays in place.
            Assert.Equal(4, warnings.Count);
            Assert.True(s.Save());
        }

        Assert.InRange(new FileInfo(FilePath).Length, 1, 1000);
        using var again = Start([]);
        Assert.Equal("abc", again.Settings.GetString("ID"));
    }

    [Fact]
    public void SettingsTooLargeForTheFileAreNotWrittenAndTheFileOnDiskIsKept()
    {
        using var world = TestWorld.Create(new FileSettingsStore(dir)).ExpectError("Could not save settings");
        var s = world.Settings;
        s.SetInt("IdBike", 3);
        Assert.True(s.Save());
        // Each string is allowed on its own, but together they exceed the file limit. With limits
        // of 10 characters and 45 bytes, i would run from 0 to 4 and give 50 characters.
        for (int i = 0; i * SettingsLimits.MaxStringChars <= SettingsLimits.MaxFileBytes; i++) s.SetString($"k{i}", new string('x', SettingsLimits.MaxStringChars));
        Assert.False(s.Save());
        // The failed save must leave the earlier file as it was, including the value from the
        // successful save.
        Assert.Contains("\"IdBike\": 3", File.ReadAllText(FilePath));
        Assert.InRange(new FileInfo(FilePath).Length, 1, 1000);
    }

    [Fact]
    public void AChangeReachesTheDiskWithinASecondWithoutASaveOrAQuit()
    {
        // Deliberately without using, so that no save on dispose can account for the value found
        // later.
        var world = TestWorld.Create(new FileSettingsStore(dir));
        world.Frames(10, Frame);
        world.Settings.SetFloat("Money", 35.06f);
        // Sixty frames make one second of world time, the longest a change may wait for its write.
        world.Frames(60, Frame);

        // The game is killed here: the world is never disposed and nothing calls Save.
        using var after = TestWorld.Create(new FileSettingsStore(dir));
        Assert.Equal(35.06f, after.Settings.GetFloat("Money"));
    }

    [Fact]
    public void ManyChangesInARowMakeFewWrites()
    {
        var store = new MemorySettingsStore();
        using var world = TestWorld.Create(store);
        for (int f = 0; f < 120; f++)
        {
            world.Settings.SetFloat("Throttle", f);
            world.Frame(Frame);
        }

        world.Frames(60, Frame);
        // The value changes on 120 frames in a row, yet few writes follow. At least 2 are needed,
        // so writing must not wait for the changes to stop.
        Assert.InRange(store.SaveCount, 2, 5);
        // The quiet second after the last change is enough for the final value to be written as
        // well.
        Assert.False(world.Settings.IsDirty);
    }
}
