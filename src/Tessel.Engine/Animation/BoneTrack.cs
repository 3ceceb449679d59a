// The keys of one bone in a pose clip, kept sorted by time.
using System.Numerics;

namespace Tessel.Engine.Animation;

/// <summary>
/// Holds separate rotation and position key lists, so a bone may be keyed for one and not the
/// other. AddRotation and AddPosition go through Insert, which keeps times ascending and unique;
/// the Sample methods rely on that order when Span finds the pair of keys to blend. Sampling reads
/// the first key, so check HasRotation or HasPosition before it.
/// </summary>
public sealed class BoneTrack
{
    private readonly List<(float Time, Quaternion Value)> rotations = [];
    private readonly List<(float Time, Vector3 Value)> positions = [];

    internal BoneTrack(string bone)
    {
        Bone = bone;
    }

    public string Bone { get; }

    public bool HasRotation => rotations.Count > 0;

    public bool HasPosition => positions.Count > 0;

    public void AddRotation(float time, Quaternion value) => Insert(rotations, time, Quaternion.Normalize(value));

    public void AddPosition(float time, Vector3 value) => Insert(positions, time, value);

    public Quaternion SampleRotation(float time)
    {
        int i = Span(rotations, time, out float f);
        // A zero fraction also covers the last key, where i + 1 would be out of range.
        if (f <= 0f) return rotations[i].Value;
        return Quaternion.Slerp(rotations[i].Value, rotations[i + 1].Value, f);
    }

    public Vector3 SamplePosition(float time)
    {
        int i = Span(positions, time, out float f);
        if (f <= 0f) return positions[i].Value;
        return Vector3.Lerp(positions[i].Value, positions[i + 1].Value, f);
    }

    /// <summary>
    /// A key at an equal time is replaced, so neighbours never share a time.
    /// </summary>
    private static void Insert<T>(List<(float Time, T Value)> keys, float time, T value)
    {
        int at = keys.FindIndex(k => k.Time >= time);
        if (at >= 0 && keys[at].Time == time) keys[at] = (time, value);
        else if (at < 0) keys.Add((time, value));
        else keys.Insert(at, (time, value));
    }

    // Index of the key at or before time and the fraction toward the next one (0 past either end).
    private static int Span<T>(List<(float Time, T Value)> keys, float time, out float fraction)
    {
        fraction = 0f;
        if (time <= keys[0].Time) return 0;
        int last = keys.Count - 1;
        if (time >= keys[last].Time) return last;
        int i = 0;
        while (keys[i + 1].Time <= time) i++;
        // With keys at 0, 1 and 3, time 2 stops at i = 1 and gives (2 - 1) / 2 = 0.5.
        float span = keys[i + 1].Time - keys[i].Time;
        fraction = span > 0f ? (time - keys[i].Time) / span : 0f;
        return i;
    }
}
