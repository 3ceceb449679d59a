/*
 * Checks which of the four engine sounds plays as the throttle, cut-off and wheelie buttons are
 * held and released. The constructor builds a bike with silent clips and three buttons, then steps
 * the world so the idle starts. Each test changes a button with Hold, lets the audio system react
 * with Step, and compares the names that Playing returns.
 */
using KestrelScripts;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;

namespace Tessel.Game.Tests.Equipment;

public sealed class EngineSoundTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, the default Step of two frames covers 0.1 s. The 0.3 s release clip is
    /// therefore still playing after one Step and can be checked.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly World world = TestWorld.Create();
    private readonly AudioSystem audio;
    private readonly MobileButtonHandler forward, corte, wheelie;
    private readonly MotoStatus status;

    public EngineSoundTests()
    {
        using (world.Build())
        {
            var bike = new SceneObject(world, "Bike");
            status = bike.AddComponent<MotoStatus>();
            // Disabled so the crash state does not update by itself; dislodged changes only where
            // a test writes it.
            status.Enabled = false;
            var o = new SceneObject(world, "EngineSounds", bike.Transform);
            audio = o.AddComponent<AudioSystem>();
            audio.acelerando = Source(o, "Throttle", 1f, true);
            audio.reduzindo = Source(o, "Release", 0.3f, false);
            audio.parado = Source(o, "Idle", 1f, true);
            audio.corte = Source(o, "CutOff", 1f, true);
            audio.forwardBtn = forward = Button(o);
            audio.corteBtn = corte = Button(o);
            audio.wheelieBtn = wheelie = Button(o);
        }

        Step();
    }

    private static AudioSource Source(SceneObject o, string name, float seconds, bool loop)
    {
        var s = o.AddComponent<AudioSource>();
        // The samples are all zero, since only the length matters: 0.3 s at 44100 samples a second
        // gives 13230 samples.
        s.Clip = new AudioClip(name, new float[(int)(44100 * seconds)]);
        // A looping source does not end by itself, so when one falls silent the audio system has
        // stopped it. Only the release sound runs out on its own.
        s.Loop = loop;
        s.PlayOnStart = false;
        return s;
    }

    // Held by a finger: its key handling stays out of the way.
    private static MobileButtonHandler Button(SceneObject o)
    {
        var b = o.AddComponent<MobileButtonHandler>();
        b.direction = 1;
        return b;
    }

    private static void Hold(MobileButtonHandler b, bool held)
    {
        if (held) b.OnPointerDown(null!);
        else b.OnPointerUp(null!);
    }

    private void Step(int frames = 2)
    {
        for (int i = 0; i < frames; i++) world.Frame(Dt);
    }

    /// <summary>
    /// The names come in a fixed order, so comparing with a single name also proves the other three
    /// silent. With nothing playing the result is an empty string.
    /// </summary>
    private string Playing() => string.Join(",", new[] { audio.acelerando!, audio.reduzindo!, audio.parado!, audio.corte! }.Where(s => s.IsPlaying).Select(s => s.Clip!.Name));

    [Fact]
    public void Idle_plays_alone_and_the_throttle_or_the_wheelie_button_alone_opens_the_throttle_sound()
    {
        Assert.Equal("Idle", Playing());
        // Each pass ends back at the idle, so the wheelie button starts from the same state as the
        // throttle did.
        foreach (var button in new[] { forward, wheelie })
        {
            Hold(button, true);
            Step();
            Assert.Equal("Throttle", Playing());
            Hold(button, false);
            Step();
            Assert.Equal("Release", Playing());
            Step(10);   // the release sound ends; the idle returns
            Assert.Equal("Idle", Playing());
        }
    }

    [Fact]
    public void Cut_off_replaces_the_throttle_and_releasing_it_with_the_throttle_held_restarts_the_throttle()
    {
        Hold(forward, true);
        Step();
        Hold(corte, true);
        Step();
        Assert.Equal("CutOff", Playing());
        // The throttle is still held here, so its sound must come back without a new press.
        Hold(corte, false);
        Step();
        Assert.Equal("Throttle", Playing());
    }

    [Fact]
    public void Releasing_the_throttle_while_cut_off_is_held_plays_no_release_sound()
    {
        Hold(forward, true);
        Step();
        Hold(corte, true);
        Step();
        Hold(forward, false);
        Step();
        Assert.Equal("CutOff", Playing());
        // The throttle went up while cut-off masked it. Letting go of cut-off must not play the
        // release sound late, so only its absence is checked.
        Hold(corte, false);
        Step();
        Assert.DoesNotContain("Release", Playing(), StringComparison.Ordinal);
    }

    [Fact]
    public void No_engine_sound_plays_while_the_rider_is_off_the_bike()
    {
        Hold(forward, true);
        Step();
        // The throttle stays held through the fall, so silence can only come from the dislodged
        // flag, and clearing the flag must bring the sound back without a new press.
        using (world.Enter()) status.dislodged.Value = true;
        Step();
        Assert.Equal("", Playing());
        using (world.Enter()) status.dislodged.Value = false;
        Step();
        Assert.Equal("Throttle", Playing());
    }

    public void Dispose() => world.Dispose();
}
