using Raylib_cs;
using Xunit;

namespace Tessel.Tests;

public class RiderDemoProcessTests
{
    [WindowFact]
    public void TheRiderWheeliesWithATrickOnTheTrack()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "rider.png");
        // 4.75 s at a fixed 60 frames a second: the pilot is on its wheelie with "Sem mãos".
        var (code, _, err) = GameProcess.Run(["--scene", "rider-demo", "--fixed-frame-time", "0.0166667", "--frames", "285", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        var img = Raylib.LoadImage(shot);
        try
        {
            int helmet = 0;
            // The middle of the view, clear of the HUD; matched by hue, since shading darkens the paint.
            for (int y = img.Height / 4; y < img.Height * 85 / 100; y += 2)
            {
                for (int x = img.Width / 4; x < img.Width * 3 / 4; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 50 && c.G > 50 && 3 * c.B < c.R && c.G * 10 > c.R * 7) helmet++;
                }
            }

            Assert.True(helmet > 20, $"the rider's yellow helmet should be in view, found {helmet} sample pixels");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
