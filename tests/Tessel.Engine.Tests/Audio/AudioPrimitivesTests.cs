/*
 * Tests the audio building blocks that need no world: decibel conversion, mixer parameters, the
 * playback clock and the synthesised clips. Clock tests feed time steps in by hand and look at the
 * playing state, the position and the wrap signal. Synthesis tests inspect the raw samples, and
 * those for looping clips share one helper that checks loudness and the join between end and
 * start.
 */
using Tessel.Engine.Audio;
using Xunit;

namespace Tessel.Engine.Tests.Audio;

public class AudioPrimitivesTests
{
    /// <summary>
    /// The gain is 10^(dB/20), so -20 dB gives 0.1. At -80 dB that formula would give 0.0001, which
    /// still differs from 0 at four decimals, so the row proves that the floor counts as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501187f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void DecibelsConvertToLinearGain(float db, float gain) =>
        Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 4);

    [Fact]
    public void MixerVolumeIsClampedAndUnknownParametersAreRefused()
    {
        var mixer = new AudioMixer();
        // An out-of-range value is accepted and stored as -80, whereas an unknown name is refused
        // by returning false.
        Assert.True(mixer.SetFloat("Volume", -200f));
        Assert.True(mixer.GetFloat("Volume", out var v));
        Assert.Equal(-80f, v);
        Assert.Equal(0f, mixer.Gain);
        Assert.False(mixer.SetFloat("Music", -3f));
        Assert.False(mixer.GetFloat("Music", out _));
    }

    /// <summary>
    /// The clip is 1 s long and runs out when elapsed time times pitch reaches that: 0.45 s at
    /// pitch 2 is 0.9 s of clip, 0.55 s is 1.1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.9f, true)]
    [InlineData(false, 1f, 1.1f, false)]
    [InlineData(false, 2f, 0.45f, true)]
    [InlineData(false, 2f, 0.55f, false)]
    [InlineData(true, 1f, 5.3f, true)]
    [InlineData(true, 2f, 5.3f, true)]
    public void ClockTracksPlayingByLengthPitchAndLooping(bool loop, float pitch, float elapsed, bool playing)
    {
        var clock = new PlaybackClock();
        clock.Start();
        const float dt = 0.05f;
        // The last step is cut to what is left, so the steps add up to the elapsed time. The small
        // margin stops rounding in t from adding a sliver of a step.
        for (float t = 0; t < elapsed - 1e-4f; t += dt)
        {
            clock.Advance(MathF.Min(dt, elapsed - t), pitch, 1f, loop);
        }

        Assert.Equal(playing, clock.Playing);
    }

    [Fact]
    public void LoopingClockWrapsIntoTheClip()
    {
        var clock = new PlaybackClock();
        clock.Start();
        Assert.False(clock.Advance(0.6f, 2f, 1.5f, true));
        // The first step reaches 0.6 × 2 = 1.2 s of the 1.5 s clip. This one reaches 1.6 s, so it
        // reports a wrap and leaves the position at 0.1 s.
        Assert.True(clock.Advance(0.2f, 2f, 1.5f, true));
        Assert.Equal(0.1f, clock.Position, 4);
    }

    [Theory]
    [InlineData(EngineTimbre.Idle)]
    [InlineData(EngineTimbre.Throttle)]
    [InlineData(EngineTimbre.CutOff)]
    public void EngineLoopsAreAudibleBoundedAndSeamless(EngineTimbre timbre)
    {
        var clip = SoundSynth.Engine(timbre, 50f, 0.5f);
        AssertLoop(clip);
        Assert.Equal(0.5f, clip.Length, 2);
    }

    [Fact]
    public void SirensScrapeAndClickAreWellFormed()
    {
        AssertLoop(SoundSynth.SirenTwoTone());
        AssertLoop(SoundSynth.SirenWail());
        AssertLoop(SoundSynth.GroundScrape());
        // The click is played once and not looped, so it has no seam to check. It must end near
        // zero instead, or stopping would itself be heard.
        var click = SoundSynth.Click();
        Assert.InRange(click.Length, 0.02f, 0.1f);
        Assert.InRange(SoundSynth.Peak(click), 0.1f, 1f);
        Assert.True(MathF.Abs(click.Samples[^1]) < 0.05f, "a click must decay to silence");
    }

    [Fact]
    public void ReleaseFadesOutAndSynthesisIsDeterministic()
    {
        var a = SoundSynth.Engine(EngineTimbre.Release, 60f, 0.8f);
        var b = SoundSynth.Engine(EngineTimbre.Release, 60f, 0.8f);
        Assert.Equal(a.Samples, b.Samples);
        // Compares the loudest of the first 2000 samples with the loudest of the last 500, so one
        // zero crossing at the end cannot pass for a fade.
        float head = a.Samples.Take(2000).Max(MathF.Abs);
        float tail = a.Samples.TakeLast(500).Max(MathF.Abs);
        Assert.True(tail < head * 0.2f, "the release note should fade out");
    }

    private static void AssertLoop(AudioClip clip)
    {
        float peak = SoundSynth.Peak(clip);
        Assert.InRange(peak, 0.1f, 1f);
        // The jump across the seam should be no bigger than ordinary steps between neighbouring samples.
        float maxStep = 0f;
        for (int i = 1; i < clip.Samples.Length; i++)
        {
            maxStep = MathF.Max(maxStep, MathF.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        }

        float seam = MathF.Abs(clip.Samples[0] - clip.Samples[^1]);
        Assert.True(seam <= maxStep * 1.01f, $"{clip.Name}: seam jump {seam} exceeds the largest inner step {maxStep}");
    }
}
