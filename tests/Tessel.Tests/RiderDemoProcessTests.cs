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
            for (int y = 0; y < img.Height; y += 2)
            {
                for (int x = 0; x < img.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G > 170 && c.B < 90) helmet++;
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
