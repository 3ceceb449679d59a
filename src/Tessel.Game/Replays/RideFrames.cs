// Recorded frames in a ring of fixed capacity: when it is full the oldest frame makes room for the newest, so
// the recorder keeps the last few minutes and never grows. All storage is allocated once, up front; adding a
// frame allocates nothing. Frames are read by their index from the oldest (0) to the newest (Count - 1).
namespace Tessel.Game.Replays;

public sealed class RideFrames
{
    /// <summary>Most other bikes kept in one frame; the rest of a crowded street is left out of the replay.</summary>
    public const int MaxOthers = 16;

    /// <summary>Most traffic vehicles kept in one frame (those near the bike first come, first kept).</summary>
    public const int MaxTraffic = 32;

    public static readonly int BoneCount = RiderPoseBones.Count;

    private readonly float[] times;
    private readonly RideFlags[] flags;
    private readonly PackedPose[] bikes;
    private readonly PackedPose[] bones;
    private readonly PoseGroup others;
    private readonly PoseGroup traffic;
    private int start;

    public RideFrames(int capacity, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Capacity = capacity;
        SampleRate = sampleRate;
        times = new float[capacity];
        flags = new RideFlags[capacity];
        bikes = new PackedPose[capacity];
        bones = new PackedPose[capacity * BoneCount];
        others = new PoseGroup(capacity, MaxOthers);
        traffic = new PoseGroup(capacity, MaxTraffic);
    }

    public int Capacity { get; }

    /// <summary>Frames a second the recording was taken at.</summary>
    public int SampleRate { get; }

    public int Count { get; private set; }

    /// <summary>The catalogue index of the ridden bike's model, so a replay draws the bike that was ridden.</summary>
    public int BikeModel { get; set; }

    /// <summary>True when the ride was on the open practice ground rather than in the city.</summary>
    public bool OpenGround { get; set; }

    public float StartTime => Count == 0 ? 0f : TimeAt(0);

    public float EndTime => Count == 0 ? 0f : TimeAt(Count - 1);

    public float Duration => EndTime - StartTime;

    public float TimeAt(int index) => times[Slot(index)];

    public RideFlags FlagsAt(int index) => flags[Slot(index)];

    public PackedPose BikeAt(int index) => bikes[Slot(index)];

    /// <summary>The rider's bones in <see cref="RiderPoseBones.Names"/> order; meaningful when the frame's flags
    /// hold <see cref="RideFlags.RiderPosed"/>.</summary>
    public ReadOnlySpan<PackedPose> BonesAt(int index) => bones.AsSpan(Slot(index) * BoneCount, BoneCount);

    public int OtherCountAt(int index) => others.Count(Slot(index));

    /// <summary>The other bikes' network ids; the same bike keeps its id over the recording.</summary>
    public ReadOnlySpan<uint> OtherIdsAt(int index) => others.Ids(Slot(index));

    public ReadOnlySpan<PackedPose> OthersAt(int index) => others.Poses(Slot(index));

    public int TrafficCountAt(int index) => traffic.Count(Slot(index));

    public ReadOnlySpan<uint> TrafficIdsAt(int index) => traffic.Ids(Slot(index));

    /// <summary>Each vehicle's <see cref="TrafficTag"/>: its model and whether its brake lamps are lit.</summary>
    public ReadOnlySpan<byte> TrafficTagsAt(int index) => traffic.Tags(Slot(index));

    public ReadOnlySpan<PackedPose> TrafficAt(int index) => traffic.Poses(Slot(index));

    /// <summary>Starts a frame at <paramref name="time"/> (later than the newest, and finite) and returns its slot
    /// for <see cref="BoneSlots"/> and <see cref="AddOther"/>; -1 when the time is refused.</summary>
    public int Append(float time, RideFlags frameFlags, PackedPose bike)
    {
        if (!float.IsFinite(time) || (Count > 0 && time <= EndTime)) return -1;
        int slot;
        if (Count < Capacity)
        {
            slot = (start + Count) % Capacity;
            Count++;
        }
        else
        {
            slot = start;
            start = (start + 1) % Capacity;
        }

        times[slot] = time;
        flags[slot] = frameFlags;
        bikes[slot] = bike;
        others.Reset(slot);
        traffic.Reset(slot);
        return slot;
    }

    public Span<PackedPose> BoneSlots(int slot) => bones.AsSpan(slot * BoneCount, BoneCount);

    /// <summary>Adds another bike to the frame in <paramref name="slot"/>; false once the frame holds <see cref="MaxOthers"/>.</summary>
    public bool AddOther(int slot, uint id, PackedPose pose) => others.Add(slot, id, 0, pose);

    /// <summary>Adds a traffic vehicle to the frame in <paramref name="slot"/>; false once the frame holds <see cref="MaxTraffic"/>.</summary>
    public bool AddTraffic(int slot, uint id, byte tag, PackedPose pose) => traffic.Add(slot, id, tag, pose);

    /// <summary>The frames from <paramref name="from"/> to <paramref name="to"/> (times, inclusive) in a recording of
    /// their own, which later frames of this ring no longer change: what a replay plays and a file stores.</summary>
    public RideFrames Copy(float from = float.NegativeInfinity, float to = float.PositiveInfinity)
    {
        int first = 0;
        while (first < Count && TimeAt(first) < from) first++;
        int last = Count - 1;
        while (last >= first && TimeAt(last) > to) last--;
        var copy = new RideFrames(Math.Max(1, last - first + 1), SampleRate) { BikeModel = BikeModel, OpenGround = OpenGround };
        for (int i = first; i <= last; i++)
        {
            int slot = copy.Append(TimeAt(i), FlagsAt(i), BikeAt(i));
            BonesAt(i).CopyTo(copy.BoneSlots(slot));
            var ids = OtherIdsAt(i);
            var poses = OthersAt(i);
            for (int k = 0; k < ids.Length; k++) copy.AddOther(slot, ids[k], poses[k]);
            var carIds = TrafficIdsAt(i);
            var carTags = TrafficTagsAt(i);
            var cars = TrafficAt(i);
            for (int k = 0; k < carIds.Length; k++) copy.AddTraffic(slot, carIds[k], carTags[k], cars[k]);
        }

        return copy;
    }

    public void Clear()
    {
        start = 0;
        Count = 0;
    }

    /// <summary>The index of the newest frame at or before <paramref name="time"/> (0 before the first frame).</summary>
    public int IndexAtOrBefore(float time)
    {
        int lo = 0, hi = Count - 1;
        if (Count == 0 || time <= TimeAt(0)) return 0;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (TimeAt(mid) <= time) lo = mid;
            else hi = mid - 1;
        }

        return lo;
    }

    private int Slot(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the recording holds {Count} frames");
        return (start + index) % Capacity;
    }
}
