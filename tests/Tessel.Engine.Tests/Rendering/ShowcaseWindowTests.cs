/*
 * Runs the showcase scene in a real window and compares two screenshots, one with the lamp lit and
 * one with it dark. Capture calls Take after frames 30 and 90; Take finds the sample points from
 * the live camera, sun and lamp and packs the averaged pixels into a Shot. The assertions then
 * compare the shots with each other and with the expected sky colour.
 */
using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Core;
using Tessel.Engine.Platform;
using Tessel.Engine.Rendering;
using Tessel.Engine.Rendering.Showcase;
using Xunit;
using Color = Tessel.Engine.Rendering.Color;

namespace Tessel.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class ShowcaseWindowTests
{
    /// <summary>
    /// Colours and brightness values run from 0 to 1; LampLit is the state of the scene itself, not
    /// read from pixels.
    /// </summary>
    private sealed record Shot(Color Sky, Color Ground, float LampLight, float ShadowLight, float OpenGroundLight, bool LampLit);

    [WindowFact]
    public void ShowcaseShowsSkyGroundShadowAndALampThatIsBrighterWhenLit()
    {
        var world = TestWorld.Create(new WorldOptions { Platform = new WindowPlatform(new WindowOptions { Title = "Tessel test" }), Seed = 1 });
        ShowcaseScene.Register(world.Scenes);
        world.Scenes.Load(ShowcaseScene.Name);
        var shots = new Dictionary<int, Shot>();
        int frame = 0;
        void Capture(World w)
        {
            frame++;
            // At 60 frames a second these fall near 0.5 s and 1.5 s, in the middle of a lit and a
            // dark second, away from the switch.
            if (frame is 30 or 90)
            {
                shots[frame] = Take(w);
            }
        }

        var host = new GameHost(world, new HostOptions { Frames = 91, FixedFrameTime = 1f / 60f });
        host.AfterFrameDrawn += Capture;
        host.Run();

        var lit = shots[30];
        var dark = shots[90];
        Assert.True(lit.LampLit && !dark.LampLit, "the lamp should be lit in second 0 and dark in second 1");
        Assert.True(Near(lit.Sky, Color.FromBytes(135, 190, 235)), $"sky colour expected in the top-right corner, got {lit.Sky}");
        Assert.True(lit.Ground.G > lit.Ground.R && lit.Ground.G > lit.Ground.B, $"green ground expected at the bottom, got {lit.Ground}");
        Assert.True(lit.LampLight > dark.LampLight + 0.25f, $"lit lamp {lit.LampLight} should be much brighter than dark {dark.LampLight}");
        Assert.True(lit.ShadowLight < lit.OpenGroundLight * 0.8f, $"ground in the sphere's shadow ({lit.ShadowLight}) should be darker than open ground ({lit.OpenGroundLight})");
    }

    private static Shot Take(World world)
    {
        // Flushes waiting draw calls so that the screenshot holds the full frame.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var render = world.GetSystem<RenderSystem>();
            var cam = render.ActiveCamera!;
            var size = render.ScreenSize;
            var sun = render.Sun!.Direction;
            var sphere = new Vector3(2.4f, 0.7f, 0.5f);
            // Follows the light from the sphere's centre down to y = 0. With a sun Y of -0.8 the
            // factor is 0.7 / 0.8 = 0.875. The sun must point downwards, or the factor turns
            // negative or infinite.
            var shadow = sphere + (sun * (sphere.Y / -sun.Y));
            // Three units along -Z lies outside the sphere's shadow but on the same ground, which
            // makes the two brightness values comparable.
            var open = shadow + new Vector3(0f, 0f, -3f);
            bool lampLit = world.FindObjectOfType<LampBlinker>()!.IsLit;
            return new Shot(
                Average(img, new Vector2(size.X - 20, 12)),
                Average(img, new Vector2(size.X / 2, size.Y - 12)),
                Light(Average(img, Screen(cam, ShowcaseScene.LampPosition))),
                Light(Average(img, Screen(cam, shadow))),
                Light(Average(img, Screen(cam, open))),
                lampLit);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static Vector2 Screen(Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Mean colour of the 5x5 pixels around a point.</summary>
    private static Color Average(Image img, Vector2 at)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        // Averaging 25 pixels evens out noise and smoothed edges that a single pixel could hit.
        for (int dy = -2; dy <= 2; dy++)
        {
            for (int dx = -2; dx <= 2; dx++)
            {
                int x = Math.Clamp((int)at.X + dx, 0, img.Width - 1), y = Math.Clamp((int)at.Y + dy, 0, img.Height - 1);
                var c = Raylib.GetImageColor(img, x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        }

        return new Color(r / n / 255f, g / n / 255f, b / n / 255f);
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and the result keeps the 0 to 1 range.
    /// </summary>
    private static float Light(Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    /// <summary>
    /// Each channel may differ by just under 0.06, about 15 steps of 255.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.06f && MathF.Abs(a.G - b.G) < 0.06f && MathF.Abs(a.B - b.B) < 0.06f;
}
