/*
 * Runs the showcase scene for 120 frames in a child process and checks one sky pixel and one
 * ground pixel of the screenshot.
 */
using Raylib_cs;
using Xunit;

namespace Tessel.Tests;

public class ShowcaseProcessTests
{
    [WindowFact]
    public void ShowcaseSceneScreenshotShowsSkyAndGround()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "showcase.png");
        var (code, _, err) = GameProcess.Run(["--scene", "showcase", "--frames", "120", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // At 1280×720 the samples are (1260, 12) and (640, 708), a few pixels inside the
            // edges.
            var sky = Raylib.GetImageColor(img, img.Width - 20, 12);
            var ground = Raylib.GetImageColor(img, img.Width / 2, img.Height - 12);
            // Blue has to be bright and above red, so a white or grey sky fails.
            Assert.True(sky.B > 200 && sky.B > sky.R, $"blue sky expected top right, got {sky.R},{sky.G},{sky.B}");
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"green ground expected at the bottom, got {ground.R},{ground.G},{ground.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
