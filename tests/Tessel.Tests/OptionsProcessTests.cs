using Raylib_cs;
using Xunit;

namespace Tessel.Tests;

/// <summary>The options panel open in the window, in the menu and in a practice ride.</summary>
public class OptionsProcessTests
{
    private static bool Orange(Color c) => c.R > 200 && c.G is > 80 and < 160 && c.B < 80;

    [WindowFact]
    public void TheRideOptionsShowTheQualityInForceAndTheShadowSwitch()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "ride-options.png");
        // The level in force is the stored one; without one, a first start picks it from how fast its first seconds
        // run, which a loaded machine would make the lowest.
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"Ints":{"QualityLevel":0},"Floats":{},"Strings":{}}""");
        var (code, _, err) = GameProcess.Run(["--scene", "ride-options", "--frames", "60", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        // The quality row runs across the panel's upper third: "Alta" (level 0, in force) is marked, "Baixa" is not.
        int high = Screenshot.Count(shot, 0.29f, 0.31f, 0.41f, 0.37f, Orange);
        int low = Screenshot.Count(shot, 0.59f, 0.31f, 0.70f, 0.37f, Orange);
        Assert.True(high > 40, $"the high quality button should be marked ({high} orange samples in {shot})");
        Assert.True(low < 5, $"the low quality button should not be marked ({low} orange samples in {shot})");
        // The shadow and joystick switches are on (orange tracks at the panel's right edge).
        Assert.True(Screenshot.Count(shot, 0.65f, 0.47f, 0.72f, 0.63f, Orange) > 20, $"the switches should be drawn on ({shot})");
    }

    [WindowFact]
    public void TheMenuWelcomesOnTheFirstVisit()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "menu.png");
        var (code, _, err) = GameProcess.Run(["--scene", "Menu", "--frames", "30", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        // The orange welcome title and its button in the middle of the screen.
        Assert.True(Screenshot.Count(shot, 0.35f, 0.30f, 0.65f, 0.36f, Orange) > 20, $"the welcome title should be drawn ({shot})");
        Assert.True(Screenshot.Count(shot, 0.42f, 0.65f, 0.58f, 0.71f, Orange) > 40, $"the welcome's button should be drawn ({shot})");
    }
}
