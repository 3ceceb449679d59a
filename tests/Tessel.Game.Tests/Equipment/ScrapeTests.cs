/*
 * Loads the track scene with bike 0 or 3 and checks how the two ColliderSound triggers on its
 * sides react to the ground. The test runs in two phases on one world: the bike first stands
 * through a settling time and neither side may report contact, then it is marked dislodged, tipped
 * over and left to the physics. After that, one side must report ground, play its sound and emit
 * particles, while the other emits none.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Game.Content;

namespace Tessel.Game.Tests.Equipment;

/// <summary>The real bikes on the track: their side triggers scrape only when the bike lies on its flank.</summary>
public sealed class ScrapeTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly World world = TestWorld.Create();

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void An_upright_bike_is_silent_and_one_on_its_flank_scrapes_on_that_side(int bike)
    {
        // Stored before the scene is registered and loaded, so that whatever reads the bike id
        // during the build finds this value.
        world.Settings.SetInt("IdBike", bike);
        world.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession: false));
        world.Scenes.Load(TrackScene.Name);
        // 90 frames of 1/60 s give 1.5 s of simulated time, so the silence is checked on a bike
        // that has had time to settle.
        for (int i = 0; i < 90; i++) world.Frame(Dt);
        var root = world.FindObjectOfType<TrackSession>()!.Bike!;
        var sides = root.GetComponentsInChildren<ColliderSound>();
        Assert.Equal(2, sides.Count);
        Assert.All(sides, s => Assert.False(s.isTouchingGround, $"{s.Name}: an upright bike should not scrape"));

        // Thrown off: the bike falls over to its right.
        using (world.Enter()) root.GetComponent<MotoStatus>()!.dislodged.Value = true;
        var rb = root.GetComponent<Tessel.Engine.Physics.RigidBody>()!;
        rb.Transform.Rotation = Euler.ToQuaternion(0f, 0f, 80f);
        rb.Transform.Position += new Vector3(0f, 0.1f, 0f);
        // Two simulated seconds let the body, tipped by 80 degrees and raised by 0.1, come down
        // before contact is read.
        for (int i = 0; i < 120; i++) world.Frame(Dt);
        var touching = sides.Where(s => s.isTouchingGround).Select(s => s.Name).ToList();
        Assert.True(touching.Count == 1, $"one side should touch the ground, got [{string.Join(",", touching)}] with the bike at {Euler.FromQuaternion(root.Transform.Rotation)}");
        var down = sides.Single(s => s.isTouchingGround);
        Assert.True(down.audioSource!.IsPlaying);
        // Sparks fly from that side, and only from it.
        Assert.True(down.particleSystem!.IsPlaying && down.particleSystem.ParticleCount > 0, $"{down.Name}: no sparks ({down.particleSystem.ParticleCount})");
        Assert.All(sides.Where(s => s != down), s => Assert.Equal(0, s.particleSystem!.ParticleCount));
    }

    public void Dispose() => world.Dispose();
}
