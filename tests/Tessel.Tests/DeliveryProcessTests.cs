using Raylib_cs;
using Xunit;

namespace Tessel.Tests;

public class DeliveryProcessTests
{
    [WindowFact]
    public void TheDeliveryRunShowsTheCarriedBagTheDeliveryPinAndTheChatLines()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "delivery.png");
        var (code, _, err) = GameProcess.Run(["--scene", "delivery", "--frames", "200", "--fixed-frame-time", "0.0166", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        Assert.Contains("Sending Message...", File.ReadAllText(Path.Combine(dir, "tessel.log")), StringComparison.Ordinal);
        var img = Raylib.LoadImage(shot);
        try
        {
            // The red bag on the rear rack, in the middle of the view.
            int bag = Count(img, 0.42f, 0.58f, 0.4f, 0.55f, c => c.R > 180 && c.G < 60 && c.B < 60);
            Assert.True(bag > 60, $"the carried bag should show behind the rider, found {bag} red samples");
            // The green pin of the delivery point up the road (greener than grass, bluer than it too).
            int pin = Count(img, 0.35f, 0.6f, 0.17f, 0.33f, c => c.G - c.R > 80 && c.B > 100 && c.G > c.B);
            Assert.True(pin > 20, $"the delivery pin should stand up the road, found {pin} green samples");
            // White text of the two chat lines in the console's list.
            int text = Count(img, 0.02f, 0.34f, 0.35f, 0.43f, c => c.R > 200 && c.G > 200 && c.B > 200);
            Assert.True(text > 40, $"the chat lines should be written in the console, found {text} white samples");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static int Count(Image img, float x0, float x1, float y0, float y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = (int)(img.Height * y0); y < img.Height * y1; y += 2)
        {
            for (int x = (int)(img.Width * x0); x < img.Width * x1; x += 2)
            {
                if (match(Raylib.GetImageColor(img, x, y))) n++;
            }
        }

        return n;
    }
}
