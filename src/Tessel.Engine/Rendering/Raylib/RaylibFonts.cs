using Raylib_cs;

namespace Tessel.Engine.Rendering.Raylib;

/// <summary>
/// The UI font in two atlas sizes (small text stays crisp, big text stays smooth), with the Latin-1 glyphs Portuguese
/// needs. Falls back to raylib's built-in font, which covers Latin-1 too.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private static readonly int[] Latin1 = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
    private readonly Font small;
    private readonly Font large;
    private readonly bool loaded;

    public RaylibFonts(string? ttfPath)
    {
        if (ttfPath is not null)
        {
            small = Raylib_cs.Raylib.LoadFontEx(ttfPath, 32, Latin1, Latin1.Length);
            large = Raylib_cs.Raylib.LoadFontEx(ttfPath, 80, Latin1, Latin1.Length);
            loaded = Raylib_cs.Raylib.IsFontValid(small) && Raylib_cs.Raylib.IsFontValid(large);
            if (loaded)
            {
                Raylib_cs.Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
                Raylib_cs.Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
            }
        }

        if (!loaded)
        {
            small = large = Raylib_cs.Raylib.GetFontDefault();
        }
    }

    public bool IsSystemFont => loaded;

    /// <summary>The built-in font is bitmap and needs letter spacing; a TTF carries its own.</summary>
    public float Spacing(float size) => loaded ? 0f : size / 10f;

    public Font For(float size) => size <= 36f ? small : large;

    public void Dispose()
    {
        if (loaded)
        {
            Raylib_cs.Raylib.UnloadFont(small);
            Raylib_cs.Raylib.UnloadFont(large);
        }
    }
}
