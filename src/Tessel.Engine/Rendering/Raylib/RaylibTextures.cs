/*
 * Maps engine textures to GPU textures and keeps each copy while it is current and in use. Get
 * returns the stored copy when versions match and otherwise frees the old one and calls Upload;
 * null gives the shared white texture. Get also stamps the entry with the frame counter, which
 * EndFrame advances before sweeping out entries left unused too long. Handles stay owned here and
 * may be freed by a later Get or EndFrame, so do not hold on to them across frames.
 */
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Tessel.Engine.Rendering.Raylib;

/// <summary>
/// Owns the GPU copies of engine textures: uploads on first use, re-uploads when a texture's version moves,
/// frees everything on dispose. Needs an open window (GL context).
/// </summary>
internal sealed class RaylibTextures : IDisposable
{
    /// <summary>Textures not drawn for this many frames are freed (a destroyed object's own texture, say).</summary>
    private const int IdleFrames = 600;

    private readonly Dictionary<Texture, (RlTexture Gpu, int Version, long LastUsed)> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> idle = [];
    /// <summary>
    /// Kept outside the dictionary, so the idle sweep never frees it.
    /// </summary>
    private RlTexture white;
    private long frame;

    /// <summary>A 1x1 white texture for untextured materials.</summary>
    public RlTexture White
    {
        get
        {
            // Id 0 means no texture has been created yet, so it is made on first use.
            if (white.Id == 0)
            {
                var img = Raylib_cs.Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
                white = Raylib_cs.Raylib.LoadTextureFromImage(img);
                Raylib_cs.Raylib.UnloadImage(img);
            }

            return white;
        }
    }

    public RlTexture Get(Texture? texture)
    {
        if (texture is null)
        {
            return White;
        }

        if (uploaded.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version)
            {
                // Entries are values, so a new stamp means writing the entry back. Doing so once
                // per frame spares further writes when many draws share a texture.
                if (entry.LastUsed != frame)
                {
                    uploaded[texture] = entry with { LastUsed = frame };
                }

                return entry.Gpu;
            }

            Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
        }

        var gpu = Upload(texture);
        uploaded[texture] = (gpu, texture.Version, frame);
        return gpu;
    }

    /// <summary>Called once per drawn frame; now and then frees textures that stopped being drawn.</summary>
    public void EndFrame()
    {
        frame++;
        // Sweeps on every 120th frame. A texture last drawn at frame 0 survives the sweep at 600,
        // which is not over the limit, and goes at 720.
        if (frame % 120 != 0)
        {
            return;
        }

        idle.Clear();
        foreach (var (texture, e) in uploaded)
        {
            if (frame - e.LastUsed > IdleFrames)
            {
                idle.Add(texture);
            }
        }

        foreach (var texture in idle)
        {
            if (uploaded.Remove(texture, out var e))
            {
                Raylib_cs.Raylib.UnloadTexture(e.Gpu);
            }
        }
    }

    private static unsafe RlTexture Upload(Texture texture)
    {
        // The blank image only creates a texture of the right size and four-byte format; the real
        // pixels are copied over it below.
        var img = Raylib_cs.Raylib.GenImageColor(texture.Width, texture.Height, Raylib_cs.Color.Blank);
        var gpu = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
        // raylib reads as many pixels as the texture's size demands, so Pixels must hold at least
        // width times height entries.
        fixed (Color32* p = texture.Pixels)
        {
            Raylib_cs.Raylib.UpdateTexture(gpu, p);
        }

        // Repeating textures get mipmaps against shimmer at a distance, and Smooth is not
        // consulted for them. The mipmaps come first because raylib checks their count when
        // trilinear filtering is set.
        if (texture.Repeat)
        {
            Raylib_cs.Raylib.GenTextureMipmaps(ref gpu);
            Raylib_cs.Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
            Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib_cs.Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            Raylib_cs.Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }

        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _, _) in uploaded.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(gpu);
        }

        uploaded.Clear();
        // Resetting the handle makes a second Dispose harmless.
        if (white.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(white);
            white = default;
        }
    }
}
