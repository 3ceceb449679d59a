using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Xunit.Abstractions;

namespace Tessel.Game.Tests.Ride;

/// <summary>The rider as drawn on each real bike, riding on the track: the bones' places after physics and the
/// pose, in the bike's space.</summary>
public class RiderPoseTests(ITestOutputHelper output)
{
    // Riding straight: hands on the grips, the shoulders above them so the arms reach down and forward to the bar
    // (a hunched rider had them level, arms out like wings) and the head well above the hips (the sport rider
    // tucks lower). Leaning with the steering the hands stay on the bar.
    [Theory]
    [InlineData(0, 0.45f)]
    [InlineData(1, 0.38f)]
    [InlineData(2, 0.45f)]
    [InlineData(3, 0.45f)]
    public void The_rider_sits_up_with_the_arms_reaching_down_to_the_grips_and_keeps_them_in_a_turn(int bike, float headAboveHips)
    {
        using var rig = new RideRig(bike);
        rig.Hold(Key.W);
        rig.Ride(2f);
        var root = rig.Bike.Transform;
        Vector3 At(string name) => root.InverseTransformPoint(Find(root, name)!.Position);
        foreach (var side in new[] { "Left", "Right" })
        {
            var hand = At($"mixamorig:{side}Hand");
            var grip = At($"{side}HandIK_target");
            var shoulder = At($"mixamorig:{side}Arm");
            var elbow = At($"mixamorig:{side}ForeArm");
            output.WriteLine($"bike {bike} {side}: hand {hand} grip {grip} shoulder {shoulder} elbow {elbow}");
            Assert.True(Vector3.Distance(hand, grip) < 0.02f, $"bike {bike}: the {side} hand is {Vector3.Distance(hand, grip):F3} m from its grip");
            Assert.True(shoulder.Y - grip.Y > 0.08f, $"bike {bike}: the {side} shoulder is only {shoulder.Y - grip.Y:F2} m above the grip");
            Assert.True(MathF.Abs(elbow.X) < MathF.Abs(grip.X) + 0.16f, $"bike {bike}: the {side} elbow sticks out to {elbow.X:F2} m");
        }

        var hips = At("mixamorig:Hips");
        var head = At("mixamorig:Head");
        output.WriteLine($"bike {bike}: hips {hips} head {head}");
        Assert.True(head.Y - hips.Y > headAboveHips, $"bike {bike}: the head is only {head.Y - hips.Y:F2} m above the hips");

        rig.Hold(Key.W, Key.D);
        rig.Ride(0.5f);
        foreach (var side in new[] { "Left", "Right" })
        {
            float gap = Vector3.Distance(At($"mixamorig:{side}Hand"), At($"{side}HandIK_target"));
            Assert.True(gap < 0.05f, $"bike {bike}: in the turn the {side} hand is {gap:F3} m from its grip");
        }
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found) return found;
        }

        return null;
    }
}
