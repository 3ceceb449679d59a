/*
 * Tests the small components that tie an AudioSource to an event: a body coming to rest, a trigger
 * touching ground, a button held down and a button clicked. A test builds its component on a fresh
 * object, runs a frame so that it starts, then changes the body or calls the handler directly and
 * reads IsPlaying. Clip lengths are picked against the 0.05 s frame, since whether a clip has run
 * out, repeats or was cut short can be told only by comparing the two.
 */
using System.Numerics;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Tests.Equipment;

public sealed class SoundEffectTests : IDisposable
{
    private const float Dt = 0.05f;
    private readonly World world = TestWorld.Create();

    private static AudioSource Source(SceneObject o, float seconds = 1f, bool loop = false)
    {
        var s = o.AddComponent<AudioSource>();
        // The sample count sets the length, at 44100 samples a second: 0.1 s gives 4410 samples,
        // which is two frames.
        s.Clip = new AudioClip("Clip", new float[(int)(44100 * seconds)]);
        s.Loop = loop;
        s.PlayOnStart = false;
        return s;
    }

    [Fact]
    public void A_body_coming_to_rest_plays_its_sound_once_at_the_set_volume_and_stops_when_it_moves()
    {
        ObjectSound sound;
        RigidBody body;
        using (world.Build())
        {
            var o = new SceneObject(world, "Crate");
            body = o.AddComponent<RigidBody>();
            // Without gravity the crate moves just as the test sets its velocity, so falling
            // cannot be mistaken for motion that stops the sound.
            body.UseGravity = false;
            o.AddComponent<BoxCollider>();
            sound = o.AddComponent<ObjectSound>();
            sound.objectRigidbody = body;
            sound.objectAudioSource = Source(o, seconds: 0.1f);
        }

        body.Velocity = new Vector3(2f, 0f, 0f);

        world.Frame(Dt);
        Assert.False(sound.objectAudioSource!.IsPlaying);
        body.Velocity = Vector3.Zero;
        world.Frame(Dt);
        Assert.True(sound.objectAudioSource.IsPlaying);
        Assert.Equal(0.5f, sound.objectAudioSource.Volume);
        // Ten frames are 0.5 s, five times the clip's length, so a component that started the clip
        // again at rest would be caught playing.
        for (int i = 0; i < 10; i++) world.Frame(Dt);
        Assert.False(sound.objectAudioSource.IsPlaying, "played once, not again while at rest");
        // Started by hand because the clip has already run out; otherwise the stop on moving would
        // have nothing to stop.
        sound.objectAudioSource.Play();
        body.Velocity = new Vector3(0.2f, 0f, 0f);
        world.Frame(Dt);
        Assert.False(sound.objectAudioSource.IsPlaying, "moving above 0.1 m/s stops it");
        Assert.False(sound.isObjectStopped);
    }

    [Fact]
    public void Touching_ground_plays_the_scrape_and_sparks_and_leaving_either_of_two_ground_pieces_stops_both()
    {
        ColliderSound sound;
        Collider groundA, groundB, wall;
        using (world.Build())
        {
            var o = new SceneObject(world, "Scrape");
            o.AddComponent<BoxCollider>().IsTrigger = true;
            o.AddComponent<AudioSource>();
            sound = o.AddComponent<ColliderSound>();
            sound.groundSound = new AudioClip("Scrape", new float[44100]);
            sound.particleSystem = o.AddComponent<ParticleSystem>();
            // Keeps the particles off at start, so that their playing later is due to the ground
            // contact.
            sound.particleSystem.PlayOnStart = false;
            groundA = new SceneObject(world, "A") { Tag = "Ground" }.AddComponent<BoxCollider>();
            groundB = new SceneObject(world, "B") { Tag = "Ground" }.AddComponent<BoxCollider>();
            wall = new SceneObject(world, "Wall").AddComponent<BoxCollider>();
        }

        world.Frame(Dt);
        Assert.Same(sound.groundSound, sound.audioSource!.Clip);
        Assert.False(sound.audioSource.IsPlaying, "nothing plays before ground is touched");
        // The trigger handlers are called directly with chosen colliders, so the result depends on
        // the tag alone and not on where the boxes lie.
        sound.OnTriggerEnter(wall);
        Assert.False(sound.audioSource.IsPlaying, "other tags are ignored");
        sound.OnTriggerEnter(groundA);
        sound.OnTriggerEnter(groundB);
        Assert.True(sound.audioSource.IsPlaying && sound.particleSystem!.IsPlaying);
        // B has been entered and not left, yet leaving A is enough to silence the scrape: contacts
        // are not counted.
        sound.OnTriggerExit(groundA);
        Assert.False(sound.audioSource.IsPlaying || sound.particleSystem.IsPlaying);
    }

    [Fact]
    public void A_held_button_repeats_its_clip_and_releasing_stops_it_mid_clip()
    {
        SoundAndDisableScriptButton button;
        using (world.Build())
        {
            var o = new SceneObject(world, "Horn");
            button = o.AddComponent<SoundAndDisableScriptButton>();
            button.audioSource = Source(o);
            button.audioClip = new AudioClip("Horn", new float[4410]);   // 0.1 s
        }

        world.Frame(Dt);
        // The event data is null, so this works only as long as the pointer handlers do not read
        // their argument.
        button.OnPointerDown(null!);
        // Seven frames last 0.35 s against a clip of 0.1 s, so the clip must be started again
        // several times to be playing in all of them.
        for (int i = 0; i < 7; i++)
        {
            world.Frame(Dt);
            Assert.True(button.audioSource!.IsPlaying, $"frame {i}: the clip repeats while held");
        }

        button.OnPointerUp(null!);
        world.Frame(Dt);
        Assert.False(button.audioSource!.IsPlaying);
    }

    [Fact]
    public void A_new_button_click_cuts_the_one_still_playing()
    {
        var o = new SceneObject(world, "Button");
        var sound = o.AddComponent<ButtonSound>();
        // Both clips last one second and no frame runs between the two clicks, so the press sound
        // can only have been stopped by the release call.
        sound.buttonPressSound = Source(o);
        sound.buttonReleaseSound = Source(o);
        world.Frame(Dt);
        sound.PlayButtonPressSound();
        Assert.Same(sound.buttonPressSound, sound.currentlyPlayingSound);
        sound.PlayButtonReleaseSound();
        Assert.False(sound.buttonPressSound.IsPlaying);
        Assert.True(sound.buttonReleaseSound.IsPlaying);
    }

    public void Dispose() => world.Dispose();
}
