/*
 * Runs the game in a child process with a fresh settings folder, then judges it from what it
 * leaves there: exit code, tessel.log and a screenshot. Log lines show which ad steps ran, and
 * colour counts over parts of the picture show what was drawn.
 */
using Raylib_cs;
using Xunit;

namespace Tessel.Tests;

/// <summary>The house ads and the consent sheet as drawn in the window.</summary>
public class AdsProcessTests
{
    /// <summary>
    /// Green separates the two colours: this one needs more than 160 and TitleOrange 81 to 159, so
    /// no pixel counts as both.
    /// </summary>
    private static bool BadgeYellow(Color c) => c.R > 200 && c.G > 160 && c.B < 110;

    private static bool TitleOrange(Color c) => c.R > 200 && c.G is > 80 and < 160 && c.B < 80;

    [WindowFact]
    public void AFirstStartAsksForConsentOverTheMenuWithTheBannerOnTop()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "menu.png");
        var (code, _, err) = GameProcess.Run(["--frames", "200", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        string log = File.ReadAllText(Path.Combine(dir, "tessel.log"));
        Assert.Contains("ADS INITIALIZED!!!!!", log);
        Assert.Contains("Loading Banner Ad", log);
        Assert.DoesNotContain("[ERROR]", log);
        // The banner's yellow "Ad" badge at the top, the consent sheet's orange "Aceitar" at the bottom right of centre.
        Assert.True(Screenshot.Count(shot, 0.33f, 0.0f, 0.45f, 0.1f, BadgeYellow) > 10, "the banner should be drawn at the top");
        // Samples are taken every second pixel, so at 1280×720 this region gives about 7,300 of
        // them, of which over 100 must be orange.
        Assert.True(Screenshot.Count(shot, 0.52f, 0.82f, 0.78f, 0.94f, TitleOrange) > 100, "the consent sheet's accept button should be drawn");
    }

    [WindowFact]
    public void ARewardedHouseAdCoversTheMenu()
    {
        string dir = GameProcess.TempDir();
        // Must be written before the run starts, since the game takes its stored settings from
        // this folder.
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"Ints":{"npa":0},"Floats":{},"Strings":{}}""");
        string shot = Path.Combine(dir, "rewarded.png");
        // 60 frames of 0.0333 s make about 2 s of game time however fast the machine is, which
        // keeps the ad inside its countdown.
        var (code, _, err) = GameProcess.Run(["--scene", "ads-rewarded", "--frames", "60", "--fixed-frame-time", "0.0333", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        string log = File.ReadAllText(Path.Combine(dir, "tessel.log"));
        Assert.Contains("Rewarded ad loaded with response", log);
        Assert.DoesNotContain("Rewarded ad rewarded the user", log); // still counting down
        Assert.True(Screenshot.Count(shot, 0.02f, 0.03f, 0.14f, 0.1f, BadgeYellow) > 20, "the ad's badge should be drawn at the top left");
        Assert.True(Screenshot.Count(shot, 0.02f, 0.05f, 0.2f, 0.15f, TitleOrange) < 5, "the ad should hide the menu's title");
    }
}
