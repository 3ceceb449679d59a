/*
 * Renders red boxes on a blue background in a real window and reads the screen back at three
 * quality levels. Step runs after each drawn frame; on every tenth it samples the pixel where each
 * box centre projects, files the result under the current level and moves to the next one. The
 * assertions run once the host has finished, on what Step collected in seen.
 */
using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Core;
using Tessel.Engine.Platform;
using Tessel.Engine.Rendering;
using Xunit;
using Color = Tessel.Engine.Rendering.Color;
using Material = Tessel.Engine.Rendering.Material;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>A level that draws the 3D view smaller stretches it over the whole window: things stay where they project.</summary>
[Collection(WindowCollection.Name)]
public class RenderScaleWindowTests
{
    [WindowFact]
    public void EveryLevelShowsABoxWhereItProjectsInTheWholeWindow()
    {
        var world = TestWorld.Create(new WorldOptions { Platform = new WindowPlatform(new WindowOptions { Width = 960, Height = 540, Title = "Tessel test" }), Seed = 1 });
        var render = world.GetSystem<RenderSystem>();
        Camera cam = null!;
        var boxes = new List<Vector3>();
        using (world.Build())
        {
            var camObj = new SceneObject(world, "Camera") { Tag = Camera.MainCameraTag };
            cam = camObj.AddComponent<Camera>();
            camObj.Transform.Position = new Vector3(0f, 0f, -10f);
            // Blue makes a miss visible: a pixel beside a box has a high B and a low R.
            cam.BackgroundColor = Color.FromBytes(0, 0, 255);
            // One box near each corner of the view and one in the middle.
            foreach (var at in new[] { new Vector3(0, 0, 0), new Vector3(-4.5f, 2.4f, 0), new Vector3(4.5f, 2.4f, 0), new Vector3(-4.5f, -2.4f, 0), new Vector3(4.5f, -2.4f, 0) })
            {
                var o = new SceneObject(world, "Box");
                o.Transform.Position = at;
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = Primitives.Box(0.8f);
                r.SharedMaterial = new Material(Color.FromBytes(255, 0, 0), "Red") { Unlit = true };
                boxes.Add(at);
            }

            // A half-transparent red pane in front of the middle box: blended in the view, never letting the
            // window's own clear colour through.
            var pane = new SceneObject(world, "Pane");
            pane.Transform.Position = new Vector3(0f, 0f, -1f);
            var pr = pane.AddComponent<MeshRenderer>();
            pr.Mesh = Primitives.Box(new Vector3(1.5f, 1.5f, 0.05f));
            pr.SharedMaterial = new Material(Color.FromBytes(255, 0, 0).WithAlpha(0.5f), "Pane") { Unlit = true, Transparent = true };
        }

        var seen = new Dictionary<int, List<(byte R, byte B)>>();
        int frame = 0;
        void Step(World w)
        {
            frame++;
            // Frames 10, 20 and 30 give levels 0, 1 and 2, while frame 40 gives 3 and is skipped.
            // The frames between captures let a new level take effect before it is read.
            int level = (frame / 10) - 1;
            if (frame % 10 == 0 && level is >= 0 and < 3)
            {
                // Raylib batches its draw calls, so pending ones must be flushed or the screenshot
                // could lack them.
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                seen[render.Quality.Level] = [.. boxes.Select(b => Pixel(img, cam.WorldToScreenPoint(b)))];
                // The image lives in unmanaged memory that the garbage collector does not free.
                Raylib.UnloadImage(img);
                render.Quality.SetLevel(level + 1);
            }
        }

        var host = new GameHost(world, new HostOptions { Frames = 41, FixedFrameTime = 1f / 60f });
        host.AfterFrameDrawn += Step;
        host.Run();

        // Without a level that renders below full size the test would pass without checking any
        // stretching.
        Assert.Contains(render.Quality.Levels, l => l.RenderScale < 1f);
        foreach (var (level, pixels) in seen)
        {
            // The middle box is seen through the pane, and red blended over red must stay red.
            foreach (var (r, b) in pixels) Assert.True(r > 200 && b < 30, $"level {level}: a box should show red where it projects, saw R={r} B={b}");
        }

        Assert.Equal(3, seen.Count);
    }

    private static (byte R, byte B) Pixel(Image img, Vector3 screen)
    {
        // Clamping keeps a point that projects just outside the window readable as its nearest
        // edge pixel.
        int x = Math.Clamp((int)screen.X, 0, img.Width - 1), y = Math.Clamp((int)screen.Y, 0, img.Height - 1);
        var c = Raylib.GetImageColor(img, x, y);
        return (c.R, c.B);
    }
}
