// A bounded list of posed things per recorded frame (the other bikes, the traffic): each with an id that stays
// the same over the recording, so playback can blend it between frames, and a tag byte for what the group
// needs to draw it. Storage for every frame of the ring is allocated once.
namespace Tessel.Game.Replays;

public sealed class PoseGroup
{
    private readonly byte[] counts;
    private readonly uint[] ids;
    private readonly byte[] tags;
    private readonly PackedPose[] poses;

    internal PoseGroup(int capacity, int maxPerFrame)
    {
        MaxPerFrame = maxPerFrame;
        counts = new byte[capacity];
        ids = new uint[capacity * maxPerFrame];
        tags = new byte[capacity * maxPerFrame];
        poses = new PackedPose[capacity * maxPerFrame];
    }

    /// <summary>Most entries one frame holds; the rest are left out.</summary>
    public int MaxPerFrame { get; }

    internal int Count(int slot) => counts[slot];

    internal ReadOnlySpan<uint> Ids(int slot) => ids.AsSpan(slot * MaxPerFrame, counts[slot]);

    internal ReadOnlySpan<byte> Tags(int slot) => tags.AsSpan(slot * MaxPerFrame, counts[slot]);

    internal ReadOnlySpan<PackedPose> Poses(int slot) => poses.AsSpan(slot * MaxPerFrame, counts[slot]);

    internal void Reset(int slot) => counts[slot] = 0;

    internal bool Add(int slot, uint id, byte tag, PackedPose pose)
    {
        int n = counts[slot];
        if (n >= MaxPerFrame) return false;
        int at = (slot * MaxPerFrame) + n;
        ids[at] = id;
        tags[at] = tag;
        poses[at] = pose;
        counts[slot] = (byte)(n + 1);
        return true;
    }
}
