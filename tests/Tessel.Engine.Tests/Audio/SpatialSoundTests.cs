/*
 * Tests how loud, how far to the side and at what pitch a source is heard from the listening
 * camera. The setup places a camera at the origin and a looping source at a chosen point, starts
 * it and runs one frame, after which a test reads the results or moves something and steps again.
 * Falloff and Doppler shift are also called directly as pure functions, which keeps their expected
 * numbers independent of the world. Each test disposes the world that the setup hands over.
 */
using System.Numerics;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;
using Tessel.Engine.Tests.Core;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.Audio;

public class SpatialSoundTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A world with the main camera at the origin looking along +Z (right is +X) and one looping source.</summary>
    private static (World World, AudioSource Source, Camera Camera) Setup(Vector3 at, float near = 5f, float far = 100f)
    {
        var world = TestWorld.Create();
        var cam = new SceneObject(world, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var s = new SceneObject(world, "Speaker").AddComponent<AudioSource>();
        s.Transform.Position = at;
        s.Clip = new AudioClip("loop", new float[44100]);
        s.Loop = true;
        s.MinDistance = near;
        s.MaxDistance = far;
        s.Play();
        // Lets the world take in the source and camera positions before the caller reads pan and
        // gain.
        world.Frame(Dt);
        return (world, s, cam);
    }

    /// <summary>
    /// The gain is near/d × (far - d)/(far - near), held at 1 inside the near range and 0 beyond
    /// the far one. At 50 m that is 5/50 × 50/95 = 0.0526. Pan is the sine of the bearing, so 45°
    /// gives 0.7071 and both straight ahead and straight behind give 0.
    /// </summary>
    [Theory]
    // position of the source, expected gain, expected pan (camera at the origin facing +Z, near 5 m, far 100 m)
    [InlineData(0f, 0f, 3f, 1f, 0f)]             // inside the near range, straight ahead
    [InlineData(0f, 0f, 5f, 1f, 0f)]             // at the near range
    [InlineData(0f, 0f, 10f, 0.4737f, 0f)]       // 5/10 × (100−10)/95
    [InlineData(0f, 0f, -10f, 0.4737f, 0f)]      // behind: as loud, centred
    [InlineData(10f, 0f, 0f, 0.4737f, 1f)]       // hard right
    [InlineData(-10f, 0f, 0f, 0.4737f, -1f)]     // hard left
    [InlineData(20f, 0f, 20f, 0.1335f, 0.7071f)] // 45° to the right at 28.3 m
    [InlineData(0f, 0f, 50f, 0.0526f, 0f)]
    [InlineData(0f, 0f, 100f, 0f, 0f)]           // at the far range: silent
    [InlineData(0f, 0f, 300f, 0f, 0f)]
    public void ASourceIsHeardByItsDistanceAndBearingFromTheCamera(float x, float y, float z, float gain, float pan)
    {
        var (world, s, _) = Setup(new Vector3(x, y, z));
        using (world)
        {
            var sound = world.GetSystem<SoundSystem>();
            Assert.Equal(gain, sound.HeardVolume(s), 3);
            Assert.Equal(pan, s.Pan, 3);
        }
    }

    [Fact]
    public void TurningTheListenerMovesTheSoundToTheOtherEar()
    {
        var (world, s, cam) = Setup(new Vector3(10f, 0f, 0f));
        using (world)
        {
            Assert.Equal(1f, s.Pan, 3);
            // After a half turn the listener's right is -X, so the unmoved source at +X is now
            // hard left.
            cam.Transform.Rotation = Euler.ToQuaternion(0f, 180f, 0f);
            world.Frame(Dt);
            Assert.Equal(-1f, s.Pan, 3);
        }
    }

    [Fact]
    public void WithTheMainCameraOffTheDrawingCameraHears()
    {
        var (world, s, cam) = Setup(new Vector3(0f, 0f, 10f));
        using (world)
        {
            var first = new SceneObject(world, "First person").AddComponent<Camera>();
            first.Transform.Position = new Vector3(0f, 0f, 60f);
            cam.SceneObject.SetActive(false);
            world.Frame(Dt);
            // The second camera is at z = 60, 50 m from the source, for a gain of about 0.053.
            // Were the switched-off main camera still listening from 10 m, the gain would be
            // 0.474.
            Assert.Equal(SpatialSound.Gain(50f, 5f, 100f), s.SpatialGain, 4);
        }
    }

    [Fact]
    public void FlatSourcesAndSoundsWithoutAListenerAreHeardAsSet()
    {
        // At 80 m the falloff would leave only about 0.013 of the volume, so hearing the full 0.8
        // shows that distance was ignored.
        var (world, s, cam) = Setup(new Vector3(0f, 0f, 80f));
        using (world)
        {
            var sound = world.GetSystem<SoundSystem>();
            s.Volume = 0.8f;
            s.SpatialBlend = 0f;
            world.Frame(Dt);
            Assert.Equal(0.8f, sound.HeardVolume(s), 3);
            Assert.Equal(0f, s.Pan);

            // A UI sound (under a canvas) is flat whatever its blend.
            var canvas = UiFactory.Canvas(world, "UI");
            var click = new SceneObject("Click", canvas.Transform).AddComponent<AudioSource>();
            // A tenth of a second of samples, long enough to be still playing after the single
            // frame below.
            click.Clip = new AudioClip("click", new float[4410]);
            click.Play();
            world.Frame(Dt);
            Assert.Equal(1f, sound.HeardVolume(click), 3);

            // The source is fully spatial again, but with the camera off there is no listener to
            // measure from, so it is heard at its set volume and does not fall silent.
            s.SpatialBlend = 1f;
            cam.SceneObject.SetActive(false);
            world.Frame(Dt);
            Assert.Equal(0.8f, sound.HeardVolume(s), 3);
        }
    }

    [Fact]
    public void AnApproachingEngineSoundsHigherAndAReceedingOneLower()
    {
        // The arguments are listener position and velocity, source position and velocity, then the
        // strength of the effect. With sound at about 343 m/s, a source closing at 30 m/s is
        // raised by 343/313, about 1.096, and one leaving is lowered to 343/373, about 0.92. The
        // bounds sit just inside those ratios.
        Assert.True(SpatialSound.Doppler(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 50), new Vector3(0, 0, -30), 1f) > 1.08f);
        Assert.True(SpatialSound.Doppler(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 50), new Vector3(0, 0, 30), 1f) < 0.93f);
        Assert.Equal(1f, SpatialSound.Doppler(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 50), new Vector3(0, 0, -30), 0f));
        // Riding alongside at the same speed: no shift.
        Assert.Equal(1f, SpatialSound.Doppler(Vector3.Zero, new Vector3(0, 0, 20), new Vector3(0, 0, 50), new Vector3(0, 0, 20), 1f), 3);

        var (world, s, _) = Setup(new Vector3(0f, 0f, 60f), far: 200f);
        using (world)
        {
            s.DopplerLevel = 1f;
            for (int i = 0; i < 60; i++)
            {
                // Moves 0.5 m per frame, which is 30 m/s. The test sets no velocity, so the shift
                // has to come from the change in position. After 60 frames the source is at z =
                // 30, still ahead and approaching.
                s.Transform.Position += new Vector3(0f, 0f, -30f * Dt);
                world.Frame(Dt);
            }

            Assert.True(s.HeardPitch > 1.08f, $"approaching at 30 m/s the note should rise (pitch {s.HeardPitch})");
        }
    }
}
