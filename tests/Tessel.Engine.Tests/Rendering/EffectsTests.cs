/*
 * Covers three visual components on small worlds: the points of a LineRenderer, the life of
 * particles and the turning of a Billboard. The line is checked straight after each call, while
 * particles and the billboard depend on frames being run, so their tests advance the world with
 * fixed time steps.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.Tests.Core;
using Xunit;

namespace Tessel.Engine.Tests.Rendering;

public class EffectsTests
{
    [Fact]
    public void LineKeepsItsPointsAsTheCountChanges()
    {
        using var world = TestWorld.Create();
        var line = new SceneObject(world, "Cable").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(1, 2, 3));
        line.SetPosition(1, new Vector3(4, 5, 6));
        // Growing from 2 to 4 keeps the points already set and fills the new ones with zero. Valid
        // indices end at 3, so setting index 4 throws rather than growing the line.
        line.PositionCount = 4;
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(0));
        Assert.Equal(Vector3.Zero, line.GetPosition(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(4, Vector3.One));
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(10, 0, 0);
        // With world space off, a point is relative to the object: (1, 2, 3) moved by (10, 0, 0)
        // gives (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), line.WorldPosition(0));
    }

    [Fact]
    public void ParticlesEmitWhilePlayingAndDieAfterTheirLife()
    {
        using var world = TestWorld.Create();
        var ps = new SceneObject(world, "Dust").AddComponent<ParticleSystem>();
        ps.PlayOnStart = false;
        ps.EmissionRate = 10f;
        ps.StartLifetime = 0.5f;
        world.Frames(10, 0.1f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        world.Frames(3, 0.1f);
        Assert.True(ps.IsPlaying);
        // Ten per second over 0.3 s makes 3 particles; 2 is accepted because adding up 0.1 steps
        // may fall just short of the third.
        Assert.InRange(ps.ParticleCount, 2, 3);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.HasLiveParticles);
        // Stop ends only the emission. The living particles run out their 0.5 s, which these 0.8 s
        // cover.
        world.Frames(8, 0.1f);
        Assert.Equal(0, ps.ParticleCount);

        // Emit works on a stopped system and at once, without a frame in between.
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        Assert.All(ps.Particles, p => Assert.True(p.Velocity.Y > 0, "particles leave upwards along the object's up axis"));
    }

    [Fact]
    public void BillboardTurnsToFaceAwayFromTheDrawingCamera()
    {
        using var world = TestWorld.Create();
        var cam = new SceneObject(world, "Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -10);
        var plate = new SceneObject(world, "Plate");
        plate.Transform.Position = new Vector3(10, 1, 0);
        plate.AddComponent<Billboard>();
        world.Frame(1 / 60f);
        // From camera to plate is (10, -4, 10). The height is dropped so that the plate stays
        // upright, which leaves (10, 0, 10).
        var expected = Vector3.Normalize(new Vector3(10, 0, 10));
        Assert.True(Vector3.Distance(plate.Transform.Forward, expected) < 1e-3f, $"forward {plate.Transform.Forward} should point from the camera through the plate, level");
    }
}
