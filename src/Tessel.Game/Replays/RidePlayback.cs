// Plays a recording back: the poses at any time in its range, blended between the two recorded frames around
// it. Nothing is simulated again, so a replay looks the same on every machine, and a time gives the same
// poses whatever was sampled before it (scrubbing back and forth is safe). The states (lamps, wheelie, thrown
// off) are the earlier frame's, since a lamp is either lit or not.
using System.Numerics;

namespace Tessel.Game.Replays;

public sealed class RidePlayback
{
    /// <summary>A bike that moved farther than this between two frames was put there (a respawn, the world's
    /// edge): it is shown at the earlier place and then the later, never sliding across.</summary>
    public const float TeleportDistance = 10f;

    private readonly RideView view = new();

    public RidePlayback(RideFrames frames)
    {
        Frames = frames;
    }

    public RideFrames Frames { get; }

    public float StartTime => Frames.StartTime;

    public float EndTime => Frames.EndTime;

    /// <summary>The poses at <paramref name="time"/>, clamped to the recording; null when it holds no frame.
    /// The returned view is reused by the next call.</summary>
    public RideView? Sample(float time)
    {
        var f = Frames;
        if (f.Count == 0) return null;
        if (!float.IsFinite(time)) time = f.StartTime;
        time = Math.Clamp(time, f.StartTime, f.EndTime);
        int a = f.IndexAtOrBefore(time);
        int b = Math.Min(a + 1, f.Count - 1);
        float ta = f.TimeAt(a), tb = f.TimeAt(b);
        float t = b == a || tb <= ta ? 0f : Math.Clamp((time - ta) / (tb - ta), 0f, 1f);

        view.Time = time;
        var flagsA = f.FlagsAt(a);
        var flagsB = f.FlagsAt(b);
        // Bones are blended only between two frames that both hold them; the rider's pose is the earlier one's otherwise.
        view.Flags = flagsA;
        var (bikePos, bikeRot) = Blend(f.BikeAt(a), f.BikeAt(b), t);
        view.BikePosition = bikePos;
        view.BikeRotation = bikeRot;

        if ((flagsA & RideFlags.RiderPosed) != 0)
        {
            bool blend = (flagsB & RideFlags.RiderPosed) != 0 && (flagsA & RideFlags.Dislodged) == (flagsB & RideFlags.Dislodged);
            var bonesA = f.BonesAt(a);
            var bonesB = f.BonesAt(b);
            for (int k = 0; k < bonesA.Length; k++)
            {
                var (p, r) = Blend(bonesA[k], blend ? bonesB[k] : bonesA[k], t);
                view.BonePositions[k] = p;
                view.BoneRotations[k] = r;
            }
        }

        view.OtherCount = BlendGroup(f.OtherIdsAt(a), f.OthersAt(a), f.OtherIdsAt(b), f.OthersAt(b), t, view.OtherIds, view.OtherPositions, view.OtherRotations);
        view.TrafficCount = BlendGroup(f.TrafficIdsAt(a), f.TrafficAt(a), f.TrafficIdsAt(b), f.TrafficAt(b), t, view.TrafficIds, view.TrafficPositions, view.TrafficRotations);
        f.TrafficTagsAt(a).CopyTo(view.TrafficTags);
        return view;
    }

    // Each entry of the earlier frame, blended toward the later frame's entry of the same id (held where it has none).
    private static int BlendGroup(ReadOnlySpan<uint> idsA, ReadOnlySpan<PackedPose> posesA, ReadOnlySpan<uint> idsB, ReadOnlySpan<PackedPose> posesB, float t, uint[] ids, Vector3[] positions, Quaternion[] rotations)
    {
        for (int k = 0; k < idsA.Length; k++)
        {
            int match = idsB.IndexOf(idsA[k]);
            var (p, r) = Blend(posesA[k], match >= 0 ? posesB[match] : posesA[k], t);
            ids[k] = idsA[k];
            positions[k] = p;
            rotations[k] = r;
        }

        return idsA.Length;
    }

    private static (Vector3 Position, Quaternion Rotation) Blend(PackedPose a, PackedPose b, float t)
    {
        var pa = a.Position;
        var ra = a.Orientation;
        if (t <= 0f) return (pa, ra);
        var pb = b.Position;
        if (Vector3.DistanceSquared(pa, pb) > TeleportDistance * TeleportDistance) return (pa, ra);
        return (Vector3.Lerp(pa, pb, t), Quaternion.Normalize(Quaternion.Slerp(ra, b.Orientation, t)));
    }
}
