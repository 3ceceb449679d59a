/*
 * Computes textures pixel by pixel on the CPU and returns them ready for use. The pattern methods
 * loop over the pixels themselves, while the shape methods go through Icon, which lends a
 * TexturePainter to a callback and wraps the result in a Sprite. Both routes call Apply once after
 * the last pixel is written, which raises the texture's version so that backends upload it. Sizes
 * below 1 are rejected by the Texture constructor.
 */
using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Textures and sprites made in code: fills, gradients, stripes, checkers and simple icons.</summary>
public static class TextureGenerator
{
    public static Texture Solid(Color c, int size = 4, string name = "Solid")
    {
        var t = new Texture(size, size, name);
        t.Fill(c.ToColor32());
        t.Apply();
        return t;
    }

    /// <summary>A gradient from <paramref name="from"/> (top or left) to <paramref name="to"/>.</summary>
    public static Texture Gradient(int width, int height, Color from, Color to, bool vertical = true, string name = "Gradient")
    {
        var t = new Texture(width, height, name);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Dividing by size - 1 makes the last row or column reach the end colour exactly:
                // height 3 gives 0, 0.5 and 1. A size of 1 would divide zero by zero, so it takes
                // the start colour.
                float k = vertical ? (height == 1 ? 0 : y / (float)(height - 1)) : (width == 1 ? 0 : x / (float)(width - 1));
                t.SetPixel(x, y, Color.Lerp(from, to, k).ToColor32());
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>Stripes of <paramref name="stripe"/> pixels alternating between two colours, across x (or y).</summary>
    public static Texture Stripes(int width, int height, int stripe, Color a, Color b, bool vertical = true, string name = "Stripes")
    {
        // A width of zero would make the division below throw.
        ArgumentOutOfRangeException.ThrowIfLessThan(stripe, 1);
        var t = new Texture(width, height, name) { Repeat = true };
        Color32 ca = a.ToColor32(), cb = b.ToColor32();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Vertical stripes change along x: with stripe 8, columns 0 to 7 get the first
                // colour and 8 to 15 the second. For a seamless repeat, the size along that axis
                // should be a multiple of 2 * stripe.
                int k = (vertical ? x : y) / stripe;
                t.SetPixel(x, y, k % 2 == 0 ? ca : cb);
            }
        }

        t.Apply();
        return t;
    }

    public static Texture Checker(int size, int cell, Color a, Color b, string name = "Checker")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cell, 1);
        // Repeats without a visible seam when size is a multiple of 2 * cell, so that the number
        // of squares per side is even.
        var t = new Texture(size, size, name) { Repeat = true };
        Color32 ca = a.ToColor32(), cb = b.ToColor32();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // The sum of column and row index flips parity at each cell border, so squares
                // sharing an edge differ. With cell 32, pixel (40, 10) has 1 + 0 = 1 and takes the
                // second colour.
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? ca : cb);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A soft round spot (white centre fading to transparent): particles and glows.</summary>
    public static Texture SoftDot(int size = 32, string name = "SoftDot")
    {
        var t = new Texture(size, size, name);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's centre, hence the 0.5, and scaled so that 1 is the
                // inscribed circle. Corners go beyond 1 and are clamped to alpha 0 below.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Squaring softens the rim: halfway out, alpha is 0.25 instead of 0.5. The colour
                // stays white even at alpha 0, so filtering does not pull in a dark fringe.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a).ToColor32());
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A square icon drawn by <paramref name="draw"/> on a transparent texture, as a sprite.</summary>
    public static Sprite Icon(int size, string name, Action<TexturePainter, float> draw)
    {
        var t = new Texture(size, size, name);
        var painter = new TexturePainter(t).Clear(Color.Clear);
        // The callback gets the size as a float for proportional coordinates and need not call
        // Apply, which follows here.
        draw(painter, size);
        t.Apply();
        return new Sprite(t, name: name);
    }

    /// <summary>
    /// The radius is one pixel short of half the size, leaving a clear margin: size 64 gives centre
    /// 32 and radius 31.
    /// </summary>
    public static Sprite Circle(int size, Color c, string name = "Circle") =>
        Icon(size, name, (p, s) => p.FillCircle(new Vector2(s * 0.5f), (s * 0.5f) - 1f, c));

    /// <summary>
    /// Fills the texture to its edges. The painter limits the radius to half the side, so a large
    /// value gives a disc.
    /// </summary>
    public static Sprite RoundedBox(int size, float radius, Color c, string name = "RoundedBox") =>
        Icon(size, name, (p, s) => p.FillRoundedRect(new Rect(0, 0, s, s), radius, c));

    /// <summary>A triangle arrow pointing right (rotate the sprite for other directions).</summary>
    public static Sprite Arrow(int size, Color c, string name = "Arrow") =>
        Icon(size, name, (p, s) => p.FillTriangle(new Vector2(s * 0.25f, s * 0.15f), new Vector2(s * 0.85f, s * 0.5f), new Vector2(s * 0.25f, s * 0.85f), c));
}
