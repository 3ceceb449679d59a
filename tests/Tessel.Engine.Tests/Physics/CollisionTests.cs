/*
 * Tests which bodies collide, which pass through and what trigger volumes report, by running small
 * scenes and reading positions or event logs. HeadOn builds a shared setup, two spheres flying at
 * each other without gravity, for the tests that leave the pair alone, ignore it directly or
 * ignore it by layer. The trigger tests attach a TriggerLog to one side and compare its whole
 * event list, so a missing, repeated or misordered event fails. Many expected values follow from
 * size, speed and simulated time, so changing one of these means working the numbers out again.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Xunit;

namespace Tessel.Engine.Tests.Physics;

/// <summary>Who touches whom: ignored pairs, the layer matrix and trigger volumes.</summary>
public sealed class CollisionTests
{
    /// <summary>
    /// The spheres have radius 0.5, so their surfaces start 3 apart and close at 8 a second: they
    /// meet after 0.375 s with centres at -0.5 and 0.5. Without a collision each travels 6 units in
    /// the 1.5 s the tests run, ending at 4 and -4.
    /// </summary>
    private static (RigidBody A, RigidBody B, SphereCollider Ca, SphereCollider Cb) HeadOn(PhysicsScene s)
    {
        s.Physics.Gravity = Vector3.Zero;
        var (_, a, ca) = s.Body<SphereCollider>("A", new Vector3(-2f, 0f, 0f));
        var (_, b, cb) = s.Body<SphereCollider>("B", new Vector3(2f, 0f, 0f));
        a.Velocity = new Vector3(4f, 0f, 0f);
        b.Velocity = new Vector3(-4f, 0f, 0f);
        return (a, b, ca, cb);
    }

    [Fact]
    public void SpheresOnACollisionCourseBounceApart()
    {
        using var s = new PhysicsScene();
        var (a, b, _, _) = HeadOn(s);
        s.StepSeconds(1.5f);
        // Contact comes with the centres 0.5 from the origin; 0.4 tolerates a little overlap and
        // still proves that neither sphere crossed.
        Assert.True(a.Position.X < -0.4f && b.Position.X > 0.4f, $"they should have stopped each other, A at {a.Position.X:F2}, B at {b.Position.X:F2}");
    }

    [Theory]
    [InlineData("pair")]
    [InlineData("layers")]
    public void IgnoredSpheresPassThroughEachOther(string how)
    {
        using var s = new PhysicsScene();
        var (a, b, ca, cb) = HeadOn(s);
        if (how == "pair")
        {
            // The full name is needed because a bare Physics here means the namespace
            // Tessel.Engine.Tests.Physics. The next check swaps the colliders, since an ignored
            // pair has no order, and asks the scene's own physics, so the static call must have
            // acted on this scene.
            Tessel.Engine.Physics.Physics.IgnoreCollision(ca, cb);
            Assert.True(s.Physics.GetIgnoreCollision(cb, ca));
        }
        else
        {
            // Layers are set before the first step, so the spheres do not meet under their default
            // ones.
            ca.SceneObject.Layer = Layers.MyBike;
            cb.SceneObject.Layer = Layers.Traffic;
            s.Physics.IgnoreLayerCollision(Layers.MyBike, Layers.Traffic);
        }

        s.StepSeconds(1.5f);
        Assert.True(a.Position.X > 3f && b.Position.X < -3f, $"they should have passed through, A at {a.Position.X:F2}, B at {b.Position.X:F2}");
    }

    [Fact]
    public void IgnoringAPairThatAlreadyTouchesLetsItThroughAtOnce()
    {
        using var s = new PhysicsScene();
        // The floor's top is at 0.5 and the crate's half height is 0.5, so the crate starts and
        // rests at Y = 1.
        var floor = s.StaticBox("Floor", Vector3.Zero, new Vector3(4f, 1f, 4f));
        var (crate, _, box) = s.Body<BoxCollider>("Crate", new Vector3(0f, 1f, 0f));
        s.StepSeconds(1f);
        Assert.Equal(1f, crate.Transform.Position.Y, 1);
        // The crate is already resting on the floor, so the existing contact has to go and the
        // body has to start moving again. To end below 0 it must fall more than 1 unit in half a
        // second.
        s.Physics.IgnoreCollision(box, floor);
        s.StepSeconds(0.5f);
        Assert.True(crate.Transform.Position.Y < 0f, $"the crate should have dropped through the floor, is at {crate.Transform.Position.Y:F2}");
    }

    [Fact]
    public void DisablingAColliderLetsBodiesThroughAndEnablingBringsItBack()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var (o, rb, _) = s.Body<SphereCollider>("Ball", new Vector3(0f, 0.5f, 0f));
        s.StepSeconds(0.5f);
        Assert.Equal(0.5f, o.Transform.Position.Y, 1);
        ground.Enabled = false;
        s.StepSeconds(0.5f);
        Assert.True(o.Transform.Position.Y < -0.5f, "with the ground disabled the ball should fall");
        // The ball is lifted and its fall stopped before the ground returns; otherwise it would be
        // below the surface and moving down when the collider comes back.
        rb.Position = new Vector3(0f, 2f, 0f);
        rb.Velocity = Vector3.Zero;
        ground.Enabled = true;
        s.StepSeconds(1.5f);
        Assert.Equal(0.5f, o.Transform.Position.Y, 1);
    }

    [Fact]
    public void BodyPassingThroughTwoOverlappingTriggersEntersAndLeavesEachOnce()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        // On X the first box spans -1 to 1 and the second 0.5 to 2.5. The ball, radius 0.5 at
        // speed 4, touches the first at 0.625 s and the second at 1 s, and leaves them at 1.375 s
        // and 1.75 s.
        var first = s.StaticBox("First", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f));
        var second = s.StaticBox("Second", new Vector3(1.5f, 0f, 0f), new Vector3(2f, 2f, 2f));
        first.IsTrigger = second.IsTrigger = true;
        var (ball, rb, _) = s.Body<SphereCollider>("Ball", new Vector3(-4f, 0f, 0f));
        ball.Tag = "Player";
        var log = ball.AddComponent<TriggerLog>();
        // Events are watched from both sides: the log on the ball names the boxes, while these
        // handlers on the first box see the ball's tag.
        var seenByFirst = new List<string>();
        first.TriggerEntered += c => seenByFirst.Add("enter " + c.Tag);
        first.TriggerExited += c => seenByFirst.Add("exit " + c.Tag);
        rb.Velocity = new Vector3(4f, 0f, 0f);
        s.StepSeconds(0.75f); // front at -0.5: inside the first volume only
        Assert.Equal(["enter First"], log.Events);
        s.StepSeconds(0.5f);  // centre at 1: inside both
        Assert.Equal(["enter First", "enter Second"], log.Events);
        s.StepSeconds(2f);    // gone past both
        Assert.Equal(["enter First", "enter Second", "exit First", "exit Second"], log.Events);
        Assert.Equal(["enter Player", "exit Player"], seenByFirst);
        Assert.True(rb.Velocity.X > 3.9f, "a trigger should not slow the ball");
    }

    [Fact]
    public void BodyRestingInATriggerStaysInsideWhileAsleep()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var zone = s.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        zone.IsTrigger = true;
        var (ball, rb, _) = s.Body<SphereCollider>("Ball", new Vector3(0f, 0.5f, 0f));
        var log = ball.AddComponent<TriggerLog>();
        // Long enough for the ball to fall asleep. A sleeping body must still count as inside: an
        // exit or a second enter would lengthen the list.
        s.StepSeconds(4f);
        Assert.True(rb.IsSleeping, "the ball should have gone to sleep");
        Assert.Equal(["enter Zone"], log.Events);
    }

    [Fact]
    public void DisablingAColliderInsideATriggerReportsItsExit()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var zone = s.StaticBox("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f));
        zone.IsTrigger = true;
        // The ball starts inside the zone and does not cross its boundary, so the enter has to
        // come from overlap alone.
        var (ball, _, collider) = s.Body<SphereCollider>("Ball", Vector3.Zero);
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        s.Step(2);
        // The exit must be reported within the single step that follows, although the ball has not
        // moved and its collider no longer takes part.
        collider.Enabled = false;
        s.Step();
        Assert.Equal(["enter Ball", "exit Ball"], log.Events);
    }

    /// <summary>
    /// Records the other collider's object name in order of arrival, so it works on the moving body
    /// as well as on the trigger.
    /// </summary>
    private sealed class TriggerLog : Component, ITriggerHandler
    {
        public List<string> Events { get; } = [];

        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.SceneObject.Name);

        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.SceneObject.Name);
    }
}
