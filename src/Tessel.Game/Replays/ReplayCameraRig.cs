// The replay's cameras: following behind the bike, orbiting it (turned by dragging), from the rider's eyes,
// flying free, and trackside, cutting between fixed points set along the recorded path. Each frame takes the
// poses shown and the real (unscaled) frame time, so the cameras move the same at any playback speed and
// while paused.
using System.Numerics;
using Tessel.Engine.Mathematics;

namespace Tessel.Game.Replays;

public enum ReplayCameraMode
{
    Follow,
    Orbit,
    FirstPerson,
    FreeFly,
    Trackside,
}

public sealed class ReplayCameraRig
{
    public const float FollowDistance = 5.5f;
    public const float FollowHeight = 2.2f;

    /// <summary>Trackside points stand this far apart along the path, and this far to its side.</summary>
    public const float TracksideSpacing = 35f;

    public const float TracksideOffset = 7f;

    /// <summary>Most trackside points a recording gets.</summary>
    public const int MaxTracksidePoints = 512;

    /// <summary>A subject that moved farther than this in one frame jumped (a scrub, a respawn): the camera cuts.</summary>
    private const float CutDistance = 12f;

    private readonly List<Vector3> trackside = [];
    private Vector3 lastSubject;
    private bool placed;
    private float followYaw;

    public ReplayCameraMode Mode { get; set; }

    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>Orbit angles in degrees (yaw round the bike, pitch above it) and distance.</summary>
    public float OrbitYaw { get; set; } = 30f;

    public float OrbitPitch { get; set; } = 18f;

    public float OrbitDistance { get; set; } = 6f;

    public float FlyYaw { get; set; }

    public float FlyPitch { get; set; }

    /// <summary>The trackside point in use (an index into <see cref="TracksidePoints"/>), -1 before the first.</summary>
    public int TracksideIndex { get; private set; } = -1;

    public IReadOnlyList<Vector3> TracksidePoints => trackside;

    /// <summary>Sets the trackside points along the recorded path: one each <see cref="TracksideSpacing"/> metres,
    /// to the left of the way the bike went, a little above the road.</summary>
    public void PlanTrackside(RideFrames frames)
    {
        trackside.Clear();
        if (frames.Count == 0) return;
        var last = frames.BikeAt(0).Position;
        float travelled = TracksideSpacing;
        for (int i = 1; i < frames.Count && trackside.Count < MaxTracksidePoints; i++)
        {
            var p = frames.BikeAt(i).Position;
            var step = p - last;
            float d = step.Length();
            if (d > CutDistance || d < 1e-4f)
            {
                last = p;
                continue;
            }

            travelled += d;
            last = p;
            if (travelled < TracksideSpacing) continue;
            travelled = 0f;
            var along = new Vector3(step.X, 0f, step.Z);
            if (along.LengthSquared() < 1e-6f) continue;
            along = Vector3.Normalize(along);
            var side = new Vector3(-along.Z, 0f, along.X);
            // Ahead of the bike, so the cut shows it coming and then going past.
            trackside.Add(p + (along * (TracksideSpacing * 0.5f)) + (side * TracksideOffset) + new Vector3(0f, 1.6f, 0f));
        }

        if (trackside.Count == 0) trackside.Add(frames.BikeAt(0).Position + new Vector3(TracksideOffset, 1.6f, TracksideOffset));
    }

    /// <summary>Starts free flight from where the camera is now.</summary>
    public void StartFreeFly()
    {
        var e = Euler.FromQuaternion(Rotation);
        FlyYaw = e.Y;
        FlyPitch = e.X > 180f ? e.X - 360f : e.X;
    }

    /// <summary>Places the camera for the poses in <paramref name="view"/>. <paramref name="fly"/> is the free
    /// camera's move in its own axes (x right, y up, z forward), metres.</summary>
    public void Update(RideView view, float dt, Vector3 fly = default)
    {
        var subject = view.BikePosition;
        bool cut = !placed || Vector3.Distance(subject, lastSubject) > CutDistance;
        lastSubject = subject;
        placed = true;
        float bikeYaw = YawOf(view.BikeRotation);
        switch (Mode)
        {
            case ReplayCameraMode.Follow:
            {
                // The heading eases round behind the bike; a cut puts it there at once.
                followYaw = cut ? bikeYaw : LerpAngle(followYaw, bikeYaw, 1f - MathF.Exp(-3f * dt));
                var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, followYaw * MathF.PI / 180f);
                Position = subject + Vector3.Transform(new Vector3(0f, FollowHeight, -FollowDistance), back);
                LookAt(subject + new Vector3(0f, 1f, 0f));
                break;
            }

            case ReplayCameraMode.Orbit:
            {
                OrbitPitch = Math.Clamp(OrbitPitch, -5f, 80f);
                OrbitDistance = Math.Clamp(OrbitDistance, 2f, 30f);
                var turn = Quaternion.CreateFromYawPitchRoll(OrbitYaw * MathF.PI / 180f, OrbitPitch * MathF.PI / 180f, 0f);
                Position = subject + new Vector3(0f, 0.8f, 0f) + Vector3.Transform(new Vector3(0f, 0f, -OrbitDistance), turn);
                LookAt(subject + new Vector3(0f, 0.8f, 0f));
                break;
            }

            case ReplayCameraMode.FirstPerson:
            {
                // From the head while the rider is on board; thrown off, the eyes stay where the bike's seat is.
                var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, bikeYaw * MathF.PI / 180f);
                bool onBoard = view.HasRider && (view.Flags & RideFlags.Dislodged) == 0;
                // The eyes keep to the road: a third of the bike's pitch (a wheelie looks up a little, not at
                // the sky) and half its lean.
                var forward = Vector3.Transform(Vector3.UnitZ, view.BikeRotation);
                var right = Vector3.Transform(Vector3.UnitX, view.BikeRotation);
                float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
                float lean = MathF.Asin(Math.Clamp(right.Y, -1f, 1f));
                var eyes = heading * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch / 3f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean / 2f);
                Position = onBoard
                    ? view.BonePositions[5] + new Vector3(0f, 0.12f, 0f) + Vector3.Transform(new Vector3(0f, 0f, 0.18f), heading)
                    : subject + new Vector3(0f, 1.45f, 0f);
                Rotation = onBoard ? Quaternion.Normalize(eyes) : heading;
                break;
            }

            case ReplayCameraMode.FreeFly:
            {
                FlyPitch = Math.Clamp(FlyPitch, -89f, 89f);
                Rotation = Euler.ToQuaternion(new Vector3(FlyPitch, FlyYaw, 0f));
                Position += Vector3.Transform(fly, Rotation);
                break;
            }

            case ReplayCameraMode.Trackside:
            {
                int nearest = Nearest(subject);
                TracksideIndex = nearest;
                Position = nearest >= 0 ? trackside[nearest] : subject + new Vector3(TracksideOffset, 1.6f, 0f);
                LookAt(subject + new Vector3(0f, 0.8f, 0f));
                break;
            }
        }
    }

    /// <summary>A field of view for the mode: the trackside camera zooms toward a far bike.</summary>
    public float FieldOfView(Vector3 subject) => Mode switch
    {
        ReplayCameraMode.Trackside => Math.Clamp(60f * 12f / MathF.Max(12f, Vector3.Distance(Position, subject)), 18f, 60f),
        ReplayCameraMode.FirstPerson => 75f,
        _ => 60f,
    };

    private int Nearest(Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < trackside.Count; i++)
        {
            float d = Vector3.DistanceSquared(trackside[i], p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        return best;
    }

    private void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>The heading in degrees of a pose's forward (+z) on the ground.</summary>
    public static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    private static float LerpAngle(float a, float b, float t)
    {
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + (d * t);
    }
}
