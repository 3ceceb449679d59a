/*
 * Checks how MotoSound turns gear, throttle and airborne state into the pitch and volume of the
 * engine loop. Note prepares a bike whose controller is switched off, so the state a test writes
 * stays put. Tests then call Step repeatedly with pitch and volume passed by reference, each call
 * continuing from the values the last one left.
 */
using KestrelScripts;
using Tessel.Engine.Audio;
using Tessel.Engine.Mathematics;
using static Tessel.Game.Tests.Rider.GameFixtures;

namespace Tessel.Game.Tests.Rider;

public class EngineNoteTests
{
    private static (TestBike Bike, MotoSound Sound, Tessel.Engine.Core.World World) Note()
    {
        var (world, _) = GameFixtures.World();
        var bike = TestBike.Create(world);
        world.Frame(Dt);
        var sound = bike.Root.GetComponentInChildren<MotoSound>()!;
        bike.Moto.Enabled = false; // the test sets the engine state
        // A straight line from (0, 0) to (2, 1), so engineRPM yields half its input: 1 gives 0.5
        // and 0.8 gives 0.4.
        sound.engineRPM = Curve.Linear(0f, 0f, 2f, 1f);
        sound.EngineFlow = 2f;
        return (bike, sound, world);
    }

    [Fact]
    public void TheNoteIsBoundToTheBikeThatCarriesItAndPlaysTheModelsLoop()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        // The first bike is a decoy: a sound that took any controller in the world could bind to
        // this one.
        TestBike.Create(world);
        var second = TestBike.Create(world);
        world.Frame(Dt);
        var sound = second.Root.GetComponentInChildren<MotoSound>()!;
        Assert.Same(second.Moto, sound.motoController);
        Assert.NotNull(sound.audioSource!.Clip);
        Assert.True(sound.audioSource.Loop);
    }

    /// <summary>
    /// The idle pitches rise by 0.2 per gear from 1.0, giving 1.4 in gear 2.
    /// </summary>
    [Theory]
    [InlineData(2, false, 1.4f, 0.5f)] // idle in gear 2
    [InlineData(0, false, 1.0f, 0.5f)]
    [InlineData(3, true, 2.6f, 0.5f)]  // air in gear 3: 2.1 + rpm(1) = 2.6
    public void ThePitchAndVolumeSettle(int gear, bool air, float pitch, float volume)
    {
        var (bike, sound, world) = Note();
        using var _w = world;
        bike.Moto.engineSettings.currentGear = gear;
        bike.Moto.isAirborne = air;
        bike.Moto.rawCustomAccelerationAxis = air ? 1f : 0f;
        float p = 1f, v = 1f;
        // 600 steps are 10 s, long enough for the easing to end within three decimals.
        for (int i = 0; i < 600; i++) sound.Step(ref p, ref v, Dt, 10f);
        Assert.Equal(pitch, p, 3);
        Assert.Equal(volume, v, 3);
    }

    [Fact]
    public void AfterAPauseTheThrottleNoteRestartsFromTheLastThrottlePitch()
    {
        var (bike, sound, world) = Note();
        using var _w = world;
        var m = bike.Moto;
        m.engineSettings.currentGear = 3;
        m.engineSettings.gearRatio = 0.5f;
        m.rawCustomAccelerationAxis = 1f;
        float p = 1f, v = 0.5f;
        for (int i = 0; i < 600; i++) sound.Step(ref p, ref v, Dt, 20f);
        float throttlePitch = sound.prevPitch;
        // 0.4 + 1 + 1 makes 2.4.
        Assert.Equal(sound.engineRPM.Evaluate(0.8f) + 1f + 1f, throttlePitch, 3);

        m.rawCustomAccelerationAxis = 0f;
        // Idling brings the pitch down to 1.6, but prevPitch has to keep 2.4 for the restart. A
        // single step then suffices to tell a jump back to 2.4 from a slow climb out of 1.6.
        for (int i = 0; i < 600; i++) sound.Step(ref p, ref v, Dt, 20f);
        Assert.Equal(1.6f, p, 3);

        m.rawCustomAccelerationAxis = 1f;
        sound.Step(ref p, ref v, Dt, 20f);
        float f = Dt * sound.EngineFlow;
        Assert.Equal(throttlePitch, p, 3); // from prevPitch toward the same target: it stays there
        _ = f;
    }
}
