using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Rendering.Raylib;

/// <summary>
/// The off-screen 3D view: drawn into a target, then copied to the screen through FXAA (anti-aliasing as a post pass:
/// unlike window multisampling it can be switched per frame, and it costs one screen pass instead of multiplying every
/// pixel's work, which software GL cannot afford) and/or stretched from a smaller target to the window.
/// </summary>
internal sealed class PostAntiAliasing : IDisposable
{
    private readonly Shader fxaa;
    private readonly int resolutionLoc;
    private RenderTexture2D target;

    public PostAntiAliasing()
    {
        fxaa = Rl.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        resolutionLoc = Rl.GetShaderLocation(fxaa, "resolution");
    }

    public bool IsValid => Rl.IsShaderValid(fxaa);

    /// <summary>Starts drawing the 3D view off-screen at the given size.</summary>
    public void Begin(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                Rl.UnloadRenderTexture(target);
            }

            target = Rl.LoadRenderTexture(width, height);
            Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }

        Rl.BeginTextureMode(target);
    }

    /// <summary>Ends the off-screen view and puts it on the whole screen, smoothed when asked.</summary>
    public void End(bool smooth, int screenWidth, int screenHeight)
    {
        Rl.EndTextureMode();
        int w = target.Texture.Width, h = target.Texture.Height;
        if (smooth)
        {
            Rl.SetShaderValue(fxaa, resolutionLoc, new Vector2(w, h), ShaderUniformDataType.Vec2);
            Rl.BeginShaderMode(fxaa);
        }

        // Copied as it is, not blended: the view's alpha holds whatever its transparent surfaces left there, and a
        // blend would let the window's own clear colour show through them. Render textures are stored bottom-up:
        // flip while copying.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, w, -h);
        if (w == screenWidth && h == screenHeight)
        {
            Rl.DrawTextureRec(target.Texture, source, Vector2.Zero, Raylib_cs.Color.White);
        }
        else
        {
            Rl.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        if (smooth)
        {
            Rl.EndShaderMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Frees the off-screen target (it is made again by the next <see cref="Begin"/>).</summary>
    public void Release()
    {
        if (target.Id != 0)
        {
            Rl.UnloadRenderTexture(target);
            target = default;
        }
    }

    public void Dispose()
    {
        Release();
        Rl.UnloadShader(fxaa);
    }
}
