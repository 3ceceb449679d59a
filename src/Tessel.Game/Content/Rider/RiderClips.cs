// The rider's riding animation: a seated pose (legs forward and bent, arms reaching forward, fingers
// gripping) with a slow breathing sway. The rig then puts feet on the pegs and hands on the grips.
using System.Numerics;
using Tessel.Engine.Animation;

public static class RiderClips
{
    public const string RideState = "Ride";

    private static readonly Lazy<AnimatorController> Shared = new(Create);

    /// <summary>One controller serves every rider; the live state is per animator.</summary>
    public static AnimatorController Controller => Shared.Value;

    private static AnimatorController Create()
    {
        var c = new AnimatorController();
        c.AddState(RideState, Ride());
        c.DefaultState = RideState;
        return c;
    }

    public static PoseClip Ride()
    {
        var clip = new PoseClip("ride", 2f, loop: true);
        foreach (var s in new[] { Side.Left, Side.Right })
        {
            float x = s == Side.Left ? -1f : 1f;
            Hold(clip, RiderBones.UpLeg(s), new Vector3(-75, 0, 8 * x));
            Hold(clip, RiderBones.Leg(s), new Vector3(95, 0, 0));
            Hold(clip, RiderBones.Foot(s), new Vector3(-20, 0, 0));
            Hold(clip, RiderBones.Arm(s), new Vector3(-70, 0, -10 * x));
            Hold(clip, RiderBones.ForeArm(s), new Vector3(-25, 0, 0));
            foreach (var finger in RiderBones.Fingers)
            {
                for (int j = 1; j <= 3; j++) Hold(clip, RiderBones.Finger(s, finger, j), new Vector3(finger == "Thumb" ? 20 : 55, 0, 0));
            }
        }

        clip.Rotation(RiderBones.Spine1, 0f, new Vector3(2, 0, 0))
            .Rotation(RiderBones.Spine1, 1f, new Vector3(5, 0, 0))
            .Rotation(RiderBones.Spine1, 2f, new Vector3(2, 0, 0))
            .Rotation(RiderBones.Neck, 0f, new Vector3(-8, 0, 0))
            .Rotation(RiderBones.Neck, 1f, new Vector3(-10, 1, 0))
            .Rotation(RiderBones.Neck, 2f, new Vector3(-8, 0, 0));
        return clip;
    }

    private static void Hold(PoseClip clip, string bone, Vector3 euler) => clip.Rotation(bone, 0f, euler);
}
