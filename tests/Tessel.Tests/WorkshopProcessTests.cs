/*
 * Runs the workshop and bike selection scenes in a child process and looks for expected paint and
 * button colours in their screenshots. Each test gives Count a region in percent of the picture
 * and a colour rule, then compares the number of matching samples with a minimum.
 */
using Raylib_cs;
using Xunit;

namespace Tessel.Tests;

public class WorkshopProcessTests
{
    /// <summary>
    /// Samples every second pixel both ways, so a count is about a quarter of the matching pixels;
    /// the minimums below are in samples.
    /// </summary>
    private static int Count(string shot, Func<int, int, bool> region, Func<Color, bool> match)
    {
        var img = Raylib.LoadImage(shot);
        try
        {
            int n = 0;
            for (int y = 0; y < img.Height; y += 2)
            {
                for (int x = 0; x < img.Width; x += 2)
                {
                    // Integer division gives whole percents, so x > 35 starts at 36 percent: at a
                    // width of 1280, x = 460 gives 35 and is left out, 462 gives 36 and is taken.
                    if (region(x * 100 / img.Width, y * 100 / img.Height) && match(Raylib.GetImageColor(img, x, y))) n++;
                }
            }

            return n;
        }
        finally
        {
            // The image lives in native memory that the garbage collector doesn't free, so it is
            // released even if a callback throws.
            Raylib.UnloadImage(img);
        }
    }

    // The picker's teal, matched by hue since shading darkens it.
    private static bool Teal(Color c) => c.G > 60 && c.G > 2 * c.R && c.B > 2 * c.R && Math.Abs(c.G - c.B) < 40;

    [WindowFact]
    public void In_the_workshop_the_picked_colour_paints_the_top_box_behind_the_rider()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "workshop.png");
        // 90 frames of 0.0166 s put the picture at about 1.5 s of game time, whatever the
        // machine's speed.
        var (code, _, err) = GameProcess.Run(["--scene", "workshop-pieces", "--frames", "90", "--fixed-frame-time", "0.0166", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        // The bike stands between the menu (left third) and the colour selector (right quarter).
        int box = Count(shot, (x, y) => x > 35 && x < 65 && y > 25 && y < 75, Teal);
        Assert.True(box > 200, $"the top box should show the picked teal, found {box} sample pixels");
    }

    [WindowFact]
    public void The_selection_shows_a_locked_bike_with_its_unlock_panel()
    {
        string dir = GameProcess.TempDir();
        // Selected is stored before the start so that the scene opens on the locked bike without
        // any input.
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"Ints":{"Selected":1},"Floats":{},"Strings":{}}""");
        string shot = Path.Combine(dir, "selection.png");
        var (code, _, err) = GameProcess.Run(["--scene", "SelecaoMoto", "--frames", "30", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        // The panel's orange link button sits in the right third, halfway down.
        int orange = Count(shot, (x, y) => x > 68 && y > 40 && y < 62, c => c.R > 200 && c.G > 90 && c.G < 160 && c.B < 80);
        Assert.True(orange > 200, $"the unlock panel's button should show, found {orange} sample pixels");
        // The sport bike's blue tank is on the turntable.
        int blue = Count(shot, (x, y) => x > 35 && x < 65 && y > 20 && y < 60, c => c.B > 120 && c.B > 2 * c.R && c.B > c.G + 40);
        // Blue must lead green by more than 40, which keeps teal out: (30, 90, 180) counts, (30,
        // 150, 160) doesn't.
        Assert.True(blue > 50, $"the locked sport bike should be shown, found {blue} sample pixels");
    }
}
