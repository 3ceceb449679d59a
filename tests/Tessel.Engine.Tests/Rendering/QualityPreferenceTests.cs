/*
 * Checks how QualityPreference picks a quality level from frame times, stores it under a key and
 * restores it. Each test runs one world and then a second one on the same MemorySettingsStore,
 * which stands for closing and restarting the game. Keep comes before Observe, and Quality.Level
 * shows the outcome.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.Tests.Core;
using Xunit;

namespace Tessel.Engine.Tests.Rendering;

public class QualityPreferenceTests
{
    private const string Key = "QualityLevel";

    /// <summary>
    /// The limit is 1/60 s, about 0.0167. In the second row 0.030 misses it and 0.016 holds, giving
    /// level 1; in the third no level holds, so the lowest one, 2, is stored.
    /// </summary>
    public static TheoryData<float[], int> Machines => new()
    {
        // frame seconds at levels 0, 1, 2 → the level stored
        { [0.012f, 0.010f, 0.008f], 0 },
        { [0.030f, 0.016f, 0.010f], 1 },
        { [0.050f, 0.030f, 0.020f], 2 },
        { [0.050f, 0.030f, 0.016f], 2 },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void FirstStartStoresTheHighestLevelThatHolds60FpsAndTheNextStartReadsItBack(float[] frameSeconds, int expected)
    {
        var store = new MemorySettingsStore();
        using (var world = TestWorld.Create(store))
        {
            var preference = world.GetSystem<QualityPreference>();
            preference.Keep(Key);
            var quality = world.GetSystem<RenderSystem>().Quality;
            // The frame time fed in depends on the current level, so each step down changes the
            // next reading. The cap of 1000 makes a measurement that never ends fail instead of
            // hang.
            for (int i = 0; i < 1000 && !preference.Decided; i++)
            {
                preference.Observe(frameSeconds[quality.Level]);
            }

            Assert.True(preference.Decided, "the measurement should end with a stored level");
            Assert.Equal(expected, quality.Level);
        }

        using var next = TestWorld.Create(store);
        // The default of -1 is no valid level, so a missing key cannot pass as level 0.
        Assert.Equal(expected, next.Settings.GetInt(Key, -1));
        var nextPreference = next.GetSystem<QualityPreference>();
        nextPreference.Keep(Key);
        Assert.True(nextPreference.Decided, "a stored level is not measured again");
        Assert.Equal(expected, next.GetSystem<RenderSystem>().Quality.Level);
    }

    [Fact]
    public void APlayersChoiceIsStoredAndEndsTheMeasurement()
    {
        var store = new MemorySettingsStore();
        using (var world = TestWorld.Create(store))
        {
            var preference = world.GetSystem<QualityPreference>();
            preference.Keep(Key);
            preference.Observe(0.05f);
            world.GetSystem<RenderSystem>().Quality.SetLevel(1);
            Assert.True(preference.Decided);
            // Frames of 0.05 s are far too slow and would push the level down if measuring still
            // went on.
            for (int i = 0; i < 500; i++) preference.Observe(0.05f);
            Assert.Equal(1, world.GetSystem<RenderSystem>().Quality.Level);
        }

        using var next = TestWorld.Create(store);
        next.GetSystem<QualityPreference>().Keep(Key);
        Assert.Equal(1, next.GetSystem<RenderSystem>().Quality.Level);
    }

    [Fact]
    public void AStoredLevelOutsideTheListIsClampedIntoIt()
    {
        var store = new MemorySettingsStore();
        using (var world = TestWorld.Create(store))
        {
            world.Settings.SetInt(Key, 7);
            world.Settings.Save();
        }

        using var next = TestWorld.Create(store);
        // Levels run from 0 to 2, so the stored 7 becomes 2.
        next.GetSystem<QualityPreference>().Keep(Key);
        Assert.Equal(2, next.GetSystem<RenderSystem>().Quality.Level);
    }
}
