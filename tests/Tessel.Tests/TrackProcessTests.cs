using Raylib_cs;
using Xunit;

namespace Tessel.Tests;

public class TrackProcessTests
{
    [WindowFact]
    public void TrackSceneShowsTheRedStreetBikeBehindTheCameraOnTheRoad()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "track.png");
        var (code, _, err) = GameProcess.Run(["--scene", "track", "--frames", "90", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        var img = Raylib.LoadImage(shot);
        try
        {
            int red = 0;
            for (int y = img.Height / 3; y < img.Height * 5 / 6; y += 2)
            {
                for (int x = img.Width * 2 / 5; x < img.Width * 3 / 5; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 150 && c.G < 90 && c.B < 90) red++;
                }
            }

            Assert.True(red > 30, $"the red street bike should be in the middle of the view, found {red} red samples");
            var sky = Raylib.GetImageColor(img, img.Width / 2, 100);
            Assert.True(sky.B > 200 && sky.B > sky.R, $"blue sky expected above, got {sky.R},{sky.G},{sky.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
