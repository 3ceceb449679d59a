/*
 * Places a leaning object over flat ground, draws one frame and inspects the spot that BlobShadow
 * leaves beneath it. The cases vary the quality level, the height above the ground and the
 * distance from the camera. Where a spot is expected, its position, tilt, heading and opacity are
 * checked; elsewhere it is enough that it is missing or inactive.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;
using Xunit;

namespace Tessel.Engine.Tests.Rendering;

public class BlobShadowTests
{
    // Only where moving renderers throw no real shadow, under the object, fading with height, gone out of reach.
    [Theory]
    [InlineData(2, 0.3f, 0f, true)]
    [InlineData(0, 0.3f, 0f, false)]
    [InlineData(1, 0.3f, 0f, false)]
    [InlineData(2, 2f, 0f, true)]
    [InlineData(2, 9f, 0f, false)]
    [InlineData(2, 0.3f, 70f, false)]
    public void TheSpotLiesOnTheGroundUnderTheObjectOnlyWhereItIsNeeded(int level, float height, float away, bool shown)
    {
        using var world = TestWorld.Create();
        var render = world.GetSystem<RenderSystem>();
        render.Quality.SetLevel(level);
        BlobShadow blob;
        using (world.Build())
        {
            var ground = new SceneObject(world, "Ground");
            // The box is 1 high and centred at 1.5, so its top is at 2, the base for the object's
            // height and the spot's Y. It reaches 150 along Z, so at 70 there is still ground
            // below and the spot is hidden for its distance, not for lack of a surface.
            ground.Transform.Position = new Vector3(0f, 1.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);
            var cam = new SceneObject(world, "Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 4f, -6f);
            var bike = new SceneObject(world, "Bike") { Layer = Layers.MyBike };
            bike.Transform.Position = new Vector3(0f, 2f + height, away);
            // The right-hand rotation applies first: the object leans 0.4 rad about its forward
            // axis, then turns 0.5 rad. The lean leaves the heading as it was, so both can be
            // checked apart.
            bike.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
            bike.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 2f); // its own collider never takes the spot
            blob = bike.AddComponent<BlobShadow>();
            blob.Size = new Vector2(0.8f, 2f);
        }

        world.Frame(1f / 60f);
        var spot = blob.SpotRenderer;
        Assert.Equal(shown, spot is not null && spot.SceneObject.ActiveInHierarchy);
        if (!shown) return;
        var p = spot!.Transform.Position;
        Assert.InRange(p.Y, 2.01f, 2.05f); // just over the ground's top
        // The spot lies straight below in world space. Cast along the leaning object's own down
        // axis from a height of 2, it would land about 2 * tan(0.4) = 0.85 to the side. A spot
        // that copied the lean would likewise fail the next check, with cos(0.4), about 0.92.
        Assert.InRange(Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(0f, 0f, away)), 0f, 0.01f);
        // Flat on the ground whatever the lean, along the heading.
        Assert.InRange(Vector3.Dot(spot.Transform.Up, Vector3.UnitY), 0.999f, 1.001f);
        var heading = blob.Transform.Forward with { Y = 0f };
        Assert.InRange(Vector3.Dot(Vector3.Normalize(spot.Transform.Forward with { Y = 0f }), Vector3.Normalize(heading)), 0.999f, 1.001f);
        // The limit on opacity is lower for the object at 2 than for the one at 0.3, which is how
        // the fade with height is checked.
        Assert.True(spot.SharedMaterial!.Color.A < (height > 1f ? 0.5f : 0.56f));
    }
}
