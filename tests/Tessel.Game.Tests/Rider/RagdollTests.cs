/*
 * Checks the ragdoll that replaces a thrown rider: where it starts, how its joints are set up, and
 * which objects they belong to. Most tests set dislodged on a bike, run two frames so that the
 * ragdoll is spawned, and then look it up in the world. Three skeletons share the same bone names,
 * namely the seated rider, the posed copy and the physics ragdoll, so a bone has to be searched
 * for under the right root.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using static Tessel.Game.Tests.Rider.GameFixtures;

namespace Tessel.Game.Tests.Rider;

public class RagdollTests
{
    [Fact]
    public void TheRagdollStartsWhereTheRiderSatWithTheBikesVelocityAndFollowsThePose()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        bike.Status.safeTime = 1f; // the set speed is not an impact: the crash below is the only one
        bike.Root.Transform.Position = new Vector3(3, 0.2f, 5);
        bike.Body.Velocity = new Vector3(0, 0, 10);
        // One frame passes with the new pose and speed before the flag is set, so the fall begins
        // from a moving bike. It uses only 1/60 s of the safe time.
        world.Frame(Dt);
        bike.Status.dislodged.Value = true;
        world.Frames(2, Dt);

        var imitation = world.FindObjectOfType<MotoRagdollJointImitation>()!;
        Assert.Same(bike.Moto, imitation.motoController);
        var rider = bike.Anim.Transform.Position;
        // The expected start takes X and Z from the rider but the height from the bike's root. At
        // 10 m/s one frame covers 0.17 m, which the 0.3 m tolerance allows for.
        Assert.True(Vector3.Distance(imitation.Transform.Position, new Vector3(rider.X, bike.Root.Transform.Position.Y, rider.Z)) < 0.3f);
        Assert.Equal(10, imitation.confJoints.Length); // chest, head, upper and lower arms and legs
        Assert.Equal(10, imitation.confJoints.Count(j => j.GetComponent<MotoRagdollJointConfig>()!.target is not null));

        // The posed copy took the rider's crash pose (bent knees of the riding pose).
        var live = bike.Rider.Bones[RiderBones.Leg(Side.Right)];
        var copy = MotoRagdollJointImitation.FindDeep(imitation.CharacterCopyAnimations!.Transform, RiderBones.Leg(Side.Right))!;
        Assert.True(Tessel.Engine.Mathematics.Angles.Between(live.LocalRotation, copy.LocalRotation) < 1f);
        var shin = MotoRagdollJointImitation.FindDeep(imitation.Transform, RiderBones.Leg(Side.Right))!.SceneObject.GetComponent<RigidBody>()!;
        // Half of the bike's 10 m/s is enough, as joints and drives may already have changed the
        // speed of a single limb.
        Assert.True(shin.Velocity.Z > 5f, $"the ragdoll should fly on with the bike, shin velocity {shin.Velocity}");
    }

    [Fact]
    public void JointsLimitedOnEveryAngleKeepTheirLimitsOthersTurnFreeAndAllLockTranslation()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        bike.Status.dislodged.Value = true;
        world.Frames(2, Dt);
        var imitation = world.FindObjectOfType<MotoRagdollJointImitation>()!;
        // The knee stands for joints limited on every angle and the shoulder for the others. First
        // throws if a bone has no joint, so a renamed bone fails here and not in a later check.
        var knee = imitation.confJoints.First(j => j.Name == RiderBones.Leg(Side.Left));
        var shoulder = imitation.confJoints.First(j => j.Name == RiderBones.Arm(Side.Left));
        Assert.Equal(ConfigurableJointMotion.Limited, knee.AngularXMotion);
        Assert.Equal(ConfigurableJointMotion.Free, shoulder.AngularYMotion);
        foreach (var j in imitation.confJoints)
        {
            Assert.Equal(ConfigurableJointMotion.Locked, j.XMotion);
            Assert.Equal(RotationDriveMode.Slerp, j.RotationDriveMode);
            // The spring is compared with the ragdoll's own Stiffness, so retuning that keeps the
            // test valid, while the force limit is pinned at 2000.
            Assert.Equal(imitation.Stiffness, j.SlerpDrive.PositionSpring);
            Assert.Equal(2000f, j.SlerpDrive.MaximumForce);
        }
    }

    [Fact]
    public void EachJointFollowsItsOwnRagdollWhenTwoExist()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var a = TestBike.Create(world);
        var b = TestBike.Create(world);
        world.Frame(Dt);
        // Both bikes fall in the same frame, so two ragdolls exist while the joints look for their
        // owner. A joint that took the first ragdoll in the world would fail the reference check
        // for one of the two.
        a.Status.dislodged.Value = true;
        b.Status.dislodged.Value = true;
        world.Frames(2, Dt);
        var ragdolls = world.FindObjectsOfType<MotoRagdollJointImitation>();
        Assert.Equal(2, ragdolls.Count);
        foreach (var r in ragdolls)
        {
            Assert.All(r.confJoints, j => Assert.Same(r, j.GetComponent<MotoRagdollJointConfig>()!.ragdollJointImitation));
        }
    }

    [Fact]
    public void HandFingersAreCollectedChildThenItsDescendants()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        // The order is depth first: the whole thumb chain comes before the first index bone,
        // whereas a level by level walk would put Index1 second. Entries named Geo are skipped
        // because they are not finger bones.
        var names = bike.Rider.LeftHand.fingers.Where(f => f.Name != "Geo").Take(4).Select(f => f.Name).ToArray();
        Assert.Equal(["mixamorig:LeftHandThumb1", "mixamorig:LeftHandThumb2", "mixamorig:LeftHandThumb3", "mixamorig:LeftHandIndex1"], names);
    }
}
