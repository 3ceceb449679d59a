// A pose clip: key frames of local bone rotations and positions, bones named as the animator finds them
// (a bone name, or a slash path below the animator's object). Rotations are slerped, positions lerped.
using System.Numerics;
using Tessel.Engine.Mathematics;

namespace Tessel.Engine.Animation;

public sealed class PoseClip
{
    private readonly List<BoneTrack> tracks = [];

    public PoseClip(string name, float length = 0f, bool loop = true)
    {
        Name = name;
        Length = MathF.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds; 0 for a still pose.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<BoneTrack> Tracks => tracks;

    /// <summary>A one-frame pose: each bone with its local Euler angles in degrees.</summary>
    public static PoseClip Pose(string name, params (string Bone, Vector3 Euler)[] bones)
    {
        var clip = new PoseClip(name);
        foreach (var (bone, euler) in bones) clip.Rotation(bone, 0f, euler);
        return clip;
    }

    public BoneTrack Track(string bone)
    {
        foreach (var t in tracks)
        {
            if (t.Bone == bone) return t;
        }

        var track = new BoneTrack(bone);
        tracks.Add(track);
        return track;
    }

    public PoseClip Rotation(string bone, float time, Quaternion rotation)
    {
        Track(bone).AddRotation(time, rotation);
        return this;
    }

    public PoseClip Rotation(string bone, float time, Vector3 eulerDegrees) => Rotation(bone, time, Euler.ToQuaternion(eulerDegrees));

    public PoseClip Position(string bone, float time, Vector3 position)
    {
        Track(bone).AddPosition(time, position);
        return this;
    }

    /// <summary>Clip-local time for a state time: wrapped when looping, held at the end otherwise.</summary>
    public float ClipTime(float stateTime)
    {
        if (Length <= 0f) return 0f;
        return Loop ? Mathf.Repeat(stateTime, Length) : Mathf.Clamp(stateTime, 0f, Length);
    }
}
