/*
 * Checks how an Animator moves between states and poses bones, using controllers built in code.
 * Rig makes a world with a three-object skeleton and hands back the animator and the two bones;
 * each test disposes that world. Tests set parameters, step the world by fixed frames and then
 * read the current state's name or a bone's rotation. A condition is judged while a frame runs, so
 * a parameter set between frames shows its effect only after the next one.
 */
using System.Numerics;
using Tessel.Engine.Animation;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Tests.Core;
using Xunit;

namespace Tessel.Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// Builds Body, RightArm and RightHand as a chain and puts the animator on Body. The clips name
    /// bones by these exact object names, so the two must change together. The caller owns the
    /// returned world and must dispose it.
    /// </summary>
    private static (World World, Animator Animator, Transform Arm, Transform Hand) Rig(AnimatorController controller, List<LogEntry>? log = null)
    {
        var world = TestWorld.Create(log: log is null ? null : log.Add);
        Animator animator;
        Transform arm, hand;
        // Inside this scope a SceneObject made without naming a world belongs to this one.
        using (world.Build())
        {
            var body = new SceneObject("Body");
            arm = new SceneObject("mixamorig:RightArm", body.Transform).Transform;
            hand = new SceneObject("mixamorig:RightHand", arm).Transform;
            hand.LocalPosition = new Vector3(0, 0, 1);
            animator = body.AddComponent<Animator>();
            animator.Controller = controller;
        }

        return (world, animator, arm, hand);
    }

    /// <summary>
    /// The whole angle from no rotation, in degrees, whatever the axis: the hand's 60 about Z in a
    /// later test reads as 60 as well.
    /// </summary>
    private static float AngleX(Transform t) => Angles.Between(Quaternion.Identity, t.LocalRotation);

    [Fact]
    public void ReportsStateNamesAndSwitchesOnABool()
    {
        var c = new AnimatorController().AddBool("OnWheelie");
        c.AddState("Ride", PoseClip.Pose("ride", ("mixamorig:RightArm", Vector3.Zero)));
        c.AddState("Wheelie", PoseClip.Pose("wheelie", ("mixamorig:RightArm", new Vector3(30, 0, 0))));
        // Over(0f) switches with no blend, so a single frame is enough to see the new state.
        c.FindState("Ride")!.AddTransition("Wheelie").If("OnWheelie").Over(0f);
        c.FindState("Wheelie")!.AddTransition("Ride").IfNot("OnWheelie").Over(0f);
        var (world, animator, arm, _) = Rig(c);
        using var _w = world;

        world.Frame(Dt);
        // Nothing chose a starting state, so the one added first is entered.
        Assert.Equal("Ride", animator.CurrentStateName);
        Assert.True(animator.GetCurrentStateInfo().IsName("Ride"));

        animator.SetBool("OnWheelie", true);
        world.Frame(Dt);
        Assert.True(animator.IsInState("Wheelie"));
        Assert.Equal(30f, AngleX(arm), 2);

        animator.SetBool("OnWheelie", false);
        world.Frame(Dt);
        Assert.Equal("Ride", animator.CurrentStateName);
        Assert.Equal(0f, AngleX(arm), 2);
    }

    [Fact]
    public void CrossFadeIsHalfwayAtHalfItsDuration()
    {
        var c = new AnimatorController().AddTrigger("Go");
        c.AddState("A", PoseClip.Pose("a", ("mixamorig:RightArm", Vector3.Zero)));
        c.AddState("B", PoseClip.Pose("b", ("mixamorig:RightArm", new Vector3(90, 0, 0))));
        c.FindState("A")!.AddTransition("B").If("Go").Over(1f);
        var (world, animator, arm, _) = Rig(c);
        using var _w = world;
        world.Frame(Dt);

        animator.SetTrigger("Go");
        world.Frame(Dt); // transition starts: weight 0
        Assert.True(animator.IsInTransition);
        Assert.Equal("B", animator.GetNextStateInfo().Name);
        // Weight grows by 0.1 a frame after the starting one: five frames of a 1 s fade give 0.5,
        // which is 45 of the 90 degrees.
        for (int i = 0; i < 5; i++) world.Frame(Dt);
        Assert.Equal(45f, AngleX(arm), 1);
        for (int i = 0; i < 5; i++) world.Frame(Dt);
        Assert.False(animator.IsInTransition);
        Assert.Equal("B", animator.CurrentStateName);
        Assert.Equal(90f, AngleX(arm), 1);
    }

    [Fact]
    public void ATriggerIsConsumedByOneTransitionOnly()
    {
        var c = new AnimatorController().AddTrigger("Flip");
        c.AddState("A");
        c.AddState("B");
        c.FindState("A")!.AddTransition("B").If("Flip").Over(0f);
        // Waits for the same trigger as the way in. If the first switch did not clear it, the
        // extra frames below would carry the animator back to A.
        c.FindState("B")!.AddTransition("A").If("Flip").Over(0f);
        var (world, animator, _, _) = Rig(c);
        using var _w = world;
        world.Frame(Dt);

        animator.SetTrigger("Flip");
        world.Frame(Dt);
        Assert.Equal("B", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Flip"));
        world.Frame(Dt);
        world.Frame(Dt);
        Assert.Equal("B", animator.CurrentStateName);
    }

    [Fact]
    public void AnUnusedTriggerStaysSetUntilATransitionCanTakeIt()
    {
        var c = new AnimatorController().AddTrigger("Crash").AddBool("Ready");
        c.AddState("A");
        c.AddState("B");
        // Chained conditions must all hold. With Ready false the transition is not taken, so Crash
        // is not used up and still counts once Ready turns true.
        c.FindState("A")!.AddTransition("B").If("Ready").If("Crash").Over(0f);
        var (world, animator, _, _) = Rig(c);
        using var _w = world;
        animator.SetTrigger("Crash");
        world.Frames(3, Dt);
        Assert.Equal("A", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet("Crash"));
        animator.SetBool("Ready", true);
        world.Frame(Dt);
        Assert.Equal("B", animator.CurrentStateName);
    }

    [Theory]
    [InlineData(false, 1f, 9, "A")]   // a one-shot clip of 1 s leaves at its end, not before
    [InlineData(false, 1f, 11, "B")]
    [InlineData(true, 0.5f, 4, "A")]  // a loop passes 0.5 at 0.5 s
    [InlineData(true, 0.5f, 6, "B")]
    public void ExitTimeWaitsForTheNormalisedTime(bool loop, float exitTime, int frames, string expected)
    {
        var c = new AnimatorController();
        var clip = new PoseClip("a", 1f, loop).Rotation("mixamorig:RightArm", 0f, Vector3.Zero).Rotation("mixamorig:RightArm", 1f, new Vector3(10, 0, 0));
        c.AddState("A", clip);
        c.AddState("B");
        c.FindState("A")!.AddTransition("B").AtExitTime(exitTime).Over(0f);
        var (world, animator, _, _) = Rig(c);
        using var _w = world;
        // A frame of zero length enters state A at time 0, so the frames that follow add up to
        // exactly the clip time tested: 9 give 0.9 s and 11 give 1.1 s. The counts keep clear of
        // 10 and 5, where rounding of the summed steps could decide.
        world.Frame(0f);
        world.Frames(frames, Dt);
        Assert.Equal(expected, animator.CurrentStateName);
    }

    [Theory]
    [InlineData(4.9f, "Slow")]
    [InlineData(5.1f, "Fast")]
    public void FloatConditionsCompareWithTheThreshold(float speed, string expected)
    {
        var c = new AnimatorController().AddFloat("Speed");
        c.AddState("Slow");
        c.AddState("Fast");
        c.FindState("Slow")!.AddTransition("Fast").Greater("Speed", 5f).Over(0f);
        var (world, animator, _, _) = Rig(c);
        using var _w = world;
        // Set before the first frame; two frames leave room to enter Slow and then take the
        // transition.
        animator.SetFloat("Speed", speed);
        world.Frames(2, Dt);
        Assert.Equal(expected, animator.CurrentStateName);
        Assert.Equal(speed, animator.GetFloat("Speed"));
    }

    [Fact]
    public void KeyFramesInterpolateAndLoop()
    {
        var c = new AnimatorController();
        c.AddState("Pedal", new PoseClip("pedal", 1f, loop: true)
            .Rotation("mixamorig:RightArm", 0f, Vector3.Zero)
            .Rotation("mixamorig:RightArm", 1f, new Vector3(80, 0, 0))
            .Position("mixamorig:RightHand", 0f, new Vector3(0, 0, 1))
            .Position("mixamorig:RightHand", 1f, new Vector3(0, 0, 2)));
        var (world, _, arm, hand) = Rig(c);
        using var _w = world;
        world.Frame(0f);
        world.Frames(5, Dt);
        // Halfway between keys at 0 s and 1 s: 0.5 of 80 degrees is 40, and the hand's Z lies
        // midway between 1 and 2.
        Assert.Equal(40f, AngleX(arm), 1);
        Assert.Equal(1.5f, hand.LocalPosition.Z, 3);
        world.Frames(7, Dt); // 1.2 s wraps to 0.2 s
        // Twelve frames make 1.2 s, so the loop is at 0.2 s and the arm at 0.2 of 80, which is 16.
        Assert.Equal(16f, AngleX(arm), 1);
    }

    [Fact]
    public void BonesOnlyAnotherStateAnimatesReturnToTheirRestPose()
    {
        var c = new AnimatorController().AddBool("Open");
        c.AddState("Fist", PoseClip.Pose("fist", ("mixamorig:RightArm", Vector3.Zero), ("mixamorig:RightHand", new Vector3(0, 0, 60))));
        // Has no key for the hand. Its 60 degrees from Fist must therefore go back to the
        // unrotated pose Rig gave it, and not linger after the switch.
        c.AddState("Plain", PoseClip.Pose("plain", ("mixamorig:RightArm", new Vector3(10, 0, 0))));
        c.FindState("Fist")!.AddTransition("Plain").If("Open").Over(0f);
        var (world, animator, _, hand) = Rig(c);
        using var _w = world;
        world.Frame(Dt);
        Assert.Equal(60f, AngleX(hand), 1);
        animator.SetBool("Open", true);
        world.Frame(Dt);
        Assert.Equal(0f, AngleX(hand), 1);
    }

    [Fact]
    public void UnknownParametersAndStatesWarnOnceAndChangeNothing()
    {
        var log = new List<LogEntry>();
        var c = new AnimatorController().AddBool("Real");
        c.AddState("A");
        var (world, animator, _, _) = Rig(c, log);
        using var _w = world;
        animator.SetFloat("Missing", 1f);
        // The same missing name again, to show that the warning is not repeated.
        animator.SetFloat("Missing", 2f);
        animator.SetFloat("Real", 1f); // wrong type
        animator.Play("Nowhere");
        world.Frame(Dt);
        // Reading an unknown float gives 0, and as this comes before the count below, it may not
        // add a second warning either.
        Assert.Equal(0f, animator.GetFloat("Missing"));
        Assert.False(animator.GetBool("Real"));
        Assert.Equal("A", animator.CurrentStateName);
        // Counts only messages that quote this name, since the wrong type and the unknown state
        // may log lines of their own.
        Assert.Equal(1, log.Count(l => l.Message.Contains("'Missing'", StringComparison.Ordinal)));
    }
}
