// The rider's bone names and bind pose (metres, parent space; the arms hang down, the rider faces +Z).
// The live rider, the ragdoll and its posed copy share these names, so poses copy across by name.
using System.Numerics;

public static class RiderBones
{
    public const string Hips = "mixamorig:Hips";
    public const string Spine = "mixamorig:Spine";
    public const string Spine1 = "mixamorig:Spine1";
    public const string Chest = "mixamorig:Spine2";
    public const string Neck = "mixamorig:Neck";
    public const string Head = "mixamorig:Head";

    public static string Shoulder(Side s) => $"mixamorig:{s}Shoulder";

    public static string Arm(Side s) => $"mixamorig:{s}Arm";

    public static string ForeArm(Side s) => $"mixamorig:{s}ForeArm";

    public static string Hand(Side s) => $"mixamorig:{s}Hand";

    public static string UpLeg(Side s) => $"mixamorig:{s}UpLeg";

    public static string Leg(Side s) => $"mixamorig:{s}Leg";

    public static string Foot(Side s) => $"mixamorig:{s}Foot";

    public static string Toe(Side s) => $"mixamorig:{s}ToeBase";

    public static string Finger(Side s, string finger, int joint) => $"mixamorig:{s}Hand{finger}{joint}";

    public static readonly string[] Fingers = ["Thumb", "Index", "Middle", "Ring", "Pinky"];

    /// <summary>Each bone with its parent (null for the hips) and bind position, parents first.</summary>
    public static IEnumerable<(string Bone, string? Parent, Vector3 Position)> Skeleton()
    {
        yield return (Hips, null, Vector3.Zero);
        yield return (Spine, Hips, new(0, 0.1f, 0));
        yield return (Spine1, Spine, new(0, 0.13f, 0));
        yield return (Chest, Spine1, new(0, 0.13f, 0));
        yield return (Neck, Chest, new(0, 0.17f, 0));
        yield return (Head, Neck, new(0, 0.09f, 0));
        foreach (var s in new[] { Side.Left, Side.Right })
        {
            float x = s == Side.Left ? -1f : 1f;
            yield return (Shoulder(s), Chest, new(0.06f * x, 0.12f, 0));
            yield return (Arm(s), Shoulder(s), new(0.12f * x, 0, 0));
            yield return (ForeArm(s), Arm(s), new(0, -0.3f, 0));
            yield return (Hand(s), ForeArm(s), new(0, -0.28f, 0));
            for (int f = 0; f < Fingers.Length; f++)
            {
                // With the arm hanging the palm faces the body: fingers spread front to back, the thumb in front.
                bool thumb = f == 0;
                var basePos = thumb ? new Vector3(-0.015f * x, -0.03f, 0.035f) : new Vector3(0, -0.08f, 0.045f - (f * 0.018f));
                yield return (Finger(s, Fingers[f], 1), Hand(s), basePos);
                yield return (Finger(s, Fingers[f], 2), Finger(s, Fingers[f], 1), new(0, -0.03f, 0));
                yield return (Finger(s, Fingers[f], 3), Finger(s, Fingers[f], 2), new(0, -0.025f, 0));
            }

            yield return (UpLeg(s), Hips, new(0.09f * x, -0.05f, 0));
            yield return (Leg(s), UpLeg(s), new(0, -0.43f, 0));
            yield return (Foot(s), Leg(s), new(0, -0.42f, 0));
            yield return (Toe(s), Foot(s), new(0, -0.06f, 0.13f));
        }
    }
}

public enum Side
{
    Left,
    Right,
}
