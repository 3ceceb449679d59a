/*
 * Checks the store of best delivery runs and the ghost that is raced in the riding scene. The
 * first two tests offer made-up runs from Run to GhostBook and read back what it kept, once with a
 * file damaged on disk in between. The last one rides a real scene: picking up starts a run,
 * delivering ends it and offers it to the store, and the next pick-up of the same pair brings the
 * stored run back as a ghost.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Rendering;
using Tessel.Game.Replays;
using Tessel.Game.Tests.Ride;

namespace Tessel.Game.Tests.Replays;

/// <summary>Delivery runs race their best: a pair's ghost is replaced only by a faster run, a damaged ghost file
/// counts as none, and in the riding scene the best run rides along as a translucent bike with the gap shown.</summary>
public sealed class GhostTests : IDisposable
{
    /// <summary>
    /// The random part gives each test case its own folder, since xUnit makes a new instance for
    /// each, so no case finds another's best run.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"tessel-ghosts-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Delete throws on a folder that does not exist, hence the question first.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Builds a run whose samples are spread evenly from 0 to the given seconds, moving one unit
    /// along x per sample. There are n + 1 of them, so the last falls on the end time, by which
    /// runs are compared. The run must last at least one sample, because n is a divisor.
    /// </summary>
    private static RideFrames Run(float seconds)
    {
        int n = (int)(seconds * GhostBook.SampleRate);
        var frames = new RideFrames(n + 1, GhostBook.SampleRate);
        for (int i = 0; i <= n; i++) frames.Append(i * seconds / n, RideFlags.None, PackedPose.Pack(new Vector3(i, 0f, 0f), Quaternion.Identity));
        return frames;
    }

    /// <summary>
    /// Each row pairs the runs, in the order offered, with whether each should be kept. The last
    /// number is the best time left at the end, with NaN for none. For 30, 35 and 25 s the answers
    /// are yes, no, yes, and 25 s remains.
    /// </summary>
    public static TheoryData<string, float[], bool[], float> Offers() => new()
    {
        { "the first run is kept", [30f], [true], 30f },
        { "a slower run leaves the best", [30f, 35f], [true, false], 30f },
        { "a run as fast leaves the best", [30f, 30f], [true, false], 30f },
        { "a faster run replaces it", [30f, 35f, 25f], [true, false, true], 25f },
        { "a run over the limit is not kept", [GhostBook.MaxSeconds + 30f], [false], float.NaN },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void TheBestTimeIsReplacedOnlyByAFasterRun(string what, float[] runs, bool[] kept, float best)
    {
        using var log = new Log { ToStandardError = false };
        for (int i = 0; i < runs.Length; i++) Assert.True(kept[i] == GhostBook.Offer(folder, 2, 5, Run(runs[i]), log), $"{what}: run {i} of {runs[i]} s");
        var stored = GhostBook.Best(folder, 2, 5, log);
        if (float.IsNaN(best)) Assert.Null(stored);
        else Assert.Equal(best, stored!.EndTime, 3);
        Assert.Null(GhostBook.Best(folder, 5, 2, log)); // another pair has its own best
    }

    [Fact]
    public void ADamagedGhostFileCountsAsNoneAndTheNextRunTakesItsPlace()
    {
        using var log = new Log { ToStandardError = false };
        var warnings = new List<string>();
        log.Written += e =>
        {
            if (e.Level >= LogLevel.Warning) warnings.Add(e.Message);
        };
        Assert.True(GhostBook.Offer(folder, 1, 1, Run(20f), log));
        string path = ReplayFile.PathFor(folder, GhostBook.NameFor(1, 1));
        var bytes = File.ReadAllBytes(path);
        // One flipped bit, with the length unchanged, must be enough to have the file refused.
        bytes[ReplayFile.HeaderBytes + 9] ^= 0x40;
        File.WriteAllBytes(path, bytes);

        Assert.Null(GhostBook.Best(folder, 1, 1, log));
        Assert.Contains(warnings, w => w.Contains(path) && w.Contains("refused"));
        // At 50 s this run would lose to the 20 s one if that still counted, so its being kept
        // shows the damaged file was treated as no ghost.
        Assert.True(GhostBook.Offer(folder, 1, 1, Run(50f), log), "a run should replace a ghost that cannot be read, however slow");
        Assert.Equal(50f, GhostBook.Best(folder, 1, 1, log)!.EndTime, 3);
    }

    [Fact]
    public async Task ADeliveryRunIsTimedAndTheNextRunOfThePairRacesItsGhost()
    {
        using var ride = await SoloRide.StartAsync();
        GhostRuns runs;
        DeliverySystem deliveries;
        using (ride.World.Enter())
        {
            runs = ride.World.FindObjectOfType<GhostRuns>()!;
            // Set before the first pick-up, so the runs are stored in and read from the test's own
            // folder.
            runs.Folder = folder;
            deliveries = ride.World.FindObjectOfType<DeliverySystem>()!;
        }

        void PickUp()
        {
            using (ride.World.Enter()) deliveries.RandomizeDeliverPackagePoint();
        }

        void Deliver()
        {
            // What the delivery button does.
            using (ride.World.Enter())
            {
                deliveries.AddMoney();
                deliveries.RandomizeGetPackagePoint();
            }
        }

        PickUp();
        // The run starts within the pick-up call itself; no frame has passed.
        Assert.True(runs.Running);
        Assert.Null(runs.Best);
        ride.Input.SetKey(Key.W, true);
        ride.Seconds(2f);
        ride.Input.SetKey(Key.W, false);
        Deliver();
        Assert.False(runs.Running);
        Assert.True(runs.LastWasRecord);
        Assert.InRange(runs.Elapsed, 1.9f, 2.1f);
        RideFrames first;
        // The pair is asked of the runs object, since the test does not choose the points itself.
        using (ride.World.Enter()) first = GhostBook.Best(folder, runs.Pickup, runs.Drop, ride.World.Log)!;
        Assert.Equal(runs.Elapsed, first.EndTime, 3);

        // The same pair again: the first run rides along as a translucent ghost, and standing where it ended
        // the player is ahead of it.
        PickUp();
        ride.Run(30);
        Assert.NotNull(runs.Best);
        Assert.Equal(first.EndTime, runs.Best!.EndTime, 3);
        using (ride.World.Enter())
        {
            Assert.True(runs.Ghost!.Root.ActiveInHierarchy, "the ghost bike should be shown");
            // The expected place is worked out separately, by sampling the stored run at the time
            // the current run has reached.
            var expected = new RidePlayback(first).Sample(runs.Elapsed)!.BikePosition;
            Assert.True(Vector3.Distance(expected, runs.Ghost.Bike.Transform.Position) < 1e-3f, "the ghost should be where the best run was at this time");
            Assert.All(runs.Ghost.Root.GetComponentsInChildren<MeshRenderer>(), r => Assert.All(r.SharedMaterials, m => Assert.True(m.Transparent)));
            Assert.True(runs.panel!.ActiveSelf);
            Assert.Contains(ReplayScreen.Clock(first.EndTime), runs.ghostLabel!.Text);
        }

        // A negative gap means ahead: the player already stands where the ghost arrives only at
        // the end of its run.
        Assert.True(runs.Gap < 0f, $"standing where the ghost ended, the player should be ahead of it, gap {runs.Gap}");
        // Three seconds on top of the 30 frames make this run longer than the first one of about
        // two seconds, so it must lose.
        ride.Seconds(3f);
        Deliver();
        Assert.False(runs.LastWasRecord, "a slower run should not replace the best");
        using (ride.World.Enter())
        {
            Assert.Equal(first.EndTime, GhostBook.Best(folder, runs.Pickup, runs.Drop, ride.World.Log)!.EndTime, 3);
            Assert.False(runs.Ghost!.Root.ActiveSelf, "the ghost leaves with the delivery");
        }
    }
}
