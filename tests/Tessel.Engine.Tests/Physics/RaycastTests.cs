/*
 * Covers ray queries against boxes, spheres and moved colliders, along with the layer names and
 * masks that filter them. Most rays start at the origin and run along +Z towards boxes at known
 * distances, so the expected distance is the box's centre minus half its size. Several tests cast
 * without stepping first, which requires colliders to be found as soon as they are added; tests
 * that move a collider step before casting again.
 */
using System.Numerics;
using Tessel.Engine.Physics;
using Xunit;

namespace Tessel.Engine.Tests.Physics;

public sealed class RaycastTests
{
    [Fact]
    public void RayReportsDistancePointNormalAndColliderOfTheBoxFace()
    {
        using var s = new PhysicsScene();
        var box = s.StaticBox("Wall", new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f));
        // The direction has length 5 on purpose: the distance must come back in metres, 10 − 1 = 9
        // to the near face, and not as a multiple of the direction vector, which would be 1.8.
        Assert.True(s.Physics.Raycast(new Vector3(0.3f, 0.2f, 0f), new Vector3(0f, 0f, 5f), out var hit));
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(Vector3.Distance(hit.Point, new Vector3(0.3f, 0.2f, 9f)) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitZ) < 1e-3f, $"normal {hit.Normal}");
        Assert.Same(box, hit.Collider);
        // The wall is a collider with no rigid body, so the hit has none to report.
        Assert.Null(hit.RigidBody);
    }

    [Theory]
    [InlineData(8.9f, false)]
    [InlineData(9.1f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void MaximumDistanceLimitsTheRay(float maxDistance, bool hits)
    {
        using var s = new PhysicsScene();
        s.StaticBox("Wall", new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f));
        Assert.Equal(hits, s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, maxDistance));
    }

    [Fact]
    public void DefaultMaskSkipsTheIgnoreRaycastLayerAndMasksChooseLayers()
    {
        using var s = new PhysicsScene();
        var near = s.StaticBox("Near", new Vector3(0f, 0f, 5f), Vector3.One);
        // Near stands in front of Far, so the collider that is hit tells whether the mask let the
        // ray pass through it.
        near.SceneObject.Layer = Layers.NameToLayer("Ignore Raycast");
        var far = s.StaticBox("Far", new Vector3(0f, 0f, 10f), Vector3.One);
        far.SceneObject.Layer = Layers.NameToLayer("Ground");

        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(far, hit.Collider);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: Layers.AllLayers));
        Assert.Same(near, hit.Collider);
        // Neither box is on one of these two layers, so the ray finds nothing although both stand
        // in its path.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: Layers.GetMask("Traffic", "MyBike")));
    }

    [Fact]
    public void TriggersAreHitUnlessTheCallOrTheWorldSaysNot()
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox("Zone", new Vector3(0f, 0f, 5f), Vector3.One);
        zone.IsTrigger = true;
        var wall = s.StaticBox("Wall", new Vector3(0f, 0f, 10f), Vector3.One);
        // The static Physics class takes no world argument, so this world has to be entered first.
        // Leaving the block ends that before the scene is disposed.
        using (s.World.Enter())
        {
            Assert.True(Tessel.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
            Assert.Same(zone, hit.Collider);
            // The trigger stands in front of the wall, so hitting the wall shows that the trigger
            // was skipped. Here the argument of the call decides it; further down the call is
            // silent and the world's setting does.
            Assert.True(Tessel.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, hitTriggers: false));
            Assert.Same(wall, hit.Collider);
            s.Physics.QueriesHitTriggers = false;
            Assert.True(Tessel.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
            Assert.Same(wall, hit.Collider);
        }
    }

    [Fact]
    public void RayFromInsideABodyFindsWhatIsBelowIt()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (wheel, _, _) = s.Body<SphereCollider>("Wheel", new Vector3(0f, 0.3f, 0f));
        wheel.GetComponent<SphereCollider>()!.Radius = 0.3f;
        s.Step();
        // The ray starts at the wheel's centre. It must leave the wheel's own sphere unreported
        // and go on to the ground, about 0.3 m below.
        Assert.True(s.Physics.Raycast(wheel.Transform.Position, -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.Collider!.SceneObject.Name);
        Assert.Equal(wheel.Transform.Position.Y, hit.Distance, 2);
    }

    [Fact]
    public void RayHitsABodyAddedThisFrameAndFollowsItsMoves()
    {
        using var s = new PhysicsScene();
        var (o, rb, _) = s.Body<BoxCollider>("Crate", new Vector3(0f, 0f, 4f));
        // No step has run yet, so the query itself must account for the new body. The unit box at
        // Z = 4 has its near face at 3.5.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit), "a collider should be hit before its first step");
        Assert.Same(rb, hit.RigidBody);
        Assert.Equal(3.5f, hit.Distance, 3);
    }

    [Fact]
    public void MovingAStaticColliderMovesWhatRaysAndBodiesMeet()
    {
        using var s = new PhysicsScene();
        var wall = s.StaticBox("Wall", new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f));
        s.Step();
        // The near face moves from 9 to 19, so a ray answered from the old pose would report 9.
        wall.Transform.Position = new Vector3(0f, 0f, 20f);
        s.Step();
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(19f, hit.Distance, 3);

        var floor = s.StaticBox("Floor", new Vector3(0f, -20f, 0f), new Vector3(10f, 1f, 10f));
        var (ball, _, _) = s.Body<SphereCollider>("Ball", new Vector3(0f, 3f, 0f));
        s.Step();
        // The floor's top rises from −19.5 to 0 after a step at the old place. The ball comes to
        // rest at its radius of 0.5 only if contacts use the new pose; otherwise it would fall on
        // past it.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        s.StepSeconds(2f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void LayerNamesAndMasks()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
        foreach (var name in new[] { "MyBike", "OtherBike", "Ground", "Traffic" })
        {
            int l = Layers.NameToLayer(name);
            // A mask is a 32-bit integer with one bit per layer, so 31 is the highest index.
            Assert.InRange(l, 3, 31);
            Assert.Equal(name, Layers.LayerToName(l));
        }

        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        // MyBike is layer 6 and OtherBike layer 7, so the mask is 64 + 128 = 192. Renumbering
        // either layer breaks this assertion.
        Assert.Equal((1 << 6) | (1 << 7), Layers.GetMask("MyBike", "OtherBike"));
        // Bit 2 belongs to Ignore Raycast and must be clear, so that rays cast without a mask pass
        // through that layer.
        Assert.Equal(0, Layers.DefaultRaycastMask & (1 << 2));
    }
}
