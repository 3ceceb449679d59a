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
        // The orange title at the top left, dimmed by the welcome panel's shade on this first visit: matched by hue.
        Assert.True(Count(shot, 0.02f, 0.05f, 0.2f, 0.15f, c => c.R > 60 && 2 * c.G > c.R && c.G < c.R * 4 / 5 && c.G > 2 * c.B) > 20, "the menu's title should be drawn");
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
        // Seen from behind, the rider covers most of the bike: its red paint, the rider's yellow helmet and blue jacket count.
        // The screenshot holds linear colours, so the shaded paint is dark: match by hue, not brightness.
        static bool BikeOrRider(Color c) =>
            (c.R > 50 && c.R > 2 * c.G && c.R > 2 * c.B) || (c.R > 50 && c.G > 50 && 3 * c.B < c.R) || (c.B > 50 && c.B > 2 * c.R && c.B > c.G + 25);
        int seen = Count(shot, 0.4f, 0.4f, 0.6f, 0.85f, BikeOrRider);
        Assert.True(seen > 30, $"the red street bike and its rider should be in the middle of the view ({seen} samples in {shot})");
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
