/*
 * Checks how a bike's tricks react to its pitch: their progress, the limbs they move, the
 * handlebar and the ground under a foot. Each test gets a world with one bike from Bike, picks a
 * trick with Choose, then turns the bike with Pitch, which also runs the frames in which the trick
 * reacts. Progress depends on the pitch and, for some tricks, on how many frames it has been held,
 * so the frame counts are part of the expected values.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Physics;
using static Tessel.Game.Tests.Rider.GameFixtures;

namespace Tessel.Game.Tests.Rider;

public class TrickTests
{
    /// <summary>
    /// Positions in the bike's trick list. Choose uses them both as the value of Active and as the
    /// index into tricks, so they must match the order in which the test bike holds its tricks.
    /// </summary>
    private const int OneHand = 0, FootDown = 1, NoHands = 2, BarTurn = 3;

    private static (World World, TestBike Bike) Bike()
    {
        var (world, _) = GameFixtures.World();
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        bike.Status.AngleLimit = 1000f;          // pitch the test bike freely
        // No finite value exceeds infinity, so the sudden turns that Pitch makes cannot pass this
        // threshold.
        bike.Status.angularThreshold = float.PositiveInfinity;
        return (world, bike);
    }

    private static void Pitch(World world, TestBike bike, float degrees, int frames = 1)
    {
        // A positive argument becomes a negative X angle, the direction the tricks count as a
        // wheelie. The rotation is set outright, so repeated calls do not add up.
        bike.Root.Transform.Rotation = Rotations.Euler(-degrees, 0, 0);
        world.Frames(frames, Dt);
    }

    private static Trick Choose(World world, TestBike bike, int index)
    {
        // The frame after the write lets the controller act on the new index. The index must lie
        // inside the list: -1, for no trick, would fail at the return, so the test of that case
        // writes Active itself.
        bike.Tricks.Active.Value = index;
        world.Frame(Dt);
        return bike.Tricks.tricks[index];
    }

    [Theory]
    [InlineData(45f, 0.5f)]
    [InlineData(20f, 0f)]
    [InlineData(70f, 1f)]
    public void WheelieAngleProgressIsThePitchBetweenStartAndEnd(float pitch, float expected)
    {
        var (world, bike) = Bike();
        using var _w = world;
        var trick = Choose(world, bike, NoHands);
        // With start 30 and end 60 a pitch of 45 gives (45 - 30) / (60 - 30) = 0.5, while 20 and
        // 70 lie outside the range and are held at 0 and 1.
        trick.start = 30f;
        trick.end = 60f;
        Pitch(world, bike, pitch, 2);
        Assert.Equal(expected, trick.progress, 3);
        Assert.Equal(expected > 0f, trick.onTrick);
        Assert.Equal(expected > 0f, bike.Anim.disable);
        Assert.Equal(expected <= 0f, bike.Rider.Pose.Enabled);
    }

    [Fact]
    public void AfterValueProgressEasesInAndOutOverAThirdOfASecond()
    {
        var (world, bike) = Bike();
        using var _w = world;
        var trick = Choose(world, bike, FootDown);
        trick.start = 40f;
        // 39 is just below start and gives nothing however long it is held, while 40 already
        // counts. Ten frames reach 0.5, so a full ramp takes about twenty, and the runs of twelve
        // go past its ends to show that progress stops at 1 and at 0.
        Pitch(world, bike, 39f, 5);
        Assert.Equal(0f, trick.progress);
        Pitch(world, bike, 40f, 10);
        Assert.Equal(0.5f, trick.progress, 2);
        Pitch(world, bike, 45f, 12);
        Assert.Equal(1f, trick.progress);
        Pitch(world, bike, 30f, 10);
        Assert.Equal(0.5f, trick.progress, 2);
        Pitch(world, bike, 30f, 12);
        Assert.Equal(0f, trick.progress);
        Assert.False(trick.onTrick);
    }

    [Fact]
    public void APlayingTrickMovesItsLimbsAndStoppingPutsThemBack()
    {
        var (world, bike) = Bike();
        using var _w = world;
        var trick = Choose(world, bike, NoHands);
        var limb = trick.limbs[0];
        var target = limb.limbToMove!.Transform;
        // Parent and local position are read before the trick plays, because playing hangs the
        // target under limb.parent.
        var home = target.Parent;
        var homePosition = target.LocalPosition;
        Pitch(world, bike, 60f, 2);
        Assert.Same(limb.parent, target.Parent);
        Assert.True(limb.hand!.isHandOpen);
        Assert.Equal(trick.progress, limb.tIk!.Weight, 4);
        Assert.True(Vector3.Distance(target.Position, limb.moveTo!.Transform.Position) < 1e-3f);
        var finger = limb.hand.fingers[0];
        Assert.True(Angles.Between(Quaternion.Identity, finger.LocalRotation) < 0.01f, "an open hand has straight fingers");

        Pitch(world, bike, 0f, 2);
        Assert.Same(home, target.Parent);
        Assert.True(Vector3.Distance(homePosition, target.LocalPosition) < 1e-4f);
        // At rest the IK weight is back at 1, not 0; it follows progress only while the trick
        // plays.
        Assert.Equal(1f, limb.tIk.Weight);
        Assert.False(limb.hand.isHandOpen);
        Assert.True(Angles.Between(Quaternion.Identity, finger.LocalRotation) > 10f, "the closed hand grips again");
    }

    [Fact]
    public void ChoosingNoTrickWhilePlayingDeactivatesItAndRestoresTheLimbs()
    {
        var (world, bike) = Bike();
        using var _w = world;
        var trick = Choose(world, bike, OneHand);
        var target = trick.limbs[0].limbToMove!.Transform;
        var home = target.Parent;
        Pitch(world, bike, 60f, 2);
        Assert.True(trick.onTrick);
        bike.Tricks.Active.Value = -1;
        world.Frame(Dt);
        Assert.False(trick.SceneObject.ActiveSelf);
        Assert.False(trick.onTrick);
        Assert.Same(home, target.Parent);
        Assert.False(bike.Anim.disable);
    }

    [Fact]
    public void TheHandlebarFollowsTheTrickInsteadOfTheSteering()
    {
        var (world, bike) = Bike();
        using var _w = world;
        var trick = Choose(world, bike, BarTurn);
        trick.handleRotationWhenDisabled = 60f;
        Pitch(world, bike, 40f, 10); // half way up its ramp
        Assert.True(bike.Moto.disableHandles);
        float expected = trick.progress * 60f;
        Assert.Equal(expected, Angles.Between(Quaternion.Identity, bike.Moto.motoGeometry.handles!.Transform.LocalRotation), 1);
        // Thirty frames outlast the ramp down from about 0.5, after which the steering has the
        // handlebar back.
        Pitch(world, bike, 0f, 30);
        Assert.False(bike.Moto.disableHandles);
    }

    [Theory]
    [InlineData(0f, true)]     // ground right under the foot place: the foot sits on it
    [InlineData(-0.07f, false)] // a drop deeper than 0.06 m below it: the ray misses
    public void AGroundTouchingLimbKeepsToTheGround(float groundTop, bool hits)
    {
        var (world, bike) = Bike();
        using var _w = world;
        using (world.Build())
        {
            var ground = new SceneObject("Ground");
            // The box is 1 high, so a centre half a unit below groundTop puts its upper face
            // exactly there.
            ground.Transform.Position = new Vector3(0, groundTop - 0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        }

        var trick = Choose(world, bike, FootDown);
        bike.Root.Transform.Position = new Vector3(0, 0, 0);
        var moveTo = trick.limbs[0].moveTo!.Transform;
        moveTo.Position = new Vector3(-0.5f, 0f, 0.3f);
        Pitch(world, bike, 40f, 20);
        // Placed again so that the foot place is at height 0 for the check, wherever the pitch and
        // the frames have left it.
        moveTo.Position = new Vector3(-0.5f, 0f, 0.3f);
        world.Frames(2, Dt);
        var foot = trick.limbs[0].limbToMove!.Transform.Position;
        if (hits) Assert.Equal(groundTop + 0.05f, foot.Y, 2);
        else Assert.True(Vector3.Distance(foot, moveTo.Position) < 1e-3f);
    }
}
