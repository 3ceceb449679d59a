/*
 * Runs the showcase scene end to end, once headless through the simulated input system and once in
 * a real window. Both load the scene by way of the world's scene list, find controls by their path
 * under the "UI Showcase" object, and judge the outcome by the last message of its status
 * component. The headless test advances frames by hand; in the window a host runs the loop, and a
 * callback after each drawn frame presses, releases and captures at set frame numbers.
 */
using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Platform;
using Tessel.Engine.Tests.Core;
using Tessel.Engine.Tests.Rendering;
using Tessel.Engine.UI;
using Tessel.Engine.UI.Showcase;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class UiShowcaseTests
{
    /// <summary>
    /// Paths are relative to the showcase root. A wrong or renamed path ends in a null reference
    /// here, not in a failed assertion.
    /// </summary>
    static RectTransform Find(World world, string path) =>
        world.Find("UI Showcase")!.Transform.Find(path)!.SceneObject.GetComponent<RectTransform>()!;

    [Fact]
    public void Showcase_is_usable_headless_through_the_input_system()
    {
        using var world = TestWorld.Create();
        UiShowcaseScene.Register(world.Scenes);
        world.Scenes.Load(UiShowcaseScene.Alias);
        var sim = world.GetSystem<InputSystem>().Simulator!;
        world.GetSystem<UiSystem>().Painter.ToString();
        // The first frame lays out the scene; the scale and the rectangles read below depend on
        // it.
        world.Frame(1 / 60f);
        var status = world.FindObjectOfType<UiShowcaseStatus>()!;
        float k = world.GetSystem<UiSystem>().Canvases[0].ScaleFactor;
        Assert.Equal(720f / 1080f, k, 3);

        var play = Find(world, "Controls Panel/Play");
        // Press and release go into separate frames, because a click needs both states to be seen.
        sim.SetPointer(play.ScreenRect.Center, true);
        world.Frame(1 / 60f);
        sim.SetPointer(play.ScreenRect.Center, false);
        world.Frame(1 / 60f);
        Assert.Equal("Botão: Jogar", status.Last);

        var field = Find(world, "Controls Panel/Host Row/Lobby Name");
        sim.SetPointer(field.ScreenRect.Center, true);
        world.Frame(1 / 60f);
        sim.SetPointer(field.ScreenRect.Center, false);
        // The text is queued in the same frame as the release, so the field has to be ready for
        // typing by the end of that click.
        sim.Type("Sala1");
        world.Frame(1 / 60f);
        var host = Find(world, "Controls Panel/Host Row/Host");
        sim.SetPointer(host.ScreenRect.Center, true);
        world.Frame(1 / 60f);
        sim.SetPointer(host.ScreenRect.Center, false);
        world.Frame(1 / 60f);
        // The reported length is 6 for the five visible characters, so it must not be taken for
        // the count of typed letters.
        Assert.Equal("Sala: \"Sala1\" (6 unidades)", status.Last);

        var stick = Find(world, "Joystick");
        sim.SetPointer(stick.ScreenRect.Center, true);
        world.Frame(1 / 60f);
        // A full width from the centre is twice the radius, so the reading must clamp to 1.00.
        sim.SetPointer(stick.ScreenRect.Center + new Vector2(stick.ScreenRect.Width, 0), true);
        world.Frame(1 / 60f);
        Assert.Equal("Joystick: 1.00 / 0.00", status.Last);
        sim.SetPointer(stick.ScreenRect.Center, false);
        world.Frame(1 / 60f);
    }

    /// <summary>
    /// Tests that share a collection do not run in parallel with each other, which keeps two of
    /// them from using the window at the same time.
    /// </summary>
    [Collection(WindowCollection.Name)]
    public class Window
    {
        [WindowFact]
        public void Showcase_draws_in_the_window_and_a_button_clicks_through_the_event_system()
        {
            var world = TestWorld.Create(new WorldOptions { Platform = new WindowPlatform(new WindowOptions { Title = "Tessel UI test" }), Seed = 1 });
            UiShowcaseScene.Register(world.Scenes);
            world.Scenes.Load(UiShowcaseScene.Name);
            var ui = world.GetSystem<UiSystem>();
            var script = new ScriptedUiInput();
            ui.Input = script;
            int frame = 0;
            // Filled in by the callback at frame 20 and checked after the host returns. If that
            // frame never came, the orange check would fail on the default value.
            Raylib_cs.Color playPixel = default, backdropPixel = default;
            string? status = null;
            string shot = Path.Combine(Path.GetTempPath(), "tessel-ui-showcase.png");
            // Called after a frame is drawn, so a pointer state set here is seen by the following
            // frame. The press lasts from frame 10 to 12, and the capture at 20 leaves time for
            // the click to reach the status.
            void Drive(World w)
            {
                frame++;
                var play = w.Find("UI Showcase")!.Transform.Find("Controls Panel/Play")!.SceneObject.GetComponent<RectTransform>()!;
                // The point lies 0.3 of the width right of the centre, still inside the button,
                // whose edge is at 0.5. It serves both for the click and for the colour sample.
                var at = play.ScreenRect.Center + new Vector2(play.ScreenRect.Width * 0.3f, 0);
                if (frame == 10)
                {
                    script.SetPointer(-1, at, true);
                }
                else if (frame == 12)
                {
                    script.SetPointer(-1, at, false);
                }
                else if (frame == 20)
                {
                    // Raylib batches its drawing, so pending shapes must be flushed before the
                    // screen is read or they could be missing from the image.
                    Rlgl.DrawRenderBatchActive();
                    var img = Raylib.LoadImageFromScreen();
                    playPixel = Raylib.GetImageColor(img, (int)at.X, (int)at.Y);
                    backdropPixel = Raylib.GetImageColor(img, 8, img.Height - 8);
                    Raylib.ExportImage(img, shot);
                    // The image lives in unmanaged memory that the garbage collector does not
                    // free, so it is released once the pixels and the file have been taken.
                    Raylib.UnloadImage(img);
                    status = w.FindObjectOfType<UiShowcaseStatus>()!.Last;
                }
            }

            // The callback counts from 1, so 21 frames are enough to reach the capture at 20.
            var host = new GameHost(world, new HostOptions { Frames = 21, FixedFrameTime = 1f / 60f });
            host.AfterFrameDrawn += Drive;
            host.Run();

            Assert.Equal("Botão: Jogar", status);
            // Ranges are used in place of an exact colour, leaving room for shading and blending:
            // strong red, middling green and little blue make orange.
            Assert.True(playPixel.R > 200 && playPixel.G > 80 && playPixel.G < 170 && playPixel.B < 80, $"the orange Jogar button should be drawn there, got {playPixel.R},{playPixel.G},{playPixel.B}");
            Assert.True(backdropPixel.R < 40 && backdropPixel.B < 60, $"the dark backdrop should cover the sky, got {backdropPixel.R},{backdropPixel.G},{backdropPixel.B}");
            Assert.True(File.Exists(shot));
        }
    }
}
