/*
 * Checks generated textures pixel by pixel, and the version count that tells a backend to upload
 * again. All of it works on pixels in memory, without a window.
 */
using Tessel.Engine.Rendering;
using Xunit;

namespace Tessel.Engine.Tests.Rendering;

public class TextureGeneratorTests
{
    [Fact]
    public void CheckerAlternatesCells()
    {
        // The cells are 2 pixels wide, so x = 2 starts the second cell, and one step both across
        // and down returns to white.
        var t = TextureGenerator.Checker(8, 2, Color.White, Color.Black);
        Assert.Equal(new Color32(255, 255, 255), t.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 0), t.GetPixel(2, 0));
        Assert.Equal(new Color32(255, 255, 255), t.GetPixel(2, 2));
    }

    [Fact]
    public void GradientRunsFromFirstToLastColour()
    {
        var t = TextureGenerator.Gradient(1, 3, Color.Black, Color.White);
        Assert.Equal(0, t.GetPixel(0, 0).R);
        // Halfway is 127.5, which rounds up to 128.
        Assert.Equal(128, t.GetPixel(0, 1).R);
        Assert.Equal(255, t.GetPixel(0, 2).R);
    }

    [Fact]
    public void CircleIconIsOpaqueInsideClearOutsideAndSoftAtTheEdge()
    {
        var s = TextureGenerator.Circle(32, Color.Red);
        var t = s.Texture;
        Assert.Equal(255, t.GetPixel(16, 16).A);
        Assert.Equal(0, t.GetPixel(0, 0).A);
        // This pixel lies near the rim, so it must be partly covered, neither clear nor opaque.
        var edge = t.GetPixel(5, 5).A;
        Assert.InRange(edge, 1, 254);
        Assert.Equal(new Rect(0, 0, 32, 32), s.Source);
    }

    [Fact]
    public void ApplyBumpsTheVersionSoBackendsReupload()
    {
        var t = new Texture(2, 2);
        int v = t.Version;
        // The rect covers only pixel (0, 0), so (1, 1) keeps the alpha of 0 that a new texture
        // starts with.
        new TexturePainter(t).FillRect(new Rect(0, 0, 1, 1), Color.Green);
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        Assert.Equal(255, t.GetPixel(0, 0).G);
        Assert.Equal(0, t.GetPixel(1, 1).A);
    }
}
