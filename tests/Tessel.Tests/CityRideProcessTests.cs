/*
 * Runs the city ride in a child process and reads its screenshot pixel by pixel. One pass over the
 * minimap's square counts marker orange and belt green, then a single pixel stands for the view
 * button. Positions are absolute, so moving the HUD means changing them here.
 */
using Raylib_cs;
using Xunit;

namespace Tessel.Tests;

public class CityRideProcessTests
{
    [WindowFact]
    public void CityRideShowsTheMinimapWithTheBikeMarkerAtTheCrossingAndTheViewButton()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "city-ride.png");
        var (code, _, err) = GameProcess.Run(["--scene", "city-ride", "--frames", "60", "--screenshot", shot, "--settings-dir", dir], timeoutSeconds: 300);
        Assert.True(code == 0, err);
        var img = Raylib.LoadImage(shot);
        try
        {
            // The map fills the top-left corner; the bike waits on the avenues' crossing, the map's centre.
            int orange = 0, green = 0;
            // The square covers 25 to 214 both ways, 36,100 pixels with none skipped, and its
            // middle is at about 119.
            for (int y = 25; y < 215; y++)
            {
                for (int x = 25; x < 215; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    bool marker = c.R > 220 && c.G > 90 && c.G < 160 && c.B < 70;
                    // Only orange within 13 pixels of the centre counts, a 27 by 27 box, so a
                    // marker drawn elsewhere on the map fails the test.
                    if (marker && Math.Abs(x - 119) < 14 && Math.Abs(y - 119) < 14) orange++;
                    if (c.G > 110 && c.R < 110 && c.B < 100) green++;
                }
            }

            Assert.True(orange > 20, $"the bike's marker should sit at the map's centre, found {orange} orange pixels");
            Assert.True(green > 1000, $"the map's green belt should frame the city, found {green} green pixels");

            // The view button sits under the HUD's right-hand column.
            var view = Raylib.GetImageColor(img, 1060, 254);
            Assert.True(view.R > 220 && view.G > 90 && view.G < 160 && view.B < 70, $"the orange view button expected, got {view.R},{view.G},{view.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
