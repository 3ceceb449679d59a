/*
 * Tests audio sources inside a world that has no sound device, where playback is followed by
 * stepping frames of 0.1 s. A shared setup makes a speaker with a silent clip, and each test then
 * plays, stops, disables or routes it and reads its state. Volume is checked in two stages, first
 * the source with its own mixer and then the master on top.
 */
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Tests.Core;
using Xunit;

namespace Tessel.Engine.Tests.Audio;

public class AudioSourceTests
{
    private const float Dt = 0.1f;

    private static (World World, AudioSource Source) Setup(bool loop, float pitch, bool playOnStart = false)
    {
        var world = TestWorld.Create();
        var s = new SceneObject(world, "Speaker").AddComponent<AudioSource>();
        // The samples are all zero because only the length matters here: 44100 of them make one
        // second.
        s.Clip = new AudioClip("one second", new float[44100]);
        s.Loop = loop;
        s.Pitch = pitch;
        s.PlayOnStart = playOnStart;
        return (world, s);
    }

    /// <summary>
    /// Nine frames are 0.9 s and eleven are 1.1 s, either side of the clip's end. At pitch 2 the
    /// clip lasts 0.5 s, hence four and six. No row stops exactly on the end, where summed 0.1 s
    /// steps could round either way.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 9, true)]
    [InlineData(false, 1f, 11, false)]
    [InlineData(false, 2f, 4, true)]
    [InlineData(false, 2f, 6, false)]
    [InlineData(true, 1f, 35, true)]
    [InlineData(true, 2f, 35, true)]
    public void NullAudioTracksPlayingByClipLengthPitchAndLooping(bool loop, float pitch, int frames, bool playing)
    {
        var (world, s) = Setup(loop, pitch);
        s.Play();
        world.Frames(frames, Dt);
        Assert.Equal(playing, s.IsPlaying);
        Assert.False(world.GetSystem<SoundSystem>().HasDevice);
    }

    [Fact]
    public void StopEndsPlaybackAndPlayRestartsFromTheBeginning()
    {
        var (world, s) = Setup(loop: false, pitch: 1f);
        s.Play();
        world.Frames(5, Dt);
        Assert.Equal(0.5f, s.Time, 3);
        // Playing again while already playing rewinds at once, without waiting for a frame.
        s.Play();
        Assert.Equal(0f, s.Time);
        world.Frames(3, Dt);
        s.Stop();
        Assert.False(s.IsPlaying);
        world.Frames(3, Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayOnStartBeginsAtTheNextFrameUnlessTurnedOffFirst()
    {
        var (world, s) = Setup(loop: true, pitch: 1f, playOnStart: true);
        var other = new SceneObject(world, "Quiet").AddComponent<AudioSource>();
        // Shares the clip so that the cleared flag, and not a missing clip, is what keeps this
        // source quiet.
        other.Clip = s.Clip;
        other.PlayOnStart = true;
        other.PlayOnStart = false; // as a component does before the first frame
        world.Frames(1, Dt);
        Assert.True(s.IsPlaying);
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void PlayWithoutAClipDoesNothingAndDisablingStops()
    {
        var (world, s) = Setup(loop: true, pitch: 1f);
        var empty = new SceneObject(world, "Empty").AddComponent<AudioSource>();
        // Turned off so that the explicit call below is the only thing that could start the
        // source.
        empty.PlayOnStart = false;
        empty.Play();
        Assert.False(empty.IsPlaying);
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play(); // an inactive source cannot start
        Assert.False(s.IsPlaying);
        // Reactivating first separates the two causes: from here on only the disabled component
        // can block playback.
        s.SceneObject.SetActive(true);
        s.Enabled = false;
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void MixerVolumeAppliesToEverySourceRoutedToIt()
    {
        var (world, s) = Setup(loop: true, pitch: 1f);
        var mixer = new AudioMixer();
        s.Output = mixer;
        s.Volume = 0.5f;
        mixer.SetFloat(AudioMixer.VolumeParameter, -20f);
        // Volume 0.5 times the mixer's gain of 0.1 at -20 dB. The master is not part of this
        // value; it only enters the heard volume below, where -6 dB multiplies it by 0.501187.
        Assert.Equal(0.05f, s.EffectiveVolume, 4);
        world.GetSystem<SoundSystem>().Master.SetFloat("Volume", -6f);
        Assert.Equal(0.05f * 0.501187f, world.GetSystem<SoundSystem>().HeardVolume(s), 4);
        s.Mute = true;
        Assert.Equal(0f, s.EffectiveVolume);
    }
}
