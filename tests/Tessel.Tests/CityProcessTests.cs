/*
 * Runs the city scene in a child process and checks one sky pixel and one road pixel of its
 * screenshot.
 */
using Raylib_cs;
using Xunit;

namespace Tessel.Tests;

public class CityProcessTests
{
    [WindowFact]
    public void CitySceneShowsSkyOverTheAvenueAndAsphaltBelow()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "city.png");
        // The limit is raised from the default 120 s to 300 s for this scene.
        var (code, _, err) = GameProcess.Run(["--scene", "city", "--frames", "60", "--screenshot", shot, "--settings-dir", dir], timeoutSeconds: 300);
        Assert.True(code == 0, err);
        var img = Raylib.LoadImage(shot);
        try
        {
            // Checked first because the two samples below use absolute pixel positions that only
            // fit this size.
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // The demo camera looks north along the avenue: sky between the towers, the road at the bottom.
            var sky = Raylib.GetImageColor(img, 560, 12);
            var road = Raylib.GetImageColor(img, 600, 690);
            Assert.True(sky.B > 200 && sky.B > sky.R, $"blue sky expected above the avenue, got {sky.R},{sky.G},{sky.B}");
            // Dark and nearly neutral: (90, 92, 100) passes, while a brown (110, 60, 40) fails
            // because red and blue differ by 70.
            Assert.True(road.R < 120 && road.G < 120 && road.B < 130 && Math.Abs(road.R - road.B) < 30, $"grey asphalt expected at the bottom, got {road.R},{road.G},{road.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
