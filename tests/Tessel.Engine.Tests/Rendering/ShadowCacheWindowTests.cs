/*
 * Measures the brightness of two ground points in a real window while the scene changes under a
 * fixed camera. Step acts at frames 20, 40, 60 and 80: it first records the result of the previous
 * change through Take, then, except at the last, makes the next change. The gaps of 20 frames give
 * the renderer time to follow. The comparisons run after the host ends and use ratios, so they do
 * not depend on exact light values.
 */
using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Core;
using Tessel.Engine.Platform;
using Tessel.Engine.Rendering;
using Xunit;
using Color = Tessel.Engine.Rendering.Color;
using Material = Tessel.Engine.Rendering.Material;
using Mesh = Tessel.Engine.Rendering.Mesh;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>
/// The static shadows are drawn once and reused while the view stands still; these check that the picture still
/// follows what changes under a standing camera: a static caster added, the sun turned, a moving caster moved.
/// </summary>
[Collection(WindowCollection.Name)]
public class ShadowCacheWindowTests
{
    private static readonly Vector3 Spot = Vector3.Zero;

    private static readonly Vector3 Aside = new(6f, 0f, 0f);

    /// <summary>
    /// Gives the unit direction in which the sunlight travels, always downwards. Heading 0 gives
    /// about (0, -0.86, 0.51), and 180 flips the Z part.
    /// </summary>
    private static Vector3 SunFrom(float headingDegrees)
    {
        float h = headingDegrees * MathF.PI / 180f;
        return Vector3.Normalize(new Vector3(MathF.Sin(h) * 0.6f, -1f, MathF.Cos(h) * 0.6f));
    }

    [WindowFact]
    public void CachedShadowsFollowAnAddedStaticCasterTheSunAndAMovingCaster()
    {
        var world = TestWorld.Create(new WorldOptions { Platform = new WindowPlatform(new WindowOptions { Width = 960, Height = 540, Title = "Tessel test" }), Seed = 1 });
        Light sun = null!;
        Camera cam = null!;
        MeshRenderer mover = null!;
        using (world.Build())
        {
            var ground = Renderer(world, "Ground", Primitives.Plane(200f, 200f, 4), new Vector3(0f, 0f, 0f), isStatic: true);
            // The ground only receives shadows, so both points start fully lit.
            ground.CastShadows = false;
            // Static clutter far off, so the cache has something of its own to hold.
            for (int i = 0; i < 10; i++) Renderer(world, "Block", Primitives.Box(3f), new Vector3(-30f + (i * 6f), 1.5f, 30f), isStatic: true);
            sun = new SceneObject(world, "Sun").AddComponent<Light>();
            sun.Shadows = LightShadows.Soft;
            sun.Transform.LookAt(SunFrom(180f));
            var camObj = new SceneObject(world, "Camera") { Tag = Camera.MainCameraTag };
            cam = camObj.AddComponent<Camera>();
            camObj.Transform.Position = new Vector3(0f, 14f, -14f);
            camObj.Transform.LookAt(Vector3.Zero);
            // The mover starts 40 units further along Z than the place where it would shade Aside,
            // so the first picture shows that point in the open.
            mover = Renderer(world, "Mover", Primitives.Box(2f), Aside - (SunFrom(180f) * 3f) + new Vector3(0f, 0f, 40f), isStatic: false);
        }

        var light = new Dictionary<string, (float Spot, float Aside)>();
        int frame = 0;
        void Step(World w)
        {
            frame++;
            switch (frame)
            {
                case 20:
                    light["before"] = Take(w, cam);
                    // Going back 3 units against the light puts the box at about (0, 2.57, 1.54),
                    // so its shadow falls on Spot. It lies behind Spot as seen from the camera and
                    // does not cover it.
                    using (w.Enter()) Renderer(w, "Added", Primitives.Box(2f), Spot - (SunFrom(180f) * 3f), isStatic: true);
                    break;
                case 40:
                    light["added"] = Take(w, cam);
                    // The light now leans towards +Z, which moves the middle of the shadow from z
                    // 0 to about z 3.1.
                    sun.Transform.LookAt(SunFrom(0f)); // the added box now throws its shadow away from the spot
                    break;
                case 60:
                    light["turned"] = Take(w, cam);
                    sun.Transform.LookAt(SunFrom(180f));
                    // The sun and the mover change together, so the next picture checks the static
                    // shadow on Spot and the moving one on Aside at once.
                    mover.Transform.Position = Aside - (SunFrom(180f) * 3f);
                    break;
                case 80:
                    light["moved"] = Take(w, cam);
                    break;
            }
        }

        // Frame 80 takes the last picture, so fewer frames would leave "moved" missing and the
        // lookup below would throw.
        var host = new GameHost(world, new HostOptions { Frames = 81, FixedFrameTime = 1f / 60f });
        host.AfterFrameDrawn += Step;
        host.Run();

        var before = light["before"];
        Assert.True(light["added"].Spot < before.Spot * 0.8f, $"the added static box should shade the spot: {light["added"].Spot} against {before.Spot} before");
        Assert.True(light["turned"].Spot > light["added"].Spot * 1.2f, $"with the sun turned the spot should be lit again: {light["turned"].Spot} against {light["added"].Spot}");
        Assert.True(light["moved"].Spot < before.Spot * 0.8f, $"with the sun back the spot should be shaded again: {light["moved"].Spot}");
        Assert.True(light["moved"].Aside < before.Aside * 0.8f, $"the moved box should shade its new place: {light["moved"].Aside} against {before.Aside} before");
    }

    private static MeshRenderer Renderer(World world, string name, Mesh mesh, Vector3 at, bool isStatic)
    {
        var o = new SceneObject(world, name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.IsStatic = isStatic;
        r.Mesh = mesh;
        r.SharedMaterial = new Material(Color.FromBytes(200, 200, 200), name);
        return r;
    }

    private static (float Spot, float Aside) Take(World world, Camera cam)
    {
        // Draw calls still waiting in the batch must reach the screen before it is copied.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        // The image is unmanaged, so it is released even if reading a pixel throws.
        try
        {
            return (Light(img, cam, Spot), Light(img, cam, Aside));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Mean brightness of the 5x5 pixels where a ground point shows.</summary>
    private static float Light(Image img, Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p);
        float sum = 0;
        int n = 0;
        for (int dy = -2; dy <= 2; dy++)
        {
            for (int dx = -2; dx <= 2; dx++)
            {
                // Near an edge the clamp repeats border pixels, so the mean is still taken over 25
                // samples.
                int x = Math.Clamp((int)s.X + dx, 0, img.Width - 1), y = Math.Clamp((int)s.Y + dy, 0, img.Height - 1);
                var c = Raylib.GetImageColor(img, x, y);
                sum += (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);
                n++;
            }
        }

        // The three weights add up to 1, so dividing by 255 gives a brightness from 0 to 1.
        return sum / n / 255f;
    }
}
