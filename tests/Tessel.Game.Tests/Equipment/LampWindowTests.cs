/*
 * Draws the track in a real window and measures on screenshots whether lit lamps look brighter
 * than dark ones. The host runs 120 frames and calls Capture after each. Frame 60 gives the dark
 * shot and then switches the lamps on; the first later frame with both the indicator and the brake
 * lamp lit gives the second. Take saves a shot and finds the lamps on screen, Light turns the
 * pixels there into a number, and the test compares the two shots.
 */
using System.Numerics;
using KestrelScripts;
using Raylib_cs;
using Tessel.Engine.Core;
using Tessel.Engine.Platform;
using Tessel.Engine.Rendering;
using Tessel.Game.Content;
using Color = Tessel.Engine.Rendering.Color;
using Image = Raylib_cs.Image;
using Material = Tessel.Engine.Rendering.Material;

namespace Tessel.Game.Tests.Equipment;

/// <summary>Skips itself with the reason when no display is there (run under xvfb-run).</summary>
public sealed class LampWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor makes xUnit report the test as skipped with this reason,
    /// instead of letting it fail when the window opens.
    /// </summary>
    public LampWindowFactAttribute()
    {
        if (!DisplayCheck.IsAvailable(out string reason)) Skip = $"needs a display (run under xvfb-run): {reason}";
    }
}

public sealed class LampWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The track seen from behind the bike, lamps dark and then lit: indicators, brake lamp and siren glow.</summary>
    [LampWindowFact]
    public void The_lit_lamps_glow_on_the_track()
    {
        // The fixed seed here and the fixed frame time given to the host keep the two shots
        // comparable from run to run.
        var world = TestWorld.Create(new WorldOptions { Platform = new WindowPlatform(new WindowOptions { Title = "Tessel test" }), Seed = 1 });
        world.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession: false));
        world.Scenes.Load(TrackScene.Name);
        string folder = Path.Combine(Path.GetTempPath(), "tessel-lamps");
        Directory.CreateDirectory(folder);
        // Null means not measured yet. It keeps the lit shot to a single one and lets the end of
        // the test tell a missing shot from a dark lamp.
        float? dark = null, lit = null, tailDark = null, tailLit = null;
        int frame = 0;
        void Capture(World w)
        {
            // Counts before the bike check, so frame numbers match the host's frames even while no
            // bike exists.
            frame++;
            var bike = w.FindObjectOfType<TrackSession>()?.Bike;
            if (bike is null) return;
            var lights = bike.GetComponent<PiscaAlertaSetasSystem>()!;
            var rear = bike.Transform.Find("RearIndicators")!;
            // The point is given in the bike's own space and converted again each frame, so it
            // follows the bike if it moves.
            var tail = bike.Transform.TransformPoint(new Vector3(0f, 0.5f, -0.8f));
            if (frame == 60)
            {
                (dark, tailDark) = Take(w, rear.TransformPoint(new Vector3(0.15f, 0f, -0.03f)), tail, Path.Combine(folder, "dark.png"));
                // The switches are used only after the dark shot is taken. The brake is pressed
                // and not released, so the tail lamp stays lit while the indicators flash.
                lights.ActivatePiscaAlerta();
                bike.GetComponent<SirenSystem>()?.StartStopSiren();
                lights.mb!.backward!.OnPointerDown(null!);
            }
            else if (frame > 60 && lit is null && lights.setasConfig[1].setaDireita!.IsKeywordEnabled(Material.EmissionKeyword)
                && lights.TraseiraMesh!.Materials[lights.luzDeFreioIndex].IsKeywordEnabled(Material.EmissionKeyword))
            {
                (lit, tailLit) = Take(w, rear.TransformPoint(new Vector3(0.15f, 0f, -0.03f)), tail, Path.Combine(folder, "lit.png"));
            }
        }

        // With the dark shot at frame 60, another 60 frames, or one second, remain to catch a lit
        // flash.
        var host = new GameHost(world, new HostOptions { Frames = 120, FixedFrameTime = 1f / 60f });
        host.AfterFrameDrawn += Capture;
        try
        {
            host.Run();
        }
        finally
        {
            world.Dispose();
        }

        Assert.True(dark is not null && lit is not null, "both shots should have been taken");
        output.WriteLine($"indicator {dark} -> {lit}, brake lamp red {tailDark} -> {tailLit}");
        // The measures run from 0 to 1, so the 0.15 asked of the indicator is about 38 of 255
        // brightness levels, and the 0.05 asked of the brake lamp about 13.
        Assert.True(lit > dark + 0.15f, $"a lit indicator ({lit}) should be much brighter than a dark one ({dark}); shots in {folder}");
        Assert.True(tailLit > tailDark + 0.05f, $"the brake lamp ({tailLit}) should be redder than unlit ({tailDark})");
    }

    private static (float Lamp, float Tail) Take(World world, Vector3 lamp, Vector3 tail, string path)
    {
        // Raylib gathers draw calls in a batch. Flushing it first makes sure everything drawn so
        // far is on the screen that is read back.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ExportImage(img, path);
            var cam = world.GetSystem<RenderSystem>().ActiveCamera!;
            // The indicator is judged by weighted brightness, the tail lamp by red minus green.
            // Grey or white light scores 0 on the second measure and pure red scores 1, so a
            // general brightening does not pass for a brake lamp.
            return (Light(img, cam.WorldToScreenPoint(lamp), c => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B)), Light(img, cam.WorldToScreenPoint(tail), c => c.R - (float)c.G, reach: 6));
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when saving or measuring throws.
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Brightest 3x3 mean of a measure within <paramref name="reach"/> pixels of a point, so a lamp a pixel off still counts.</summary>
    private static float Light(Image img, Vector3 at, Func<Raylib_cs.Color, float> measure, int reach = 4)
    {
        // Starting at 0 means that an area with more green than red reports 0, not a negative
        // value.
        float best = 0f;
        // Moving 2 pixels at a time makes neighbouring 3x3 windows overlap by one pixel, so none
        // are missed. A reach of 4 tries 25 windows and a reach of 6 tries 49.
        for (int oy = -reach; oy <= reach; oy += 2)
        {
            for (int ox = -reach; ox <= reach; ox += 2)
            {
                float sum = 0f;
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        // Clamping keeps the lookup inside the image; a point beyond the border
                        // reads the nearest edge pixel.
                        int x = Math.Clamp((int)at.X + ox + dx, 0, img.Width - 1), y = Math.Clamp((int)at.Y + oy + dy, 0, img.Height - 1);
                        var c = Raylib.GetImageColor(img, x, y);
                        sum += measure(c) / 255f;
                    }
                }

                // Averaging nine pixels keeps one stray bright pixel from counting as a lamp: a
                // single white one on black scores about 0.11, less than the 0.15 rise the test
                // asks for.
                best = MathF.Max(best, sum / 9f);
            }
        }

        return best;
    }
}
