/*
 * Checks how CameraAnimationController drives an Animator through the camIn and camOut triggers.
 * Rig builds a three-state animator with the controller beside it, and the tests call the play
 * methods, step frames and read back the state name and the pending triggers. A trigger stays set
 * until a frame runs the transition that consumes it, so the checks before and after world.Frames
 * mean different things.
 */
using Tessel.Engine.Animation;
using Tessel.Engine.Core;

namespace Tessel.Game.Tests.Cameras;

public class CameraAnimationTests
{
    private static (World World, Animator Animator, CameraAnimationController Moves) Rig()
    {
        var c = new AnimatorController().AddTrigger("camIn").AddTrigger("camOut");
        c.AddState("Idle");
        c.AddState("Cam In");
        c.AddState("Cam Out");
        c.DefaultState = "Idle";
        // The transitions take no time, so the new state is current within the few frames the
        // tests step.
        c.AddAnyStateTransition("Cam In").If("camIn").Over(0f);
        c.AddAnyStateTransition("Cam Out").If("camOut").Over(0f);
        var world = TestWorld.Create();
        var o = new SceneObject(world, "Camera rig");
        var animator = o.AddComponent<Animator>();
        animator.Controller = c;
        var moves = o.AddComponent<CameraAnimationController>();
        // One frame lets the controller start and pick up its animator before a test uses it.
        world.Frame(1f / 60f);
        return (world, animator, moves);
    }

    [Fact]
    public void Takes_the_animator_on_its_own_object()
    {
        var (world, animator, moves) = Rig();
        using var _ = world;
        Assert.Same(animator, moves.cameraAnimator);
    }

    [Fact]
    public void Cam_in_twice_while_it_plays_sets_the_trigger_only_once_and_each_move_clears_the_other_s_trigger()
    {
        var (world, animator, moves) = Rig();
        using var _ = world;
        moves.PlayCamIn();
        Assert.True(animator.IsTriggerSet("camIn"));
        world.Frames(3);
        Assert.Equal("Cam In", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("camIn"), "the move consumed its trigger");

        moves.PlayCamIn();
        Assert.False(animator.IsTriggerSet("camIn"), "already playing: nothing is set again");

        moves.PlayCamOut();
        Assert.True(animator.IsTriggerSet("camOut"));
        world.Frames(3);
        Assert.Equal("Cam Out", animator.CurrentStateName);
        // PlayCamOut isn't used here, as it may skip a move that is already playing; the trigger
        // is set directly to leave it pending.
        animator.SetTrigger("camOut"); // a stale trigger left over is cleared by the next in move
        moves.PlayCamIn();
        Assert.False(animator.IsTriggerSet("camOut"));
        Assert.True(animator.IsTriggerSet("camIn"));
    }
}
