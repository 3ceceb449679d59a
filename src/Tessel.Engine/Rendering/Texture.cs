namespace Tessel.Engine.Rendering;

/// <summary>
/// A texture held as 8-bit RGBA pixels in CPU memory (row 0 is the top row). Backends upload it on first use
/// and again after <see cref="Apply"/>; the null backend never does.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color32[width * height];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    /// <summary>Bilinear filtering when true (default); nearest otherwise (pixel icons).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Repeat when true (ground tiles); clamp otherwise.</summary>
    public bool Repeat { get; set; }

    /// <summary>Bumps when the pixels were changed and applied; backends re-upload on a new version.</summary>
    public int Version { get; private set; }

    public Color32 GetPixel(int x, int y) => Pixels[(y * Width) + x];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            Pixels[(y * Width) + x] = c;
        }
    }

    public void Fill(Color32 c) => Array.Fill(Pixels, c);

    /// <summary>Marks pixel changes for upload.</summary>
    public void Apply() => Version++;

    public override string ToString() => Name;
}
