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
        var crate = sink.Lines.Where(l => l.Color == PhysicsSystem.DebugDynamicColor || l.Color == PhysicsSystem.DebugSleepingColor).ToList();
        Assert.NotEmpty(crate);
        Assert.All(crate, l => Assert.True(MathF.Abs(l.From.X - 3f) < 1.01f && l.From.Y > -0.02f && l.From.Y < 2.02f, $"{l.From} is off the crate"));
        Assert.Contains(sink.Lines, l => l.Color == PhysicsSystem.DebugContactColor);
    }

    private sealed class Sink : IPhysicsDebugSink
    {
        public List<(Vector3 From, Vector3 To, uint Color)> Lines { get; } = [];

        public void Line(Vector3 from, Vector3 to, uint color) => Lines.Add((from, to, color));
    }
}
