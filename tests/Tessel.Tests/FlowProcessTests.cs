using Raylib_cs;
using Xunit;

namespace Tessel.Tests;

/// <summary>The game from start-up into the menu, and a single-player ride, in the window.</summary>
public class FlowProcessTests
{
    [WindowFact]
    public void StartUpSignsInAndOpensTheMenu()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "menu.png");
        var (code, _, err) = GameProcess.Run(["--frames", "200", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        string log = File.ReadAllText(Path.Combine(dir, "tessel.log"));
        Assert.Contains("Scene loaded: 1 'Menu'", log);
        Assert.DoesNotContain("[ERROR]", log);
        // The orange title at the top left.
        Assert.True(Count(shot, 0.02f, 0.05f, 0.2f, 0.15f, c => c.R > 200 && c.G is > 80 and < 160 && c.B < 80) > 20, "the menu's title should be drawn");
    }

    [WindowFact]
    public void SinglePlayerRidesTheChosenBikeInTheCity()
    {
        string dir = GameProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"Ints":{"Mode":2,"IdBike":0},"Floats":{},"Strings":{}}""");
        string shot = Path.Combine(dir, "ride.png");
        var (code, _, err) = GameProcess.Run(["--scene", "Riding", "--frames", "120", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        string log = File.ReadAllText(Path.Combine(dir, "tessel.log"));
        Assert.DoesNotContain("Scene loaded: 1", log[..log.IndexOf("Quit requested", StringComparison.Ordinal)]);
        // Seen from behind, the rider covers most of the bike: its red paint and the rider's yellow helmet count.
        Assert.True(Count(shot, 0.4f, 0.4f, 0.6f, 0.85f, c => (c.R > 150 && c.G < 90 && c.B < 90) || (c.R > 180 && c.G > 160 && c.B < 90)) > 30,
            "the red street bike and its rider should be in the middle of the view");
    }

    private static int Count(string path, float x0, float y0, float x1, float y1, Func<Color, bool> match)
    {
        var img = Raylib.LoadImage(path);
        try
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
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
