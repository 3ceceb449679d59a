using Raylib_cs;

namespace Tessel.Tests;

/// <summary>Reads the game's PNG screenshots for window tests.</summary>
internal static class Screenshot
{
    /// <summary>Counts matching samples (every second pixel) in a region given as fractions of the image.</summary>
    public static int Count(string path, float x0, float y0, float x1, float y1, Func<Color, bool> match)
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

    public static Color Pixel(string path, int x, int y)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            return Raylib.GetImageColor(img, x, y);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>The street bike's red paint or its rider's yellow helmet and blue jacket. The screenshot holds
    /// shaded colours, often dark, so this matches by hue rather than brightness.</summary>
    public static bool BikeOrRider(Color c) =>
        (c.R > 50 && c.R > 2 * c.G && c.R > 2 * c.B) || (c.R > 50 && c.G > 50 && 3 * c.B < c.R) || (c.B > 50 && c.B > 2 * c.R && c.B > c.G + 25);
}
