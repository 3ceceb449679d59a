/*
 * Checks the physics debug lines at two levels: the lines PhysicsSystem.DebugDraw hands to a sink,
 * and the count the overlay reports after a frame. The first test collects lines in Sink and tells
 * them apart by colour; the second reads only LinesDrawn.
 */
using System.Numerics;
using Tessel.Engine.Physics;
using Xunit;

namespace Tessel.Engine.Tests.Physics;

public sealed class DebugDrawTests
{
    [Fact]
    public void OutlinesLieOnTheirCollidersAndContactsAreDrawn()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (_, _, box) = s.Body<BoxCollider>("Crate", new Vector3(3f, 1f, 0f));
        box.Size = new Vector3(2f, 2f, 2f);
        s.StepSeconds(1f);
        var sink = new Sink();
        s.Physics.DebugDraw(sink, new Vector3(3f, 1f, 0f), radius: 0.5f);
        // The crate may be awake or asleep after its second of settling, so either colour counts
        // as its outline.
        var crate = sink.Lines.Where(l => l.Color == PhysicsSystem.DebugDynamicColor || l.Color == PhysicsSystem.DebugSleepingColor).ToList();
        Assert.NotEmpty(crate);
        // Centre (3, 1, 0) and size 2 put the crate at X 2 to 4 and Y 0 to 2, plus a small margin.
        Assert.All(crate, l => Assert.True(MathF.Abs(l.From.X - 3f) < 1.01f && l.From.Y > -0.02f && l.From.Y < 2.02f, $"{l.From} is off the crate"));
        Assert.Contains(sink.Lines, l => l.Color == PhysicsSystem.DebugContactColor);
    }

    private sealed class Sink : IPhysicsDebugSink
    {
        public List<(Vector3 From, Vector3 To, uint Color)> Lines { get; } = [];

        public void Line(Vector3 from, Vector3 to, uint color) => Lines.Add((from, to, color));
    }
}

public sealed class PhysicsDebugOverlayTests
{
    [Fact]
    public void OverlayDrawsCollidersInFrontOfTheCameraOnly()
    {
        using var s = new PhysicsScene();
        var cam = s.Object("Camera", Vector3.Zero);
        cam.AddComponent<Tessel.Engine.Rendering.Camera>();
        var overlay = s.World.GetSystem<PhysicsDebugOverlay>();
        s.StaticBox("Behind", new Vector3(0f, 0f, -10f), Vector3.One);
        s.Step();
        Assert.Equal(0, overlay.LinesDrawn);
        s.StaticBox("Ahead", new Vector3(0f, 0f, 10f), Vector3.One);
        s.Step();
        // Twelve is the number of edges of a box.
        Assert.True(overlay.LinesDrawn >= 12, $"a box ahead should be outlined, drew {overlay.LinesDrawn} lines");
    }
}
