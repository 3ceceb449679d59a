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
        Assert.True(Screenshot.Count(shot, 0.02f, 0.05f, 0.2f, 0.15f, c => c.R > 60 && 2 * c.G > c.R && c.G < c.R * 4 / 5 && c.G > 2 * c.B) > 20, "the menu's title should be drawn");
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
        // Seen from behind, the rider covers most of the bike.
        int seen = Screenshot.Count(shot, 0.4f, 0.4f, 0.6f, 0.85f, Screenshot.BikeOrRider);
        Assert.True(seen > 30, $"the red street bike and its rider should be in the middle of the view ({seen} samples in {shot})");
    }
}
