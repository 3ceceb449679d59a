/*
 * Covers the life of a crash on a single bike without networking: what throws the rider off, what
 * the fall switches, and how the rider returns. Some tests feed MotoStatus.CrashTests chosen
 * speeds and rotations, one call per frame, on a bike prepared by Status. The others run whole
 * world frames, mostly after setting dislodged by hand, which starts the fall without any impact.
 * Each test creates its own world and disposes it at the end.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Mathematics;
using static Tessel.Game.Tests.Rider.GameFixtures;

namespace Tessel.Game.Tests.Rider;

public class CrashTests
{
    /// <summary>
    /// Hands the world out so the caller can dispose it. The one frame runs before the fields are
    /// set, so start-up work cannot overwrite them; after that a test calls CrashTests itself, and
    /// no further frame adds a check of its own.
    /// </summary>
    private static MotoStatus Status(out World world)
    {
        (world, _) = GameFixtures.World();
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        var s = bike.Status;
        s.impactThreshold = 8f;
        s.angularThreshold = 400f;
        s.wheelieAngle = 0f;
        return s;
    }

    /// <summary>
    /// With the threshold of 8, going from 20 to 10 in one call is a change of 10 and crashes,
    /// while 20, 15, 10 changes by only 5 per call and does not. Gains count like losses, as 0 to
    /// 8.1 shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { 20f, 10f }, true)]        // 10 m/s lost in one frame
    [InlineData(new[] { 20f, 15f, 10f }, false)]  // the same loss over two frames
    [InlineData(new[] { 0f, 7.9f }, false)]       // a launch below the threshold
    [InlineData(new[] { 0f, 8.1f }, true)]
    public void ASpeedJumpAboveTheThresholdBetweenTwoFramesThrowsTheRiderOff(float[] speeds, bool crash)
    {
        var s = Status(out var world);
        using var _ = world;
        // The first speed is planted as the previous one, so the loop starts at index 1 and its
        // first call already compares two speeds.
        s.lastSpeed = speeds[0];
        for (int i = 1; i < speeds.Length; i++) s.CrashTests(speeds[i], Quaternion.Identity, Dt);
        Assert.Equal(crash, s.dislodged.Value);
        if (crash) Assert.Null(s.lastV);
    }

    [Theory]
    [InlineData(10f, true)]  // 600 degrees per second
    [InlineData(5f, false)]  // 300
    public void TurningFasterThanTheAngularThresholdThrowsTheRiderOff(float degreesPerFrame, bool crash)
    {
        var s = Status(out var world);
        using var _ = world;
        // This call only records a starting rotation for the next one to compare with. Speed stays
        // 0 in both, so the impact test cannot be what throws the rider off; 10 degrees divided by
        // 1/60 s gives 600, above the limit of 400.
        s.CrashTests(0f, Quaternion.Identity, Dt);
        s.CrashTests(0f, Rotations.Euler(0, degreesPerFrame, 0), Dt);
        Assert.Equal(crash, s.dislodged.Value);
    }

    [Theory]
    [InlineData(80f, 85f, true)]
    [InlineData(100f, 89f, false)] // the default limit is above any pitch
    [InlineData(80f, 75f, false)]
    public void PitchAboveTheAngleLimitThrowsTheRiderOff(float limit, float pitch, bool crash)
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        bike.Status.AngleLimit = limit;
        bike.Status.angularThreshold = float.PositiveInfinity; // the sudden tilt of the test is not the point
        // A negative X rotation lifts the nose, so -85 must read as a wheelieAngle of +85. The 30
        // degree yaw makes sure that the heading does not leak into the pitch.
        bike.Root.Transform.Rotation = Rotations.Euler(-pitch, 30, 0);
        world.Frame(Dt);
        Assert.Equal(pitch, bike.Status.wheelieAngle, 1);
        Assert.Equal(crash, bike.Status.dislodged.Value);
    }

    [Fact]
    public void NoCrashForFiveSecondsAfterARespawnThenTheLastSafeSpeedCounts()
    {
        var s = Status(out var world);
        using var _ = world;
        s.safeTime = 5f;
        // Safe time of 5 s lasts 300 calls of 1/60 s, so these 299 leave about 0.017 s. Each step
        // swings the speed by 30 and the rotation by 20 degrees (1200 per second), far over both
        // thresholds, and must still be ignored.
        for (int i = 0; i < 299; i++) s.CrashTests(i % 2 == 0 ? 30f : 0f, Rotations.Euler(0, i * 20, 0), Dt);
        Assert.False(s.dislodged.Value);
        s.CrashTests(20f, Quaternion.Identity, Dt); // last safe frame
        // Call 300 ends the safe time on paper; this further call absorbs float rounding, so
        // safeTime is surely at or below zero. It repeats 20, so nothing jumps. The next call
        // drops to 5, a loss of 15 against the speed remembered from here.
        s.CrashTests(20f, Quaternion.Identity, Dt);
        Assert.False(s.dislodged.Value);
        Assert.True(s.safeTime <= 0f);
        s.CrashTests(5f, Quaternion.Identity, Dt);
        Assert.True(s.dislodged.Value);
    }

    [Fact]
    public void TheFallAndTheReturnRunOnceAndTheRiderIsBackAfterTwoSeconds()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        bike.Body.Velocity = new Vector3(0, 0, 12);
        bike.Status.dislodged.Value = true;
        world.Frames(3, Dt);

        Assert.Single(world.FindObjectsOfType<MotoRagdollJointImitation>());
        Assert.True(bike.Status.inactiveColliders!.ActiveSelf, "the fallen bike lies on its side colliders");
        Assert.False(bike.Moto.Enabled);
        Assert.False(bike.Anim.characterGeometry!.ActiveSelf);
        Assert.False(bike.Moto.motoGeometry.fPhysicsWheel!.GetComponent<Tessel.Engine.Physics.SphereCollider>()!.Enabled);

        // 63 frames, or 1.05 s, after the fall the flag is still set, yet there is one ragdoll:
        // the fall must react to the change of the flag and not to its value in each frame.
        world.Frames(60, Dt);
        Assert.Single(world.FindObjectsOfType<MotoRagdollJointImitation>());
        Assert.True(bike.Status.dislodged.Value);

        world.Frames(65, Dt); // a little past 2 s
        Assert.False(bike.Status.dislodged.Value);
        Assert.True(bike.Anim.characterGeometry.ActiveSelf);
        Assert.True(bike.Moto.Enabled);
        Assert.False(bike.Status.inactiveColliders.ActiveSelf);
        Assert.Empty(world.FindObjectsOfType<MotoRagdollJointImitation>());
        Assert.Null(bike.Status.instantiatedRagdoll);
        // The return grants new safe time. It comes about 120 frames in and 128 have run, so only
        // some 0.13 s can have been used up.
        Assert.True(bike.Status.safeTime > 4.5f);
        Assert.Equal(bike.Moto.centerOfMassOffset, bike.Body.CenterOfMass);
    }

    [Fact]
    public void TheRKeyPutsTheRiderBackAtOnce()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        bike.Status.dislodged.Value = true;
        world.Frames(2, Dt);
        // The key goes down about 0.03 s into the fall, so the timed return after 2 s cannot
        // explain the result. It is released afterwards because a simulated key stays held until
        // told otherwise.
        Press(world, Key.R, true);
        world.Frame(Dt);
        Press(world, Key.R, false);
        Assert.False(bike.Status.dislodged.Value);
        Assert.True(bike.Anim.characterGeometry!.ActiveSelf);
    }

    [Fact]
    public void TheRespawnButtonWhileRidingChangesNothing()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        var bike = TestBike.Create(world);
        Respawn button;
        using (world.Build()) button = new SceneObject("RespawnButton").AddComponent<Respawn>();
        world.Frames(2, Dt);
        Assert.Same(bike.Anim, button.mac);
        button.RespawnPlayer();
        world.Frames(2, Dt);
        Assert.False(bike.Status.dislodged.Value);
        Assert.True(bike.Anim.characterGeometry!.ActiveSelf);
        // Exactly zero shows that the button did not start the safe time of a real return, which
        // would otherwise let a player switch crashes off while riding.
        Assert.Equal(0f, bike.Status.safeTime);
        Assert.Empty(world.FindObjectsOfType<MotoRagdollJointImitation>());
    }

    [Fact]
    public void TheCrashOverlayStartsAndTheControlsFadeWhileDislodged()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        CustomSplashScreen splash;
        Tessel.Engine.UI.CanvasGroup controls;
        using (world.Build())
        {
            // Neither object is handed to the bike, which has to find them itself, so both are
            // built before it.
            splash = new SceneObject("TesselRelay").AddComponent<CustomSplashScreen>();
            var image = new SceneObject("Crash").AddComponent<Tessel.Engine.UI.Image>();
            image.SceneObject.SetActive(false);
            splash.splashImages = [image];
            controls = new SceneObject("Controls") { Tag = "CanvasControler" }.AddComponent<Tessel.Engine.UI.CanvasGroup>();
        }

        var bike = TestBike.Create(world);
        world.Frame(Dt);
        Assert.Same(splash, bike.Anim.customSplashScreen);
        bike.Status.dislodged.Value = true;
        world.Frames(2, Dt);
        Assert.True(splash.splashRunning);
        Assert.Equal(0f, controls.Alpha);
        // 132 frames in total make 2.2 s, just past the return, when the controls must be fully
        // visible again.
        world.Frames(130, Dt);
        Assert.Equal(1f, controls.Alpha);
    }
}
