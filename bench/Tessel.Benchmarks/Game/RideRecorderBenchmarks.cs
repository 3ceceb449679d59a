/*
 * Measures what recording and saving a ride costs, once as benchmarks and once as a printed
 * report. Both rest on ReplayMinuteMeasure: TrackRide or CityRide builds a world with a recorder
 * in it, and RideAMinute then drives the bike until the recorder holds a further minute. The
 * benchmark class does this once in Setup, then times single Record calls and the encoding of that
 * minute. Run does the same ride and prints sizes, memory and a rough time per frame.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Game.Content;
using Tessel.Game.Replays;

namespace Tessel.Benchmarks.Game;

/// <summary>
/// The ride recorder on the local bike (its rider seated, all 22 recorded bones found), on the test track and in
/// the city with its traffic: one recorded frame, the cost of a frame that samples (at 30 a second, every other
/// frame at 60), target at most 50 µs and no allocation; and encoding a minute of riding into a replay file. The size of that minute is written by
/// `dotnet run -c Release --project bench/Tessel.Benchmarks -- replay-minute [city]`.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class RideRecorderBenchmarks
{
    private World world = null!;
    private RideRecorder recorder = null!;
    private RideFrames minute = null!;
    /// <summary>
    /// Ride time given to the next Record call; it carries on from the end of the ride made in
    /// Setup.
    /// </summary>
    private float time;

    [Params("track", "city")]
    public string Scene { get; set; } = "track";

    [GlobalSetup]
    public void Setup()
    {
        (world, recorder) = Scene == "city" ? ReplayMinuteMeasure.CityRide() : ReplayMinuteMeasure.TrackRide();
        minute = ReplayMinuteMeasure.RideAMinute(world, recorder);
        time = recorder.Frames.EndTime;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void RecordFrame()
    {
        // Moves on by one full sample period, so each call comes when a sample is due. The world
        // itself is not stepped, which keeps its cost out of the figure.
        time += 1f / RideRecorder.DefaultSampleRate;
        using (world.Enter()) recorder.Record(time);
    }

    [Benchmark]
    public byte[] EncodeMinute() => ReplayFile.Encode(minute);
}

/// <summary>Rides the test track for a minute with the recorder on and reports what the minute costs on disk and
/// what the ring holds in memory.</summary>
public static class ReplayMinuteMeasure
{
    public static (World World, RideRecorder Recorder) TrackRide()
    {
        var world = new World(new WorldOptions { LogToStandardError = false, Seed = 1 });
        world.Settings.SetInt("jm", 0);
        world.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession: false));
        world.Scenes.Load(TrackScene.Name);
        world.Frame(world.Time.FixedDeltaTime);
        RideRecorder recorder;
        // Built with the world entered and only after the scene has been loaded and stepped, so
        // the bike is there to be recorded.
        using (world.Enter()) recorder = RideRecorder.Build(world);
        world.Frames(5, 1f / 60f);
        return (world, recorder);
    }

    public static (World World, RideRecorder Recorder) CityRide()
    {
        var world = new World(new WorldOptions { LogToStandardError = false, Seed = 1 });
        CityRideScene.Register(world.Scenes);
        world.Scenes.Load(CityRideScene.Name);
        world.Frames(30, 1f / 60f);
        RideRecorder recorder;
        using (world.Enter()) recorder = RideRecorder.Build(world);
        world.Frames(5, 1f / 60f);
        return (world, recorder);
    }

    /// <summary>
    /// Drives in a steady circle with the inputs set by hand before each frame, the bike's
    /// MobileController0 being switched off. Returns only the frames from this ride.
    /// </summary>
    public static RideFrames RideAMinute(World world, RideRecorder recorder)
    {
        MotoController bike;
        using (world.Enter()) bike = world.FindObjectOfType<MotoController>()!;
        bike.GetComponent<MobileController0>()!.Enabled = false;
        float start = recorder.Frames.EndTime;
        // Ends by the recorder's clock and not by a frame count, so the recorder must be sampling
        // while the world steps, or the loop does not end.
        while (recorder.Frames.EndTime - start < 60f)
        {
            bike.rawCustomAccelerationAxis = 2f;
            bike.customAccelerationAxis = 0.6f;
            bike.customSteerAxis = 0.25f;
            bike.customLeanAxis.Value = 0.25f;
            world.Frame(1f / 60f);
        }

        return recorder.Frames.Copy(from: start);
    }

    public static void Run(string[] args)
    {
        _ = args;
        // The word city counts only as the first argument; anything else, or nothing, rides the
        // track.
        var (world, recorder) = args is ["city", ..] ? CityRide() : TrackRide();
        using (world)
        {
            var minute = RideAMinute(world, recorder);
            var bytes = ReplayFile.Encode(minute);
            int posed = 0;
            for (int i = 0; i < minute.Count; i++) posed += (minute.FlagsAt(i) & RideFlags.RiderPosed) != 0 ? 1 : 0;
            int cars = 0;
            for (int i = 0; i < minute.Count; i++) cars += minute.TrafficCountAt(i);
            System.Console.WriteLine($"A minute of riding: {minute.Count} frames ({posed} with the rider's {RideFrames.BoneCount} bones, {cars / (float)minute.Count:F1} vehicles a frame), {bytes.Length} bytes encoded ({bytes.Length / 1024.0:F0} KB), {ReplayFile.Pack(bytes).Length / 1024.0:F0} KB in the saved (deflated) file.");
            // The largest possible frame, added up by hand, so a change to the replay file's
            // layout must be repeated here. With 22 bones and nobody else about it is 7 bytes plus
            // 23 packed poses; each other bike adds a pose and 4 bytes, each vehicle a pose and 5.
            int worstFrame = 4 + 1 + PackedPose.FileBytes + 2 + (RideFrames.BoneCount * PackedPose.FileBytes) + (RideFrames.MaxOthers * (4 + PackedPose.FileBytes)) + (RideFrames.MaxTraffic * (5 + PackedPose.FileBytes));
            System.Console.WriteLine($"With {RideFrames.MaxOthers} other bikes and {RideFrames.MaxTraffic} vehicles in every frame: {worstFrame} bytes a frame, {worstFrame * RideRecorder.DefaultSampleRate * 60 / 1024.0 / 1024.0:F2} MB a minute.");
            // The difference counts all that this thread allocates while the ring is built, and a
            // collection in between does not lower it. Keep other allocations out from between the
            // two readings.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var ring = new RideFrames((int)(RideRecorder.DefaultSeconds * RideRecorder.DefaultSampleRate), RideRecorder.DefaultSampleRate);
            long ringBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            System.Console.WriteLine($"The recorder's ring of {RideRecorder.DefaultSeconds / 60f:F0} minutes ({ring.Capacity} frames) holds {ringBytes / 1024.0 / 1024.0:F2} MB, allocated once.");
            var watch = Stopwatch.StartNew();
            // Starts at the end of the ride so that the times keep rising. The 20,000 samples at
            // 30 a second stand for about 11 minutes of riding.
            float t = recorder.Frames.EndTime;
            const int n = 20000;
            using (world.Enter())
            {
                for (int i = 0; i < n; i++) recorder.Record(t += 1f / 30f);
            }

            // Milliseconds times 1,000, divided by the number of samples: 100 ms in all would be 5
            // µs each.
            System.Console.WriteLine($"Recording a frame: {watch.Elapsed.TotalMilliseconds * 1000.0 / n:F1} µs (rough; the benchmark RideRecorderBenchmarks measures it properly).");
        }
    }
}
