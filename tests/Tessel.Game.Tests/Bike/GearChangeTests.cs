/*
 * Drives a bike in the track scene one physics step at a time and watches it leave standstill. The
 * computed gear changes first, the engine's current gear follows only after a pause, and the push
 * must already move the bike in between. A second test calls the gear update directly on a bare
 * bike without a scene.
 */
using KestrelScripts;
using Tessel.Engine.Input;
using Tessel.Game.Content;

namespace Tessel.Game.Tests.Bike;

public class GearChangeTests
{
    [Fact]
    public void From_standstill_the_first_gear_engages_after_the_pause_while_the_push_acts_at_once()
    {
        using var world = TestWorld.Create();
        // Scheme 0 is the button scheme, stored before the scene loads so that the bike starts
        // with it.
        world.Settings.SetInt("jm", 0);
        world.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession: false));
        world.Scenes.Load(TrackScene.Name);
        const float step = 0.02f;       // one physics step per frame
        world.Frame(step);              // bike spawned: first physics step at standstill
        var c = world.FindObjectOfType<MotoController>()!;
        Assert.Equal(1, c.currGear);
        Assert.Equal(0, c.engineSettings.currentGear);
        Assert.False(c.changeGear);

        world.Frame(step);              // the computed gear went 0 → 1: the pause starts
        Assert.False(c.changeGear);
        double pauseStart = world.Time.TimeSinceStart;

        c.GetComponent<MobileController0>()!.Enabled = false;   // drive the axes directly from here
        c.rawCustomAccelerationAxis = 2f;
        c.customAccelerationAxis = 1f;
        world.Frame(step);
        Assert.True(c.rb!.Velocity.Z > 0f, "the forward push should act before the gear engages");
        // With 0.02 s steps the gear is checked from 0.02 s to 0.14 s after the pause began, and
        // the loop ends at 0.16 s.
        while (world.Time.TimeSinceStart - pauseStart < 0.15 - 1e-4)
        {
            Assert.Equal(0, c.engineSettings.currentGear);
            world.Frame(step);
        }

        world.Frame(step);
        world.Frame(step);
        Assert.True(c.changeGear);
        Assert.Equal(1, c.engineSettings.currentGear);
    }

    [Fact]
    public void A_bike_with_no_gears_authored_runs_as_one_gear()
    {
        using var world = TestWorld.Create();
        var o = new Tessel.Engine.Core.SceneObject(world, "Bike");
        var c = o.AddComponent<MotoController>();
        c.engineSettings.numOfGears = 0;
        // Set by hand because no frames run here to get through the pause.
        c.changeGear = true;
        c.UpdateGearState(12f);
        Assert.Equal(1, c.engineSettings.currentGear);
        Assert.Equal(1f, c.engineSettings.gearRatio);
    }
}
