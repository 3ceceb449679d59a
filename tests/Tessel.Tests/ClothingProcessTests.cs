using Raylib_cs;
using Xunit;

namespace Tessel.Tests;

public class ClothingProcessTests
{
    [WindowFact]
    public void TheClothingScreenShowsTheRiderInItsStoredHelmet()
    {
        string dir = GameProcess.TempDir();
        // The open helmet in its green texture, chosen earlier and stored.
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"Ints":{"Capacete_mesh":1,"CapaceteAberto_texture":1},"Floats":{},"Strings":{}}""");
        string shot = Path.Combine(dir, "clothing.png");
        var (code, _, err) = GameProcess.Run(["--scene", "clothing", "--frames", "30", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        var img = Raylib.LoadImage(shot);
        try
        {
            int green = 0, yellow = 0;
            // The model stands in the right half, the helmet in its top third; matched by hue, as shading darkens it.
            for (int y = 0; y < img.Height / 3; y += 2)
            {
                for (int x = img.Width / 2; x < img.Width * 85 / 100; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.G > 40 && c.G > 2 * c.R && c.G > c.B + 20) green++;
                    if (c.R > 50 && c.G > 50 && 3 * c.B < c.R && c.G * 10 > c.R * 7) yellow++;
                }
            }

            Assert.True(green > 20, $"the stored green open helmet should be on the model, found {green} sample pixels");
            Assert.True(yellow < 5, $"the default yellow helmet should be hidden, found {yellow} sample pixels");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
