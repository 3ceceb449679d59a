using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Rendering.Raylib;

/// <summary>
/// Anti-aliasing as a post pass: the 3D view is drawn into an off-screen target, then copied to the screen through
/// FXAA. Unlike window multisampling it can be switched per frame, and it costs one screen pass instead of
/// multiplying every pixel's work (which software GL cannot afford).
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

    /// <summary>Starts drawing the 3D view off-screen at the window's size.</summary>
    public void Begin(int width, int height)
    {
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

    /// <summary>Ends the off-screen view and puts it on the screen, smoothed.</summary>
    public void End()
    {
        Rl.EndTextureMode();
        int w = target.Texture.Width, h = target.Texture.Height;
        Rl.SetShaderValue(fxaa, resolutionLoc, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Rl.BeginShaderMode(fxaa);
        // Render textures are stored bottom-up: flip while copying.
        Rl.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        Rl.EndShaderMode();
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
