// The rider bones a replay keeps: the body without the fingers. The live rider and the ragdoll share these
// names, so one list records either.
namespace Tessel.Game.Replays;

public static class RiderPoseBones
{
    public static readonly string[] Names = Build();

    public static int Count => Names.Length;

    private static string[] Build()
    {
        List<string> names = [RiderBones.Hips, RiderBones.Spine, RiderBones.Spine1, RiderBones.Chest, RiderBones.Neck, RiderBones.Head];
        foreach (var s in new[] { Side.Left, Side.Right })
        {
            names.AddRange([RiderBones.Shoulder(s), RiderBones.Arm(s), RiderBones.ForeArm(s), RiderBones.Hand(s)]);
            names.AddRange([RiderBones.UpLeg(s), RiderBones.Leg(s), RiderBones.Foot(s), RiderBones.Toe(s)]);
        }

        return [.. names];
    }
}
