/*
 * Checks the seated rider's animation: which support the left foot takes, where feet and hands
 * rest, and how the body leans. The tests set inputs on the animation controller or the procedural
 * pose, then call BlendFeet or run frames until the weights have settled. An initial frame always
 * comes before the inputs, so that start-up has finished. One test uses a network session to show
 * that a remote copy follows the owner's values.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Mathematics;
using static Tessel.Game.Tests.Rider.GameFixtures;

namespace Tessel.Game.Tests.Rider;

public class RiderAnimationTests
{
    [Theory]
    [InlineData(6f, false, true)]
    [InlineData(5f, false, false)]   // the peg needs more than 5 m/s
    [InlineData(-6f, false, false)]  // rolling backward: foot down
    [InlineData(-6f, true, true)]    // unless on a wheelie
    [InlineData(2f, true, true)]
    public void TheLeftFootBlendsBetweenPegAndGround(float speed, bool wheelie, bool onPeg)
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        var anim = bike.Anim;
        // Each call covers a sixth of the remaining distance, so after 120 calls the rest is
        // (5/6)^120, far below the three decimals compared. The result therefore does not depend
        // on the starting weights.
        for (int i = 0; i < 120; i++) anim.BlendFeet(Dt, speed, wheelie);
        Assert.Equal(onPeg ? 1f : 0f, anim.leftFoot!.Weight, 3);
        Assert.Equal(onPeg ? 0f : 1f, anim.leftFootIdle!.Weight, 3);
    }

    [Fact]
    public void AtSixtyFramesPerSecondAWeightCoversASixthOfItsDistance()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        bike.Anim.leftFoot!.Weight = 0.4f;
        bike.Anim.BlendFeet(Dt, 10f, false);
        // At 10 m/s the target is 1, so 0.6 is missing and a sixth of that is 0.1: the weight goes
        // from 0.4 to 0.5.
        Assert.Equal(0.4f + (0.6f / 6f), bike.Anim.leftFoot.Weight, 4);
    }

    [Fact]
    public void OtherCopiesFollowTheReplicatedSpeedAndWheelie()
    {
        using var s = new RiderSession(clients: 1);
        ulong id = s.Clients[0].Manager.LocalClientId;
        var remote = s.Host.BikeOf(id);
        var own = s.Clients[0].BikeOf(id);
        own.Anim.speed.Value = 3f; // the owner writes its real speed every frame; a kinematic test chassis reads 0
        // A speed of 3 is too low for the peg by itself, so the remote foot can reach it only if
        // the wheelie flag arrives.
        own.Moto.isOnWheelieNet.Value = true;
        s.Step(60);
        Assert.True(remote.Moto.isOnWheelieNet.Value);
        Assert.Equal(1f, remote.Anim.leftFoot!.Weight, 2);
    }

    [Fact]
    public void TheSeatedRiderHasItsFeetOnThePegsAndHandsOnTheGrips()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        // TestBike.Create sets only the handlebar on its seat, so a default RiderSeat has the same
        // peg and grip points. They are relative to the bike, hence the TransformPoint calls
        // below. If Create ever moves them, this seat must change too.
        var seat = new RiderSeat();
        world.Frames(3, Dt);
        var bones = bike.Rider.Bones;
        var root = bike.Root.Transform;
        Assert.True(Vector3.Distance(bones[RiderBones.Foot(Side.Right)].Position, root.TransformPoint(seat.RightPeg)) < 0.05f);
        Assert.True(Vector3.Distance(bones[RiderBones.Hand(Side.Right)].Position, root.TransformPoint(seat.RightGrip)) < 0.05f);
        Assert.True(Vector3.Distance(bones[RiderBones.Hand(Side.Left)].Position, root.TransformPoint(seat.LeftGrip)) < 0.05f);
        Assert.NotNull(bike.Rider.Rider.Transform.Find("Rig 1/RightFootIK"));
        Assert.NotNull(bike.Rider.Pose.rightHandIKTarget);
        Assert.NotNull(bike.Rider.Pose.hipIKTarget);
    }

    [Fact]
    public void StandingStillTheChestAndHipWeightsSitAtTheirMinimum()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        var pose = bike.Rider.Pose;
        pose.chestIKRange = new Vector2(0.3f, 0.9f);
        pose.hipIKRange = new Vector2(0.6f, 1f);
        // The ranges were set after the first frame, so another one is needed to apply them. X is
        // the lower end, which is what a bike without speed must get.
        world.Frame(Dt);
        Assert.Equal(0.3f, pose.chestRange!.Weight, 4);
        Assert.Equal(0.6f, pose.hipRange!.Weight, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnAWheelieTheRiderLeansByTheTargetAloneAndShiftsBack(bool wheelie)
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        bike.Moto.Enabled = false; // hold the lean targets where the test puts them
        var pose = bike.Rider.Pose;
        pose.rotationOffset = new Vector3(12, 0, 0);
        pose.MaxMin = new Vector2(0.4f, 0.2f);
        pose.isOnWheelie.Value = wheelie;
        pose.leanFowardAngle.Value = 30f;
        pose.leanSidewaysAngle.Value = 0f;
        world.Frames(240, Dt);
        // Off a wheelie the offset is added to the lean, 30 + 12 = 42 degrees; on a wheelie only
        // the target of 30 remains.
        float expected = wheelie ? 30f : 42f;
        Assert.Equal(expected, Angles.Between(Quaternion.Identity, pose.Transform.LocalRotation), 1);
        // The shift back along Z is MaxMin.X (0.4) on a wheelie and MaxMin.Y (0.2) otherwise, both
        // negated.
        Assert.Equal(wheelie ? -0.4f : -0.2f, pose.Transform.LocalPosition.Z, 3);
    }
}
